namespace ParkGuide.Desktop;

/// <summary>What the command line asked for: options to run with, the help text, or a mistake.</summary>
public sealed record CommandLineResult(DesktopOptions? Options, string? Error, bool ShowHelp)
{
    public static CommandLineResult Ok(DesktopOptions options) => new(options, null, false);
    public static CommandLineResult Fail(string error) => new(null, error, false);
    public static CommandLineResult Help() => new(null, null, true);
}
