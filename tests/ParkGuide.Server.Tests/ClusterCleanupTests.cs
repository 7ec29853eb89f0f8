using System.Diagnostics;
using Npgsql;

namespace ParkGuide.Server.Tests;

[Collection(PostgresCollection.Name)]
public sealed class ClusterCleanupTests(PostgresCluster cluster)
{
    [Fact]
    public void AClusterWhoseTestProcessIsGoneIsStoppedAndRemovedAndARunningOneIsLeftAlone()
    {
        // A test process killed mid-run, as a CI timeout would: it never disposed its cluster.
        TestProcess killed;
        using (var stand = Process.Start("sleep", "60"))
        {
            killed = new TestProcess(stand.Id, TestProcess.StartOf(stand.Id) ?? throw new InvalidOperationException("no start time"));
            stand.Kill();
            stand.WaitForExit();
        }
        var orphan = new PostgresCluster(killed);
        var server = PostgresCluster.ServerOf(System.IO.Path.Combine(orphan.Folder, "data"));
        Assert.NotNull(server);

        PostgresCluster.RemoveOrphans(System.IO.Path.GetTempPath());

        Assert.False(Directory.Exists(orphan.Folder));
        // The server exits as soon as it is told; the wait only allows for a loaded machine.
        var stopping = Stopwatch.StartNew();
        while (TestProcess.StartOf(server.Value) is not null && stopping.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(50);
        Assert.Null(TestProcess.StartOf(server.Value));
        // This run's own cluster still serves.
        Assert.True(Directory.Exists(cluster.Folder));
        using var connection = new NpgsqlConnection(cluster.NewDatabase());
        connection.Open();
    }
}
