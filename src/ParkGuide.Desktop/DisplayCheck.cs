using System.Runtime.InteropServices;

namespace ParkGuide.Desktop;

/// <summary>
/// Makes sure an X display can be reached before the window is opened: raylib does not survive
/// a window system that fails to start, so the program says so plainly instead.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>Null when the display answers (or cannot be checked here); else why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display: DISPLAY is not set (start the program inside an X session or under Xvfb)";
        try
        {
            var handle = XOpenDisplay(IntPtr.Zero);
            if (handle == IntPtr.Zero) return $"the display {display} cannot be opened";
            XCloseDisplay(handle);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib to ask: leave it to the window system.
            return null;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
