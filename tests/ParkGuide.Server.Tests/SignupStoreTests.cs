using Microsoft.Data.Sqlite;

namespace ParkGuide.Server.Tests;

public sealed class SignupStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("parkguide-store-").FullName;
    private string DbPath => System.IO.Path.Combine(_folder, "nested", "signups.db");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void SignupsOutliveARestartOfTheServer()
    {
        var first = new SignupStore(DbPath);
        first.EnsureSchema();
        first.Add(new Signup("2026-06-01T10:00:00.0000000Z", "Ann", "Lee", "ann@x", "1", "android", null, "Age 9"));

        var again = new SignupStore(DbPath);
        again.EnsureSchema();
        again.Add(new Signup("2026-06-01T11:00:00.0000000Z", "Bo", "Ray", "bo@x", "1", "android", "", null));

        Assert.Equal(["Ann", "Bo"], new SignupStore(DbPath, readOnly: true).ReadAll().Select(s => s.FirstName));
    }

    [Fact]
    public void AFileOfANewerLayoutIsRefusedAndLeftAlone()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(DbPath)!);
        Version(SignupStore.SchemaVersion + 1);

        var e = Assert.Throws<InvalidOperationException>(() => new SignupStore(DbPath).EnsureSchema());
        Assert.Contains("newer", e.Message);
        Assert.Throws<InvalidOperationException>(() => new SignupStore(DbPath, readOnly: true).ReadAll());
        Assert.Equal(SignupStore.SchemaVersion + 1, Version(null));
    }

    /// <summary>Sets the file's layout number, or reads it when given none.</summary>
    private long Version(long? set)
    {
        using var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = set is null ? "PRAGMA user_version;" : $"PRAGMA user_version = {set};";
        var read = command.ExecuteScalar();
        return set ?? (long)read!;
    }
}
