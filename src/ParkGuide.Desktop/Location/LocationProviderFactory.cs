namespace ParkGuide.Desktop.Location;

/// <summary>Chooses the location provider named on the command line ("--gps").</summary>
public static class LocationProviderFactory
{
    /// <summary>
    /// Makes the provider for "sim", "none", "replay:FILE" or "gpsd[:HOST[:PORT]]". On a bad value
    /// returns false with a message for the operator.
    /// </summary>
    public static bool TryCreate(string spec, DebugLog log, out LocationService? service, out string? error) =>
        throw new NotImplementedException();

    /// <summary>Gives a provider that walks the park (the simulated guest) the loaded park scene.</summary>
    public static void AfterSceneLoaded(LocationService service, Scene scene) => throw new NotImplementedException();
}
