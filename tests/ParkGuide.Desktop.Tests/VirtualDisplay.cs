using System.Diagnostics;
using System.Runtime.InteropServices;

namespace ParkGuide.Desktop.Tests;

/// <summary>
/// A virtual X screen (Xvfb) of the tests' own, on a free display number, stopped when the
/// tests are done. Fails with a clear message when Xvfb is not installed.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _xvfb;

    public VirtualDisplay()
    {
        var xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException(
            "Xvfb is not installed; the real-window tests need it (Debian package xvfb)");
        // Xvfb picks a free display number itself and writes it to standard output once it accepts clients.
        var start = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // -noreset: the tests' programs come and go, and a server that starts afresh each time its
        // last client leaves turns the next one away for a moment.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }) start.ArgumentList.Add(a);
        _xvfb = Process.Start(start)!;
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var line = _xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || line.Result is not { Length: > 0 } number || !int.TryParse(number.Trim(), out _))
        {
            if (!_xvfb.HasExited) _xvfb.Kill();
            throw new InvalidOperationException("Xvfb did not start (no display number within 15 s)");
        }
        Display = ":" + number.Trim();
    }

    public string Display { get; }

    /// <summary>Points this process's native environment at the display (raylib reads DISPLAY itself).</summary>
    public void UseInThisProcess()
    {
        Environment.SetEnvironmentVariable("DISPLAY", Display);
        if (Marshal.PtrToStringUTF8(getenv("DISPLAY")) != Display) setenv("DISPLAY", Display, 1);
    }

    /// <summary>
    /// Gives DISPLAY a place in the native environment before any test runs. Tests of other
    /// classes run on other threads while a window test points the process at its display, and
    /// native code there (name look-ups, fontconfig) reads the environment: adding a variable
    /// reallocates the table under those readers, replacing one's value does not.
    /// </summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void ReserveDisplayVariable()
    {
        if (getenv("DISPLAY") == IntPtr.Zero) setenv("DISPLAY", "", 0);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc")]
    private static extern IntPtr getenv(string name);

    public static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        try { if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}
