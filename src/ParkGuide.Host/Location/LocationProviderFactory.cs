/*
 * Turns the operator's provider choice into a location service, or into a message saying what is
 * wrong with it. TryCreate cuts the text at its first colon into a kind and an optional argument,
 * and each kind checks its own argument before building its service. For gpsd, TryParseHostPort
 * splits the argument further and fills in defaults. No state is kept between calls, and a gpsd
 * connection is attempted only once the returned service starts.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using ParkGuide.Routing;
using ParkGuide.Tracking;

namespace ParkGuide.Host.Location;

/// <summary>
/// Chooses the location provider named on the command line ("--gps"). The host calls
/// <see cref="LocationService.Tick"/> once per frame; the simulated guest and the recorded walk
/// are paced by it, the GPS daemon client runs on its own thread.
/// </summary>
public static class LocationProviderFactory
{
    public const string Usage = "sim[:SEED] | none | replay:FILE | gpsd[:HOST[:PORT]]";
    public const int DefaultSimSeed = 1;

    /// <summary>
    /// Makes the provider for "sim", "none", "replay:FILE" or "gpsd[:HOST[:PORT]]". On a bad value
    /// returns false with a message for the operator that starts with the flag.
    /// </summary>
    public static bool TryCreate(string choice, DebugLog log,
        [NotNullWhen(true)] out LocationService? service, [NotNullWhen(false)] out string? error)
    {
        service = null;
        error = null;
        var kind = choice;
        string? argument = null;
        var colon = choice.IndexOf(':');
        if (colon >= 0)
        {
            // Only the first colon splits, so "gpsd:pi:2948" gives "gpsd" and "pi:2948". A
            // trailing colon gives an empty argument, not null, so "none:" ends up in the default
            // case and is refused.
            kind = choice[..colon];
            argument = choice[(colon + 1)..];
        }
        switch (kind)
        {
            case "none" when argument == null:
                service = new NoLocation();
                return true;
            case "sim":
                var seed = DefaultSimSeed;
                // The null test comes first because TryParse overwrites seed, even on failure;
                // plain "sim" thus keeps DefaultSimSeed. "sim:-5" is accepted, "sim:" is not.
                if (argument != null && !int.TryParse(argument, NumberStyles.Integer, CultureInfo.InvariantCulture, out seed))
                {
                    error = $"--gps sim:SEED needs a whole number as its seed, not \"{argument}\"";
                    return false;
                }
                service = new SimulatedWalker(log, seed);
                return true;
            case "replay":
                if (string.IsNullOrEmpty(argument))
                {
                    error = "--gps replay:FILE needs the file of a recorded walk (GPX or NMEA)";
                    return false;
                }
                if (!RecordedTrack.TryLoad(argument, out var track, out var problem))
                {
                    error = $"--gps replay: {problem}";
                    return false;
                }
                service = new ReplayLocation(track!, log);
                return true;
            case "gpsd":
                if (!TryParseHostPort(argument, out var host, out var port, out error)) return false;
                service = new GpsdLocation(host, port, log);
                return true;
            default:
                error = $"--gps \"{choice}\" is not a location provider; use {Usage}";
                return false;
        }
    }

    private static bool TryParseHostPort(string? argument, out string host, out int port, [NotNullWhen(false)] out string? error)
    {
        host = GpsdLocation.DefaultHost;
        port = GpsdLocation.DefaultPort;
        error = null;
        if (argument == null) return true;
        if (argument.Length == 0)
        {
            error = "--gps gpsd: needs a host after the colon (plain gpsd is this machine's daemon)";
            return false;
        }
        var parts = argument.Split(':');
        // An empty host such as ":2948" is refused, and so is an IPv6 address like "::1", which
        // splits into three parts.
        if (parts.Length > 2 || parts[0].Length == 0)
        {
            error = $"--gps gpsd:{argument} is not HOST or HOST:PORT";
            return false;
        }
        host = parts[0];
        // With no port part the parse is skipped and port stays 2947. NumberStyles.None rejects
        // signs and spaces, and "pi:70000" parses but fails the range test.
        if (parts.Length == 2 &&
            (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535))
        {
            error = $"--gps gpsd: the port \"{parts[1]}\" is not a number from 1 to 65535";
            return false;
        }
        return true;
    }
}
