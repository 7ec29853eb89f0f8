namespace ParkGuide.Server.Storage;

/// <summary>
/// The sign-up database cannot be used (damaged, cut short, a folder, of a newer layout, out of
/// reach); the message names it and says why, for the operator. An invalid operation, so the
/// callers that already tell those to the operator keep doing so.
/// </summary>
public sealed class SignupStoreException(string message, Exception? inner = null) : InvalidOperationException(message, inner);
