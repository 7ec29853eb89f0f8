using System.Globalization;
using System.Net;

namespace ParkGuide.LoadTest;

/// <summary>What one run plays: how many guests for how long, against which servers.</summary>
public sealed record LoadOptions
{
    public const int MaxGuests = 20_000;
    public const int MaxSeconds = 600;

    public int Guests { get; init; } = 10_000;
    /// <summary>How long the park day runs, start-ups included.</summary>
    public int Seconds { get; init; } = 120;
    /// <summary>Guests start their guides spread over this first part of the run.</summary>
    public int RampSeconds { get; init; } = 60;
    public int PollSeconds { get; init; } = 30;
    /// <summary>One guest in this many signs up.</summary>
    public int SignupEvery { get; init; } = 100;
    /// <summary>The closed-loop poll measurement: this many clients polling as fast as answered.</summary>
    public int PollClients { get; init; } = 64;
    public int PollBurstSeconds { get; init; } = 10;
    /// <summary>A PostgreSQL address for the sign-up burst over two instances; none skips it.</summary>
    public string? SignupDb { get; init; }
    public int SignupBurst { get; init; } = 1000;
    public string ParkDir { get; init; } = System.IO.Path.Combine("parks", "tellwharf");
    /// <summary>A park server already running (loopback only); null starts one.</summary>
    public Uri? ParkServer { get; init; }
    /// <summary>A plain static-file server already running (loopback only); null starts one.</summary>
    public Uri? StaticServer { get; init; }

    public const string Usage = """
        Usage: ParkGuide.LoadTest [--guests N] [--seconds S] [--ramp S] [--poll S] [--signup-every N]
                                  [--poll-clients N] [--poll-burst S] [--park DIR]
                                  [--park-server URL] [--static-server URL] [--signup-db DB [--signup-burst N]]
          Plays N guests (default 10000, at most 20000) for S seconds (default 120, at most 600)
          on the park server and, at the same time, N more on a plain ASP.NET Core static-file
          server of the same content folder: each guest starts its guide within the first --ramp
          seconds (park data, then every picture), polls the notifications every --poll seconds
          with the tag it holds, and one in --signup-every signs up. Then --poll-clients clients
          poll as fast as they are answered for --poll-burst seconds, one server at a time. Both
          servers are started here, each in a process of its own on a loopback port, unless
          their address is given; only loopback addresses are accepted. With --signup-db (a
          PostgreSQL address), two more park server instances on that database take N sign-ups
          (default 1000) at once, and the database is read back to check every one is there
          once, as sent.
        """;

    public static LoadOptions Parse(string[] args)
    {
        var options = new LoadOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (i + 1 >= args.Length) throw new ArgumentException($"{name} needs a value.");
            var value = args[++i];
            options = name switch
            {
                "--guests" => options with { Guests = Number(name, value, 1, MaxGuests) },
                "--seconds" => options with { Seconds = Number(name, value, 5, MaxSeconds) },
                "--ramp" => options with { RampSeconds = Number(name, value, 0, MaxSeconds) },
                "--poll" => options with { PollSeconds = Number(name, value, 1, MaxSeconds) },
                "--signup-every" => options with { SignupEvery = Number(name, value, 1, MaxGuests) },
                "--poll-clients" => options with { PollClients = Number(name, value, 1, 1024) },
                "--poll-burst" => options with { PollBurstSeconds = Number(name, value, 1, 120) },
                "--park" => options with { ParkDir = value },
                "--signup-db" => options with { SignupDb = value },
                "--signup-burst" => options with { SignupBurst = Number(name, value, 1, 5000) },
                "--park-server" => options with { ParkServer = Loopback(name, value) },
                "--static-server" => options with { StaticServer = Loopback(name, value) },
                _ => throw new ArgumentException($"Unknown option \"{name}\"."),
            };
        }
        if (options.RampSeconds >= options.Seconds) throw new ArgumentException("--ramp must be shorter than --seconds.");
        return options;
    }

    private static int Number(string name, string value, int least, int most) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= least && n <= most
            ? n
            : throw new ArgumentException($"{name} takes a whole number from {least} to {most}; \"{value}\" is not one.");

    /// <summary>The load stays on this machine: a load test is no way to flood someone else's server.</summary>
    private static Uri Loopback(string name, string value)
    {
        if (!Uri.TryCreate(value.TrimEnd('/'), UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
            throw new ArgumentException($"{name} takes an http address such as http://127.0.0.1:8080; \"{value}\" is not one.");
        var loopback = uri.IsLoopback && (uri.Host == "localhost" || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip)));
        return loopback ? uri : throw new ArgumentException($"{name}: only a server on this machine (127.0.0.1, ::1, localhost) is loaded; \"{value}\" is not.");
    }
}
