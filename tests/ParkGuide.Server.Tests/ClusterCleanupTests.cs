using System.Diagnostics;
using Npgsql;

namespace ParkGuide.Server.Tests;

public sealed class ClusterCleanupTests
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
        // In a folder of its own, where the sweep of a test run going on beside this one cannot
        // take it before this test does.
        var parent = Directory.CreateTempSubdirectory("parkguide-sweep-").FullName;
        PostgresCluster? orphan = null, left = null;
        try
        {
            // rwx for all: the cluster's user makes its folder here.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(parent, (UnixFileMode)0x1FF);
            orphan = new PostgresCluster(killed, parent: parent);
            left = new PostgresCluster(TestProcess.Current, parent: parent);
            var server = PostgresCluster.ServerOf(System.IO.Path.Combine(orphan.Folder, "data"));
            Assert.NotNull(server);

            Assert.Equal(1, PostgresCluster.RemoveOrphans(parent));

            Assert.False(Directory.Exists(orphan.Folder));
            // The server exits as soon as it is told; the wait only allows for a loaded machine.
            var stopping = Stopwatch.StartNew();
            while (TestProcess.StartOf(server.Value) is not null && stopping.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(50);
            Assert.Null(TestProcess.StartOf(server.Value));
            // The cluster of a test process that still runs still serves.
            using (var connection = new NpgsqlConnection(left.NewDatabase())) connection.Open();
            left.Dispose();
            Assert.False(Directory.Exists(left.Folder));
        }
        finally
        {
            orphan?.Dispose();
            left?.Dispose();
            Directory.Delete(parent, recursive: true);
        }
    }
}
