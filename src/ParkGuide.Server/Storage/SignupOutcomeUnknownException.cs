namespace ParkGuide.Server.Storage;

/// <summary>
/// The database went away while a sign-up was committed and could not be asked afterwards: it
/// may or may not hold it. Sending the same sign-up again is safe, as a form is stored once.
/// </summary>
public sealed class SignupOutcomeUnknownException(string message, Exception inner) : Exception(message, inner);
