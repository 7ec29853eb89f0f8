namespace ParkGuide.Server;

/// <summary>The park server: static content host, park data endpoint and sign-up store.</summary>
public sealed class ParkServer : IAsyncDisposable
{
    /// <summary>Starts listening; returns once the server answers.</summary>
    public static Task<ParkServer> StartAsync(ParkServerOptions options) => throw new NotImplementedException();

    /// <summary>The address it answers on: scheme, host and port, no trailing "/".</summary>
    public string BaseUrl => throw new NotImplementedException();

    public ValueTask DisposeAsync() => throw new NotImplementedException();
}
