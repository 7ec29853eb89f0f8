/*
 * Turns the command line into an exit code: Parse settles whether to show help, report an error or
 * hand the options to DesktopRun.
 */
namespace ParkGuide.Desktop;

public static class Program
{
    /// <summary>0: normal end; 2: a bad command line or bad park files; 1: an unexpected failure.</summary>
    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (parsed.ShowHelp)
        {
            Console.Out.Write(CommandLine.Usage);
            return 0;
        }
        if (parsed.Options is not { } options)
        {
            Console.Error.WriteLine($"ParkGuide: {parsed.Error}");
            Console.Error.WriteLine("Run with --help to see the flags.");
            return 2;
        }
        // Parsing stays outside this try: an exception from building or running DesktopRun becomes
        // exit code 1, while Run's own result passes through unchanged.
        try
        {
            return new DesktopRun(options).Run();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"ParkGuide stopped unexpectedly: {e.Message}");
            Console.Error.WriteLine(e);
            return 1;
        }
    }
}
