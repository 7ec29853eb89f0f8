namespace ParkGuide.Host;

/// <summary>A mistake in the park's files the operator can fix; the message names the file and what is wrong.</summary>
public sealed class HostSetupException(string message, Exception? inner = null) : Exception(message, inner);
