using Npgsql;
using ParkGuide.Server.Storage;

namespace ParkGuide.Server.Tests;

public sealed class PostgresAddressTests
{
    [Theory]
    [InlineData("signups.db", false)]
    [InlineData("/var/lib/park/signups.db", false)]
    [InlineData("data/a=b.db", false)]
    [InlineData("./Host=x.db", false)]
    [InlineData("postgres://db.example/park", true)]
    [InlineData("POSTGRESQL://db.example/park", true)]
    [InlineData("Host=db.example;Database=park", true)]
    [InlineData("  Server = db.example ; Database=park", true)]
    public void ATextNamesPostgresOnlyAsAnAddressOrAConnectionString(string db, bool postgres) =>
        Assert.Equal(postgres, PostgresAddress.IsPostgres(db));

    public static TheoryData<string, string, int, string?, string?, string?> Addresses => new()
    {
        { "postgres://guide:p%40ss%3Aword@db.example:6432/park%20data?sslmode=verify-full&application_name=gate", "db.example", 6432, "guide", "p@ss:word", "park data" },
        { "postgresql://db.example/park", "db.example", 5432, null, null, "park" },
        { "postgres://guide@[::1]/park", "::1", 5432, "guide", null, "park" },
        { "Host=db.example;Port=5433;Username=guide;Password=secret;Database=park", "db.example", 5433, "guide", "secret", "park" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void AnAddressBecomesTheConnectionStringItMeans(string db, string host, int port, string? user, string? password, string? database)
    {
        var built = new NpgsqlConnectionStringBuilder(PostgresAddress.ToConnectionString(db));
        Assert.Equal((host, port, user, password, database), (built.Host!.Trim('[', ']'), built.Port, built.Username, built.Password, built.Database));
        Assert.DoesNotContain(password ?? "no password", PostgresAddress.Describe(built));
    }

    [Fact]
    public void TheQueryOfAnAddressIsTranslated()
    {
        var built = new NpgsqlConnectionStringBuilder(PostgresAddress.ToConnectionString("postgres://h/d?sslmode=require&connect_timeout=7"));
        Assert.Equal((SslMode.Require, 7), (built.SslMode, built.Timeout));
    }

    [Theory]
    [InlineData("postgres://db.example/park?colour=blue", "colour")]
    [InlineData("postgres://db.example/park?sslmode=sometimes", "sometimes")]
    [InlineData("postgres:///park", "postgres://USER")]
    [InlineData("Database=park", "host")]
    [InlineData("Hots=db.example;Database=park", "hots")]
    public void AnUnsoundAddressIsRefusedWithTheReason(string db, string named)
    {
        var e = Assert.Throws<FormatException>(() => PostgresAddress.ToConnectionString(db));
        Assert.Contains(named, e.Message, StringComparison.OrdinalIgnoreCase);
    }
}
