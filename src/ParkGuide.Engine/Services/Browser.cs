
using ParkGuide.Engine.Networking;

namespace ParkGuide.Engine.Services;

/// <summary>
/// Opens an address in the system's browser. Only absolute http and https addresses are
/// handed on; the launcher is the host's (no shell is involved).
/// </summary>
public sealed class Browser
{
    private readonly Action<string> _launch;
    private readonly DebugLog _log;

    public Browser(DebugLog log, Action<string>? launch = null)
    {
        _log = log;
        _launch = launch ?? (_ => { });
    }

    /// <summary>Addresses opened so far (tests read them).</summary>
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        if (!Web.TryWebAddress(url, out var uri))
        {
            _log.Write($"not opening \"{url}\": only http and https addresses open in the browser");
            return false;
        }
        Opened.Add(uri.AbsoluteUri);
        try { _launch(uri.AbsoluteUri); }
        catch (Exception e) { _log.Write($"the browser could not be started for {uri.AbsoluteUri}: {e.Message}"); return false; }
        return true;
    }
}
