using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace ParkGuide.Desktop.Tests;

/// <summary>The built desktop program (the dll beside the test assembly) running as its own process.</summary>
public sealed class DesktopProgram : IDisposable
{
    private readonly Process _process;
    private readonly string? _display;
    private readonly StringBuilder _out = new();
    private readonly StringBuilder _err = new();

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "ParkGuide.Desktop.dll");

    public sealed record Result(int ExitCode, string Out, string Err, string? Title)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout ---\n{Out}\n--- stderr ---\n{Err}";
    }

    private DesktopProgram(IEnumerable<string> args, string? display, IReadOnlyDictionary<string, string>? environment)
    {
        _display = display;
        // Found on the tests' own PATH, so a run may be given a different one.
        var start = new ProcessStartInfo(VirtualDisplay.FindOnPath("dotnet") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Repo.Root,
        };
        start.ArgumentList.Add(Dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        if (display != null) start.Environment["DISPLAY"] = display;
        else start.Environment.Remove("DISPLAY");
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) start.Environment[key] = value;
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_out) _out.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_err) _err.AppendLine(e.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Starts the program on the display (null: with no display at all).</summary>
    public static DesktopProgram Start(IEnumerable<string> args, string? display, IReadOnlyDictionary<string, string>? environment = null) =>
        new(args, display, environment);

    /// <summary>Runs the program to its end, reading its window's title while it runs.</summary>
    public static Result Run(IEnumerable<string> args, string? display, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment = null)
    {
        using var p = Start(args, display, environment);
        return p.Wait(timeout);
    }

    public bool HasExited => _process.HasExited;

    /// <summary>The window's title as the window system has it (read with xdotool once the window is up).</summary>
    public string? Title { get; private set; }

    public Result Wait(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!_process.HasExited && DateTime.UtcNow < deadline)
        {
            if (_display != null && Title == null) Title = WindowTitle();
            Thread.Sleep(100);
        }
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the desktop program did not end within {timeout}:\n{_out}\n{_err}");
        }
        _process.WaitForExit();
        lock (_out) lock (_err) return new Result(_process.ExitCode, _out.ToString(), _err.ToString(), Title);
    }

    /// <summary>Asks the program to end as a service manager would (SIGTERM): it saves its screenshot and quits.</summary>
    public void Stop()
    {
        if (!_process.HasExited && kill(_process.Id, Sigterm) != 0)
            throw new InvalidOperationException($"the program could not be asked to end (errno {Marshal.GetLastPInvokeError()})");
    }

    private const int Sigterm = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Presses and releases a key in the program's window through the X test extension.</summary>
    public void Key(string key)
    {
        var window = WindowId() ?? throw new InvalidOperationException("the program has no window yet");
        Tool("windowfocus", "--sync", window);
        Tool("key", key);
    }

    /// <summary>A quick left click (press and release at once) at a point of the window.</summary>
    public void Click(double x, double y)
    {
        var window = WindowId() ?? throw new InvalidOperationException("the program has no window yet");
        Tool("mousemove", "--window", window, ((int)x).ToString(CultureInfo.InvariantCulture), ((int)y).ToString(CultureInfo.InvariantCulture));
        Tool("click", "1");
    }

    /// <summary>Turns the mouse wheel towards the guest (zooming the map out) by some notches at a point.</summary>
    public void WheelDown(double x, double y, int notches)
    {
        var window = WindowId() ?? throw new InvalidOperationException("the program has no window yet");
        Tool("mousemove", "--window", window, ((int)x).ToString(CultureInfo.InvariantCulture), ((int)y).ToString(CultureInfo.InvariantCulture));
        for (var i = 0; i < notches; i++)
        {
            Tool("click", "5");
            Thread.Sleep(30);
        }
    }

    /// <summary>
    /// How long a wait for the window may take: generous, because on a machine busy with other
    /// builds and tests the program's start and its frames can be many times slower than alone.
    /// </summary>
    public static readonly TimeSpan DumpTimeout = TimeSpan.FromSeconds(90);

    /// <summary>Waits until the program's UI dump shows what is asked for; fails with the last dump.</summary>
    public System.Text.Json.JsonElement WaitForDump(string file, Func<System.Text.Json.JsonElement, bool> ok, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? DumpTimeout);
        while (DateTime.UtcNow < deadline && !HasExited)
        {
            if (ReadDump(file) is { } d && ok(d)) return d;
            Thread.Sleep(100);
        }
        throw new TimeoutException($"the dump never showed what was waited for{(HasExited ? $" (the program ended with exit {_process.ExitCode})" : "")}; last: {(File.Exists(file) ? File.ReadAllText(file) : "no dump")}{Output()}");
    }

    /// <summary>
    /// Clicks a button of the map and waits for what it opens. A park message may pop up over the
    /// map at any moment of a first start (the first poll's answer comes when it comes): such a
    /// pop-up is closed and the button clicked again.
    /// </summary>
    public System.Text.Json.JsonElement ClickOnMap(string file, string button, Func<System.Text.Json.JsonElement, bool> opened)
    {
        var deadline = DateTime.UtcNow + DumpTimeout;
        while (DateTime.UtcNow < deadline)
        {
            var d = WaitForDump(file, x => opened(x) || DumpReading.Showing(x, "pushMessageCanvas") || DumpReading.Button(x, button) != null);
            if (opened(d)) return d;
            if (DumpReading.Showing(d, "pushMessageCanvas") && DumpReading.Button(d, "closeButton") is { } close)
            {
                Click(close.X, close.Y);
                WaitForDump(file, x => !DumpReading.Showing(x, "pushMessageCanvas") || opened(x));
                continue;
            }
            var (x, y) = DumpReading.Button(d, button)!.Value;
            Click(x, y);
            try { return WaitForDump(file, x => opened(x), TimeSpan.FromSeconds(15)); }
            catch (TimeoutException) when (ReadDump(file) is { } now && DumpReading.Showing(now, "pushMessageCanvas") && !HasExited) { }
        }
        return WaitForDump(file, opened, TimeSpan.Zero);
    }

    /// <summary>
    /// Waits until what the picker reads from the dump (where the places and the dot are drawn)
    /// has kept still for a while: the camera's glides are over, so a click lands where the dump says.
    /// </summary>
    public System.Text.Json.JsonElement WaitForStill(string file, Func<System.Text.Json.JsonElement, string> pick, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? DumpTimeout);
        string? last = null;
        var since = DateTime.UtcNow;
        while (DateTime.UtcNow < deadline && !HasExited)
        {
            if (ReadDump(file) is { } d)
            {
                var now = pick(d);
                if (now != last)
                {
                    last = now;
                    since = DateTime.UtcNow;
                }
                else if (DateTime.UtcNow - since > TimeSpan.FromSeconds(1)) return d;
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException($"the window never kept still; last: {last}");
    }

    /// <summary>What the program printed, for a failure's message (cut to its end when long).</summary>
    private string Output()
    {
        string Tail(System.Text.StringBuilder b)
        {
            lock (b) return b.Length > 4000 ? "…" + b.ToString(b.Length - 4000, 4000) : b.ToString();
        }
        return $"\n--- stdout ---\n{Tail(_out)}\n--- stderr ---\n{Tail(_err)}";
    }

    private static System.Text.Json.JsonElement? ReadDump(string file)
    {
        try
        {
            // The program replaces the file whole (a rename), so a read sees one dump or the one before.
            return File.Exists(file) ? System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)).RootElement : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>The program's resident memory now and its peak since the start or the last <see cref="ResetPeakMemory"/>, in bytes.</summary>
    public (long Resident, long Peak) Memory()
    {
        long Field(string[] lines, string name) =>
            long.Parse(lines.First(l => l.StartsWith(name + ":", StringComparison.Ordinal))[(name.Length + 1)..].Trim().Split(' ')[0],
                CultureInfo.InvariantCulture) * 1024;
        var status = File.ReadAllLines($"/proc/{_process.Id}/status");
        return (Field(status, "VmRSS"), Field(status, "VmHWM"));
    }

    /// <summary>Starts the peak of <see cref="Memory"/> afresh from the resident memory now.</summary>
    public void ResetPeakMemory() => File.WriteAllText($"/proc/{_process.Id}/clear_refs", "5");

    private string? WindowId() =>
        Tool("search", "--pid", _process.Id.ToString(CultureInfo.InvariantCulture))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();

    private string? WindowTitle()
    {
        var id = WindowId();
        if (id == null) return null;
        var name = Tool("getwindowname", id).TrimEnd('\n');
        return name.Length > 0 ? name : null;
    }

    private string Tool(params string[] args)
    {
        var start = new ProcessStartInfo(VirtualDisplay.FindOnPath("xdotool") ?? throw new InvalidOperationException(
            "xdotool is not installed; the real-window tests need it (Debian package xdotool)"))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = _display ?? throw new InvalidOperationException("the program runs without a display");
        using var p = Process.Start(start)!;
        var text = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? text : "";
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
