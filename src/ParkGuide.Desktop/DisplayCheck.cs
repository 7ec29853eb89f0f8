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
            return "no display: DISPLAY is not set; start the program inside an X session, or under a virtual X screen: "
                + "xvfb-run -a dotnet run --project src/ParkGuide.Desktop (Debian: apt-get install xvfb xauth libgl1-mesa-dri)";
        try
        {
            var handle = XOpenDisplay(IntPtr.Zero);
            if (handle == IntPtr.Zero) return $"the display {display} cannot be opened";
            XCloseDisplay(handle);
            // Without OpenGL raylib cannot open its window; say which package brings it.
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
                return "the window needs OpenGL (libGL.so.1), which is not installed (Debian: apt-get install libgl1 libgl1-mesa-dri libglx-mesa0)";
            NativeLibrary.Free(gl);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // raylib's window needs Xlib too, and would fail far less clearly.
            return "the window needs Xlib (libX11.so.6), which is not installed (Debian: apt-get install libx11-6 libxi6 libgl1 libgl1-mesa-dri)";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
