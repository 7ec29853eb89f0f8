namespace ParkGuide.Server.Storage;

/// <summary>One visitor's sign-up as received: every field exactly as the app sent it.</summary>
/// <param name="ReceivedUtc">When it arrived, UTC, ISO 8601.</param>
/// <param name="Custom1">Null when the park's build has no first extra field.</param>
/// <param name="Custom2">Null when the park's build has no second extra field.</param>
public sealed record Signup(
    string ReceivedUtc, string FirstName, string LastName, string Email, string ParkId, string Os,
    string? Custom1, string? Custom2);
