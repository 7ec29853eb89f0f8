using System.Net.Sockets;
using System.Text;

namespace ParkGuide.Server.Tests;

/// <summary>A small park folder in a temporary folder, and the real server started on it.</summary>
public sealed class ParkFixture : IAsyncLifetime
{
    public const string ParkName = "Gull Pier";
    public const string PublishedBase = "https://content.gullpier.example";
    public static readonly byte[] Picture = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3];
    public const string Secret = "SECRET-OUTSIDE-CONTENT";

    public string Root { get; } = Directory.CreateTempSubdirectory("parkguide-server-").FullName;
    public string ParkDir => System.IO.Path.Combine(Root, "park");
    public string DbPath => System.IO.Path.Combine(Root, "data", "signups.db");
    public ParkServer Server { get; private set; } = null!;

    public static string ParkData(string baseUrl) =>
        $$"""{"scale": 120.0, "rides": [{"name": "Wheel", "image": "{{baseUrl}}/pictures/wheel.png"}]}""";

    public async ValueTask InitializeAsync()
    {
        var content = System.IO.Path.Combine(ParkDir, "content");
        Directory.CreateDirectory(System.IO.Path.Combine(content, "1"));
        Directory.CreateDirectory(System.IO.Path.Combine(content, "pictures"));
        Directory.CreateDirectory(System.IO.Path.Combine(content, ".git"));
        File.WriteAllText(System.IO.Path.Combine(ParkDir, "park.json"), $$"""
            {"PARK_NAME": "{{ParkName}}", "PARK_ID": 1, "TEST_APP": false,
             "HOST": "https://server.gullpier.example", "S3": "{{PublishedBase}}", "PARK_SCALE": 120.0,
             "frontGateCoords": [50.1, -4.2], "parkBounds1": [50.0, -4.3], "parkBounds2": [50.2, -4.1],
             "note": "{{Secret}}"}
            """);
        File.WriteAllText(System.IO.Path.Combine(ParkDir, "scene.json"), Secret);
        File.WriteAllText(System.IO.Path.Combine(Root, "secret.txt"), Secret);
        File.WriteAllText(System.IO.Path.Combine(content, "1", "parkData.txt"), ParkData(PublishedBase));
        File.WriteAllText(System.IO.Path.Combine(content, "1", "notifications.txt"), """{"notifications": [{"id": 1, "heading": "Tide", "body": "Ça marche ✓"}]}""");
        File.WriteAllBytes(System.IO.Path.Combine(content, "pictures", "wheel.png"), Picture);
        File.WriteAllBytes(System.IO.Path.Combine(content, "pictures", "crab.jpg"), [0xFF, 0xD8, 0xFF, 0xE0, 9]);
        File.WriteAllText(System.IO.Path.Combine(content, ".hidden.txt"), Secret);
        File.WriteAllText(System.IO.Path.Combine(content, ".git", "config.txt"), Secret);
        File.WriteAllText(System.IO.Path.Combine(content, "notes.sh"), Secret);
        File.CreateSymbolicLink(System.IO.Path.Combine(content, "escape.txt"), System.IO.Path.Combine(Root, "secret.txt"));
        File.CreateSymbolicLink(System.IO.Path.Combine(content, "relative.txt"), "../../secret.txt");
        Directory.CreateSymbolicLink(System.IO.Path.Combine(content, "up"), Root);
        // A link that stays inside the folder is fine.
        File.CreateSymbolicLink(System.IO.Path.Combine(content, "pictures", "same.png"), "wheel.png");
        // A named pipe and a device inside the folder: opening either would hold the request.
        MakeSpecial("mkfifo", System.IO.Path.Combine(content, "1", "pipe.txt"));
        MakeSpecial("mkfifo", System.IO.Path.Combine(content, "pictures", "pipe.png"));
        MakeSpecial("mknod", System.IO.Path.Combine(content, "pictures", "zero.png"), "c", "1", "5");
        File.CreateSymbolicLink(System.IO.Path.Combine(content, "pictures", "to-pipe.jpg"), "pipe.png");
        Server = await ParkServer.StartAsync(new ParkServerOptions { ParkDir = ParkDir, DbPath = DbPath });
    }

    /// <summary>Makes a special file; a device needs the right to make one, so where that is missing it is left out.</summary>
    private static void MakeSpecial(string tool, string path, params string[] more)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(tool, [path, .. more]) { RedirectStandardError = true })!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0 && tool == "mkfifo") throw new InvalidOperationException($"mkfifo {path} failed");
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Directory.Delete(Root, recursive: true);
    }

    /// <summary>Sends the request line exactly as written: no client-side clean-up of the path.</summary>
    public async Task<RawResponse> RawGetAsync(string target)
    {
        var uri = new Uri(Server.BaseUrl);
        using var client = new TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port);
        await using var stream = client.GetStream();
        var request = $"GET {target} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var all = new MemoryStream();
        await stream.CopyToAsync(all);
        var bytes = all.ToArray();
        var text = Encoding.UTF8.GetString(bytes);
        var status = int.Parse(text.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        return new RawResponse(status, text);
    }

    /// <summary>A copy of plain files and folders only: the fixture's pipes, devices and links stay behind.</summary>
    public static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var entry in new DirectoryInfo(from).EnumerateFileSystemInfos())
        {
            if (entry.LinkTarget is not null) continue;
            var target = System.IO.Path.Combine(to, entry.Name);
            if (entry is DirectoryInfo) CopyFolder(entry.FullName, target);
            else if (ParkGuide.Engine.Storage.RegularFile.IsRegular(entry.FullName)) File.Copy(entry.FullName, target);
        }
    }

    public sealed record RawResponse(int Status, string Whole);
}
