using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace ParkGuide.Desktop.Rendering;

/// <summary>
/// raylib's messages, printed as raylib prints them (warnings and worse), without its warning
/// about every tall capital (Ĵ) of a small font size. Filtered here rather than by lowering
/// raylib's level around each font load, because fonts are rasterised on workers while the
/// main thread opens the window, and raylib's level is one setting for every thread.
/// </summary>
public static unsafe class RaylibLog
{
    private static int _installed;

    /// <summary>Where the messages go: the console, unless a test listens.</summary>
    public static TextWriter? Output { get; set; }

    /// <summary>Routes raylib's messages through the filter; once per process, before raylib is first used.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        SetTraceLogCallback(&Write);
    }

    /// <summary>Whether a message of raylib's is one that tells the operator nothing.</summary>
    public static bool IsNoise(string message) =>
        message.StartsWith("FONT: Character [", StringComparison.Ordinal) &&
        message.EndsWith("size is bigger than expected font size", StringComparison.Ordinal);

    // Raylib-cs binds this one without its argument.
    [DllImport("raylib", EntryPoint = "SetTraceLogCallback")]
    private static extern void SetTraceLogCallback(delegate* unmanaged[Cdecl]<int, sbyte*, sbyte*, void> callback);

    // raylib hands over its printf arguments as they came; libc formats them.
    [DllImport("libc", EntryPoint = "vsnprintf")]
    private static extern int FormatArguments(byte* buffer, nuint size, sbyte* format, sbyte* arguments);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Write(int level, sbyte* format, sbyte* arguments)
    {
        try
        {
            const int Size = 1024;
            var buffer = stackalloc byte[Size];
            var length = FormatArguments(buffer, Size, format, arguments);
            if (length < 0) return;
            var message = Encoding.UTF8.GetString(buffer, Math.Min(length, Size - 1));
            if (IsNoise(message)) return;
            (Output ?? Console.Out).WriteLine(Prefix((TraceLogLevel)level) + message);
        }
        catch (Exception)
        {
            // Nothing may leave a callback from native code; a message lost is the lesser harm.
        }
    }

    private static string Prefix(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Trace => "TRACE: ",
        TraceLogLevel.Debug => "DEBUG: ",
        TraceLogLevel.Info => "INFO: ",
        TraceLogLevel.Warning => "WARNING: ",
        TraceLogLevel.Error => "ERROR: ",
        TraceLogLevel.Fatal => "FATAL: ",
        _ => "",
    };
}
