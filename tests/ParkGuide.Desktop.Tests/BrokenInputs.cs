/*
 * Lays out the faulty files and folders that start-up tests point the program at. MakeFor picks
 * the names out of a test's argument text and Make builds each one, often by taking something
 * sound, a copy of the demo park or a new sign-up database, and spoiling one thing in it, so that
 * a failed start can be put down to that fault. A park copy needs a folder not yet filled, since
 * copying does not overwrite.
 */
using Microsoft.Data.Sqlite;
using ParkGuide.Server.Storage;

namespace ParkGuide.Desktop.Tests;

/// <summary>The broken files and folders a start-up may be handed, made on demand by name in a test's folder.</summary>
public static class BrokenInputs
{
    private static string DemoPark => Path.Combine(Repo.Root, "parks", "tellwharf");

    /// <summary>Makes what the arguments name under the folder ("{temp}/name" in the test's table).</summary>
    public static void MakeFor(string temp, string args)
    {
        // The colon also splits off a prefix: in x:{temp}/walk.gpx the second part is the path.
        foreach (var part in args.Split('|', ':'))
            if (part.StartsWith("{temp}/", StringComparison.Ordinal)) Make(temp, part["{temp}/".Length..]);
    }

    private static void Make(string temp, string name)
    {
        var at = Path.Combine(temp, name);
        // A name without a case makes nothing, so its path stays missing.
        switch (name)
        {
            case "walk.gpx": Pipe(at); break;
            case "folder.png": Directory.CreateDirectory(at); break;
            case "bigid":
                CopyPark(at);
                // Still valid JSON, but above 2147483647, the largest 32-bit integer.
                Replace(Path.Combine(at, "park.json"), "\"PARK_ID\": 1", "\"PARK_ID\": 99999999999");
                break;
            case "pipe-park.json": CopyPark(at, pipe: "park.json"); break;
            case "pipe-scene.json": CopyPark(at, pipe: "scene.json"); break;
            case "pipe-texture": CopyPark(at, pipe: Path.Combine("textures", "accuracy-ring.png")); break;
            case "nullref":
                CopyPark(at);
                Replace(Path.Combine(at, "scene.json"), "\"connected\": [\"Middle Avenue 01\"]", "\"connected\": [null]");
                break;
            case "db-damaged":
                Directory.CreateDirectory(at);
                File.WriteAllText(Path.Combine(at, "signups.db"), "these are not the sign-ups you are looking for");
                break;
            case "db-cut":
                // 1000 bytes keep SQLite's 100-byte header, so the file begins like a database and
                // then ends early.
                using (var f = new FileStream(SoundDatabase(at), FileMode.Open)) f.SetLength(1000);
                break;
            case "db-folder": Directory.CreateDirectory(Path.Combine(at, "signups.db")); break;
            case "db-newer":
                // Without pooling, disposing the connection closes the file, so the test leaves no
                // open handle on it.
                using (var c = new SqliteConnection($"Data Source={SoundDatabase(at)};Pooling=False"))
                {
                    c.Open();
                    using var command = c.CreateCommand();
                    command.CommandText = "PRAGMA user_version = 99;";
                    command.ExecuteNonQuery();
                }
                break;
        }
    }

    private static string SoundDatabase(string folder)
    {
        Directory.CreateDirectory(folder);
        var db = Path.Combine(folder, "signups.db");
        // The store is closed on return, before a caller cuts or edits the file.
        using var store = SignupStore.Open(db);
        store.EnsureSchema();
        return db;
    }

    /// <summary>A copy of the demo park, with one of its files replaced by a named pipe nobody writes to.</summary>
    private static void CopyPark(string to, string? pipe = null)
    {
        foreach (var file in Directory.GetFiles(DemoPark, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(DemoPark, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        if (pipe == null) return;
        var piped = Path.Combine(to, pipe);
        // mkfifo refuses a path that exists, so the copied file goes first.
        File.Delete(piped);
        Pipe(piped);
    }

    /// <summary>
    /// A reader that opens the pipe blocks until a writer comes. This runs the mkfifo command, so
    /// it needs a Unix system.
    /// </summary>
    private static void Pipe(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"mkfifo {path} failed");
    }

    private static void Replace(string file, string what, string with)
    {
        var text = File.ReadAllText(file);
        // Stops the test when the demo park's text has changed; otherwise the copy would stay
        // sound and the test would prove nothing.
        if (!text.Contains(what, StringComparison.Ordinal)) throw new InvalidOperationException($"{file} holds no {what}");
        File.WriteAllText(file, text.Replace(what, with, StringComparison.Ordinal));
    }
}
