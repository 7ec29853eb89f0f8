using Microsoft.Extensions.Logging;

namespace ParkGuide.Server.Tests.Staff;

/// <summary>
/// A small park for the console: two rides, one named like a script, a game and a bathroom on
/// its map; a content folder whose notifications file already uses ids up to 7. Servers start
/// on it with a clock that a test can move forward and a log it can read.
/// </summary>
public sealed class StaffPark : IDisposable
{
    public const string Staff = "mara";
    public const string Password = "harbour-lights-2027";
    public const string ScriptRide = "<script>alert(1)</script>";
    public const int FolderHighestId = 7;

    public string Root { get; } = Directory.CreateTempSubdirectory("parkguide-staff-").FullName;
    public string ParkDir => System.IO.Path.Combine(Root, "park");
    public ShiftedClock Clock { get; } = new();
    public LogLines Log { get; } = new();

    public StaffPark()
    {
        var content = System.IO.Path.Combine(ParkDir, "content", "1");
        Directory.CreateDirectory(content);
        File.WriteAllText(System.IO.Path.Combine(ParkDir, "park.json"), $$"""
            {"PARK_NAME": "{{ParkFixture.ParkName}}", "PARK_ID": 1, "TEST_APP": false,
             "HOST": "https://server.gullpier.example", "S3": "{{ParkFixture.PublishedBase}}", "PARK_SCALE": 120.0,
             "frontGateCoords": [50.1, -4.2], "parkBounds1": [50.0, -4.3], "parkBounds2": [50.2, -4.1]}
            """);
        File.WriteAllText(System.IO.Path.Combine(ParkDir, "scene.json"), $$"""
            {"objects": [
              {"name": "Wheel", "components": [{"type": "Ride"}]},
              {"name": "{{ScriptRide.Replace("/", "\\/", StringComparison.Ordinal)}}", "components": [{"type": "Ride"}]},
              {"name": "Crab Toss", "components": [{"type": "Game"}]},
              {"name": "Restrooms", "components": [{"type": "Bathroom"}]}
            ]}
            """);
        File.WriteAllText(System.IO.Path.Combine(content, "notifications.txt"), """
            {"notifications": [
              {"notificationId": 7, "useStartTime": false, "startTime": 0, "heading": "Tide", "message": "Low tide at noon",
               "useNavigationTarget": false, "navigationTargetName": ""}
            ]}
            """);
    }

    public Task<ParkServer> StartAsync(string db, IReadOnlyList<System.Net.IPAddress>? proxies = null, bool keysAtStart = true) => ParkServer.StartAsync(new ParkServerOptions
    {
        ParkDir = ParkDir,
        DbPath = db,
        Clock = Clock,
        Log = Log,
        TrustedProxies = proxies ?? [],
        ConsoleKeysAtStart = keysAtStart,
    });

    /// <summary>Adds the staff account through the command line, as a park would.</summary>
    public static async Task AddStaffAsync(string db, string name = Staff, string password = Password)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await ServerCommands.RunAsync(["staff", "add", "--db", db, "--name", name], new StringReader(password + "\n"), false, output, error, CancellationToken.None);
        Assert.True(code == ServerCommands.Sound, error.ToString());
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);

    /// <summary>The real time, moved forward by what a test adds.</summary>
    public sealed class ShiftedClock : TimeProvider
    {
        public TimeSpan Shift { get; set; }
        public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + Shift;
    }

    /// <summary>Every log line the server writes, as the operator would read them.</summary>
    public sealed class LogLines : ILoggerProvider
    {
        private readonly List<string> _lines = [];

        public string All
        {
            get { lock (_lines) return string.Join("\n", _lines); }
        }

        public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

        public void Dispose() { }

        private sealed class Logger(LogLines lines, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => true;
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                lock (lines._lines) lines._lines.Add($"{logLevel} {category}: {formatter(state, exception)} {exception}");
            }
        }
    }
}
