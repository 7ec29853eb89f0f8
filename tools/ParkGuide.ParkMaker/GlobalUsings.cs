global using ParkGuide.Places;
