using System.Runtime.InteropServices;

namespace ParkGuide.Desktop;

/// <summary>
/// Counts presses and releases of the left mouse button as the X server sees them (XInput2 raw
/// events on a connection of our own). raylib only samples the button once a frame, so a click
/// whose press and release reach the window between two frames (as from automation tools)
/// would be lost; with these counts the frame loop still hands the app a whole click.
/// </summary>
public sealed unsafe partial class RawButtonWatch : IDisposable
{
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    private IntPtr _display;
    private readonly int _opcode;
    private readonly byte* _event;

    private RawButtonWatch(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _event = (byte*)NativeMemory.AllocZeroed(256);
    }

    /// <summary>The watch, or null where there is no X display with XInput 2.1.</summary>
    public static RawButtonWatch? TryOpen()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int opcode, firstEvent, firstError, major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", &opcode, &firstEvent, &firstError) == 0 ||
                XIQueryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                XCloseDisplay(display);
                return null;
            }
            var bits = stackalloc byte[4];
            bits[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            bits[XiRawButtonRelease >> 3] |= (byte)(1 << (XiRawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLen = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new RawButtonWatch(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    // Kept from frame to frame: the press and the release of one click may reach us in two frames.
    private readonly ButtonClicks _clicks = new();

    /// <summary>
    /// The left-button clicks completed since the last call, and where the pointer is now on the
    /// screen (the window may not have heard of the pointer's last move yet).
    /// </summary>
    public (int Clicks, Vec2 Pointer) Drain()
    {
        ReadEvents();
        var clicks = _clicks.Take();
        var pointer = default(Vec2);
        if (clicks > 0)
        {
            IntPtr root, child;
            int rootX, rootY, winX, winY;
            uint mask;
            if (XQueryPointer(_display, XDefaultRootWindow(_display), &root, &child, &rootX, &rootY, &winX, &winY, &mask) != 0)
                pointer = new Vec2(rootX, rootY);
        }
        return (clicks, pointer);
    }

    /// <summary>The window has the button itself this frame: what came here is that same press or release.</summary>
    public void Skip()
    {
        ReadEvents();
        _clicks.Forget();
    }

    private void ReadEvents()
    {
        if (_display == IntPtr.Zero) return;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48.
            if (*(int*)_event != GenericEvent || *(int*)(_event + 32) != _opcode) continue;
            if (XGetEventData(_display, _event) == 0) continue;
            var evtype = *(int*)(_event + 36);
            var data = *(byte**)(_event + 48);
            // XIRawEvent: detail (the button) at 56.
            var button = data == null ? 0 : *(int*)(data + 56);
            if (button == 1 && evtype == XiRawButtonPress) _clicks.Press();
            if (button == 1 && evtype == XiRawButtonRelease) _clicks.Release();
            XFreeEventData(_display, _event);
        }
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) XCloseDisplay(_display);
        _display = IntPtr.Zero;
        NativeMemory.Free(_event);
    }

    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial IntPtr XDefaultRootWindow(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XPending(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XNextEvent(IntPtr display, byte* ev);
    [LibraryImport("libX11.so.6")]
    private static partial int XQueryPointer(IntPtr display, IntPtr window, IntPtr* root, IntPtr* child, int* rootX, int* rootY, int* winX, int* winY, uint* mask);
    [LibraryImport("libX11.so.6")] private static partial int XGetEventData(IntPtr display, byte* cookie);
    [LibraryImport("libX11.so.6")] private static partial void XFreeEventData(IntPtr display, byte* cookie);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, int* opcode, int* firstEvent, int* firstError);

    [LibraryImport("libXi.so.6")] private static partial int XIQueryVersion(IntPtr display, int* major, int* minor);
    [LibraryImport("libXi.so.6")] private static partial int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
