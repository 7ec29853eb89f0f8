namespace ParkGuide.Server.Tests;

/// <summary>The two sign-up stores, so a test runs on each: a SQLite file and a PostgreSQL database.</summary>
public sealed class StoreKinds(PostgresCluster cluster) : IDisposable
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public static TheoryData<string> Both => new() { Sqlite, Postgres };

    public string Folder { get; } = Directory.CreateTempSubdirectory("parkguide-store-").FullName;

    /// <summary>What --db takes for a new, empty store of that kind.</summary>
    public string NewDb(string kind) => kind switch
    {
        Sqlite => System.IO.Path.Combine(Folder, "nested", Guid.NewGuid().ToString("N") + ".db"),
        Postgres => cluster.NewDatabase(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such store"),
    };

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
