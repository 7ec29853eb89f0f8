using System.Diagnostics;
using System.Text;

namespace ParkGuide.Desktop.Tests;

/// <summary>Runs the built desktop program (the dll beside the test assembly) as its own process.</summary>
public sealed class DesktopProgram
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "ParkGuide.Desktop.dll");

    public sealed record Result(int ExitCode, string Out, string Err, string? Title)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout ---\n{Out}\n--- stderr ---\n{Err}";
    }

    /// <summary>Starts the program, watches for its window's title while it runs, and waits for it to end.</summary>
    public static Result Run(IEnumerable<string> args, string? display, TimeSpan timeout)
    {
        var start = new ProcessStartInfo("dotnet")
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

        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var p = new Process { StartInfo = start };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();

        string? title = null;
        var deadline = DateTime.UtcNow + timeout;
        while (!p.HasExited && DateTime.UtcNow < deadline)
        {
            if (display != null && title == null) title = WindowTitle(display, p.Id);
            Thread.Sleep(100);
        }
        if (!p.HasExited)
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the desktop program did not end within {timeout}:\n{stdout}\n{stderr}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.ToString(), stderr.ToString(), title);
    }

    /// <summary>The title of the program's window, read with xdotool; null while it has none.</summary>
    private static string? WindowTitle(string display, int pid)
    {
        var ids = Tool("xdotool", display, "search", "--pid", pid.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var id in ids.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var name = Tool("xdotool", display, "getwindowname", id).TrimEnd('\n');
            if (name.Length > 0) return name;
        }
        return null;
    }

    private static string Tool(string program, string display, params string[] args)
    {
        var start = new ProcessStartInfo(VirtualDisplay.FindOnPath(program) ?? throw new InvalidOperationException(
            $"{program} is not installed; the real-window tests need it"))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? text : "";
    }
}
