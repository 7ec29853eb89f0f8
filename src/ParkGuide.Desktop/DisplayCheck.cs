using System.Runtime.InteropServices;

namespace ParkGuide.Desktop;

/// <summary>
/// Makes sure an X display can be reached before the window is opened: raylib does not survive
/// a window system that fails to start, so the program says so plainly instead. The check's
/// connection stays open until the window has its own: an X server that loses its last client
/// starts afresh, and a window opened in that moment finds no display (and raylib crashes).
/// </summary>
public sealed partial class DisplayCheck : IDisposable
{
    private const int OpenAttempts = 5;

    private IntPtr _connection;

    private DisplayCheck(string? problem, IntPtr connection)
    {
        Problem = problem;
        _connection = connection;
    }

    /// <summary>Null when the display answers (or cannot be checked here); else why not.</summary>
    public string? Problem { get; }

    /// <summary>Checks the display and, when it answers, keeps a connection to it until disposed.</summary>
    public static DisplayCheck Run()
    {
        if (!OperatingSystem.IsLinux()) return new DisplayCheck(null, IntPtr.Zero);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return new DisplayCheck("no display: DISPLAY is not set; start the program inside an X session, or under a virtual X screen: "
                + "xvfb-run -a dotnet run -c Release --project src/ParkGuide.Desktop (Debian: apt-get install xvfb xauth libgl1-mesa-dri)", IntPtr.Zero);
        try
        {
            // A server starting afresh after its last client left turns clients away for a moment.
            var handle = XOpenDisplay(IntPtr.Zero);
            for (var attempt = 1; handle == IntPtr.Zero && attempt < OpenAttempts; attempt++)
            {
                Thread.Sleep(100);
                handle = XOpenDisplay(IntPtr.Zero);
            }
            if (handle == IntPtr.Zero) return new DisplayCheck($"the display {display} cannot be opened", IntPtr.Zero);
            // Without OpenGL raylib cannot open its window; say which package brings it.
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
            {
                XCloseDisplay(handle);
                return new DisplayCheck("the window needs OpenGL (libGL.so.1), which is not installed (Debian: apt-get install libgl1 libgl1-mesa-dri libglx-mesa0)", IntPtr.Zero);
            }
            NativeLibrary.Free(gl);
            return new DisplayCheck(null, handle);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // raylib's window needs Xlib too, and would fail far less clearly.
            return new DisplayCheck("the window needs Xlib (libX11.so.6), which is not installed (Debian: apt-get install libx11-6 libxi6 libgl1 libgl1-mesa-dri)", IntPtr.Zero);
        }
    }

    /// <summary>Closes the check's connection (once the window has its own).</summary>
    public void Dispose()
    {
        if (_connection == IntPtr.Zero) return;
        XCloseDisplay(_connection);
        _connection = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
