namespace ParkGuide.ParkMaker;

/// <summary>What a place is to the app: the component it carries.</summary>
public enum PlaceKind { Ride, Restaurant, Game, PointOfInterest, Bathroom, FirstAid, GuestRelations, Store, TicketBooth }
