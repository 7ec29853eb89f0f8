/*
 * Turns the program's arguments into a DesktopOptions, or into a request for help or an error
 * text. Parse walks the words from left to right, splits each flag from its value and hands the
 * pair to Apply, which checks the value and stores it. The first mistake ends the parsing, so a
 * result holds either options or one error. A new flag needs an entry in Known, a case in Apply
 * and a line in Usage.
 */
namespace ParkGuide.Desktop;

/// <summary>
/// Reads the program's flags. A plain class so every flag and every mistake can be checked
/// without opening a window. Flags take their value as the next word or after "=".
/// </summary>
public static class CommandLine
{
    public const string DefaultPark = "parks/tellwharf";

    public const string Usage = """
        usage: ParkGuide.Desktop [options]
          --park DIR                 the park folder (default parks/tellwharf)
          --content-host URL         static content host instead of the embedded server
          --park-server URL          park server instead of the embedded server
          --gps sim[:SEED]|none|replay:FILE|gpsd[:HOST[:PORT]]
                                     where positions come from (default sim)
          --orientation portrait|landscape-left|portrait-upside-down|landscape-right
                                     how the device is held at start (default portrait)
          --data-dir DIR             preferences, sign-ups and picture cache
                                     (default the XDG config and cache folders)
          --log FILE                 also write every debug log line to FILE
          --frames N                 quit after N frames
          --screenshot FILE          save the last frame as PNG on quitting
          --ui-dump FILE             keep a JSON description of the screen in FILE
          --max-fps N                at most N frames a second (default 60; 0: as many as it can)
          --help                     show this text
        """;

    /// <summary>Parses the arguments; a mistake gives an error text that names the flag and the problem.</summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Help ends the parsing at once, so mistakes after it go unreported, while one before
            // it is reported instead of the help.
            if (arg is "--help" or "-h") return CommandLineResult.Help();
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                return CommandLineResult.Fail($"unexpected argument \"{arg}\" (flags start with --)");

            string name;
            string? value = null;
            var eq = arg.IndexOf('=');
            if (eq > 0) { name = arg[..eq]; value = arg[(eq + 1)..]; }
            else name = arg;

            // Checked before the value is looked for, so a mistyped flag at the end is called
            // unknown rather than short of a value.
            if (!Known.Contains(name)) return CommandLineResult.Fail($"unknown flag {name}");
            // Which of two values was meant cannot be told; the last silently winning hides a typo.
            if (!given.Add(name)) return CommandLineResult.Fail($"{name} is given twice");
            if (value == null)
            {
                // A next word that starts with "--" counts as a flag: "--log --frames 5" reports
                // that --log needs a value. A value that does start that way can be given after
                // "=".
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return CommandLineResult.Fail($"{name} needs a value");
                // Steps over the value, or the next round would take it for an argument of its
                // own.
                value = args[++i];
            }
            // Catches "--log=" as well as an empty quoted word.
            if (value.Length == 0) return CommandLineResult.Fail($"{name} needs a value");

            var error = Apply(o, name, value);
            if (error != null) return CommandLineResult.Fail(error);
        }
        return CommandLineResult.Ok(o);
    }

    /// <summary>
    /// Must name the same flags as the cases in Apply: one added only here would land in the
    /// default case and be stored as UiDump. --help is missing because Parse answers it earlier.
    /// </summary>
    private static readonly HashSet<string> Known = new(StringComparer.Ordinal)
    {
        "--park", "--content-host", "--park-server", "--gps", "--orientation", "--data-dir",
        "--log", "--frames", "--screenshot", "--ui-dump", "--max-fps",
    };

    /// <summary>
    /// Stores one value and returns null, or returns the error text and leaves the option as it
    /// was. Expects a name from Known and a value that is not empty, both of which Parse has
    /// checked.
    /// </summary>
    private static string? Apply(DesktopOptions o, string name, string value)
    {
        switch (name)
        {
            case "--park":
                o.Park = value;
                // Set even when the value equals DefaultPark, so a folder that was asked for can
                // be told from the default.
                o.ParkGiven = true;
                return null;
            case "--content-host":
                if (!IsWebAddress(value)) return $"--content-host: \"{value}\" is not an http or https address";
                o.ContentHost = value;
                return null;
            case "--park-server":
                if (!IsWebAddress(value)) return $"--park-server: \"{value}\" is not an http or https address";
                o.ParkServer = value;
                return null;
            case "--gps":
                // The provider factory checks the value itself; here it only has to be there.
                o.Gps = value;
                return null;
            case "--orientation":
                if (ScreenInfo.Parse(value) is not { } orientation)
                    return $"--orientation: \"{value}\" is not one of portrait, landscape-left, portrait-upside-down, landscape-right";
                o.Orientation = orientation;
                return null;
            case "--data-dir":
                o.DataDir = value;
                return null;
            case "--log":
                o.LogFile = value;
                return null;
            case "--frames":
                // NumberStyles.None takes digits only, so "+5", "-5", " 5" and "1,000" all fail,
                // as does a number too large for an int.
                if (!int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n <= 0)
                    return $"--frames: \"{value}\" is not a whole number above 0";
                o.Frames = n;
                return null;
            case "--screenshot":
                if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    return $"--screenshot: \"{value}\" must name a .png file";
                o.Screenshot = value;
                return null;
            case "--max-fps":
                // Needs no lower bound, since a minus sign already fails to parse; 0 passes and
                // means no limit.
                if (!int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var fps) || fps > 1000)
                    return $"--max-fps: \"{value}\" is not a whole number from 0 to 1000";
                o.MaxFps = fps;
                return null;
            default: // --ui-dump
                o.UiDump = value;
                return null;
        }
    }

    /// <summary>
    /// The scheme test is needed because other texts parse as absolute addresses too:
    /// "localhost:8080" is read as having the scheme "localhost" and is turned down here.
    /// </summary>
    private static bool IsWebAddress(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) &&
        (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;
}
