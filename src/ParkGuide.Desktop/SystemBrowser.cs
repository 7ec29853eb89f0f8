using System.Diagnostics;

namespace ParkGuide.Desktop;

/// <summary>Opens an address with the desktop's handler (xdg-open), started directly, no shell.</summary>
public static class SystemBrowser
{
    public static void Open(string url)
    {
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(url);
        using var p = Process.Start(start);
    }
}
