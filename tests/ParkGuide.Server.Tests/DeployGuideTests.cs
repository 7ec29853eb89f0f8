/*
 * Runs the deployment guide end to end: a PostgreSQL cluster with SSL, three server processes and
 * nginx configured from the guide's own text. The test prepares the database, starts the
 * instances, checks that they answer alike through nginx, then lets twelve guests sign up while
 * each instance is killed and restarted. Afterwards it compares the answers guests received with
 * the rows in the database: an acknowledged sign-up must be there exactly once. Ports are chosen
 * before anything starts, because the nginx configuration and the restarts both depend on them.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.RegularExpressions;
using Npgsql;

namespace ParkGuide.Server.Tests;

/// <summary>
/// docs/deploy.md followed as written: a PostgreSQL role with a password and a database it
/// owns, SSL required, three instances on ports of their own behind nginx with the guide's
/// configuration and TLS; instances killed and started again while guests sign up.
/// </summary>
public sealed partial class DeployGuideTests(ParkFixture park) : IClassFixture<ParkFixture>, IDisposable
{
    /// <summary>
    /// Goes unescaped into both an SQL literal and a password file line, so it must not contain a
    /// quote, a colon or a backslash.
    /// </summary>
    private const string Password = "tide-and-gulls";
    /// <summary>
    /// Holds the password file, the certificate and the key for nginx; deleted by Dispose once the
    /// test has ended.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("parkguide-deploy-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task ThreeInstancesBehindNginxStoreEveryAcknowledgedSignupOnceWhileTheyAreKilled()
    {
        // One certificate serves both PostgreSQL and nginx.
        var (certificate, key) = SelfSigned("park.example");
        using var cluster = new PostgresCluster(TestProcess.Current, passwordsOverTcp: true, ssl: (certificate, key));
        // The database, as the guide makes it: a role, its password, a database it owns.
        cluster.Client("createuser", "parkguide");
        cluster.Client("psql", "-d", "postgres", "-c", $"ALTER ROLE parkguide PASSWORD '{Password}';");
        cluster.Client("createdb", "-O", "parkguide", "parkguide");
        var passfile = System.IO.Path.Combine(_folder, "pgpass");
        // The fields are host, port, database, user and password, and the first four must equal
        // those in the --db address below, which carries no password itself.
        File.WriteAllText(passfile, $"127.0.0.1:{cluster.Port}:parkguide:parkguide:{Password}\n");
        // PostgreSQL's client library ignores a password file that group or others can read. Unix
        // modes are not supported on Windows, hence the check.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(passfile, UnixFileMode.UserRead | UnixFileMode.UserWrite);

        // ToArray fixes the numbers. Left lazy, the query would pick new ports at each
        // enumeration, and nginx, the instances and the restarts would disagree.
        var ports = Enumerable.Range(0, 3).Select(_ => FreePort()).ToArray();
        var (httpPort, tlsPort) = (FreePort(), FreePort());
        var publicUrl = $"https://park.example:{tlsPort}";
        var environment = new Dictionary<string, string> { ["PGPASSFILE"] = passfile };
        // Instances differ only in their port, so a restart with the same port comes back to the
        // same database and under the same nginx entry.
        string[] Args(int port) =>
        [
            "serve", "--park", park.ParkDir, "--urls", $"http://127.0.0.1:{port}",
            "--db", $"postgres://parkguide@127.0.0.1:{cluster.Port}/parkguide?sslmode=require",
            "--public-url", publicUrl, "--proxy", "127.0.0.1",
            // Every guest of this test comes through nginx from one address.
            "--signups-per-minute", "1000000",
        ];
        // The three start at the same time against a newly created database, so its first use is
        // concurrent too.
        var instances = await Task.WhenAll(ports.Select(port => ServerProcess.StartAsync(environment, Args(port))));
        try
        {
            using var nginx = new Nginx(SiteConfig(ports, httpPort, tlsPort, certificate, key), httpPort, tlsPort);
            using var http = Client(tlsPort, httpPort);

            // One park, whatever instance answers: the same bytes and tag, pictures at the public address.
            var tags = new HashSet<string>();
            // Six requests for three instances leave room for each to answer. The set then holds a
            // single tag only if the answers agreed on it.
            for (var i = 0; i < 6; i++)
            {
                using var answer = await http.GetAsync(publicUrl + "/1/parkData.txt");
                Assert.Equal(ParkFixture.ParkData(publicUrl), await answer.Content.ReadAsStringAsync());
                tags.Add(answer.Headers.ETag!.ToString());
            }
            Assert.Single(tags);
            using (var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, publicUrl + "/health")))
                Assert.Equal(HttpStatusCode.OK, head.StatusCode);
            using (var plain = await http.GetAsync($"http://park.example:{httpPort}/1/parkData.txt"))
            {
                // The redirect itself is visible because the client does not follow redirects.
                Assert.Equal(HttpStatusCode.MovedPermanently, plain.StatusCode);
                Assert.StartsWith("https://park.example", plain.Headers.Location!.ToString());
            }

            // The method replaces entries of the instances array as it restarts them, so the
            // finally block below disposes the processes running at the end, not the first three.
            var answers = await SignUpWhileKillingAsync(http, publicUrl, instances, i => ServerProcess.StartAsync(environment, Args(ports[i])));

            var stored = StoredFirstNames(cluster.ConnectionString("parkguide"));
            var acknowledged = answers.Where(a => a.Value == HttpStatusCode.OK).Select(a => a.Key).ToList();
            var failed = answers.Values.Where(s => s != HttpStatusCode.OK).GroupBy(s => s).Select(g => $"{g.Count()} × {g.Key}");
            // Kills may cost some sign-ups, but more than nine tenths must succeed. The division
            // is whole: of 1205 names, 10845 / 10 gives 1084, so at least 1085 are needed. Without
            // this check, a run where nearly everything failed could pass the ones below.
            Assert.True(acknowledged.Count > answers.Count * 9 / 10,
                $"only {acknowledged.Count} of {answers.Count} sign-ups were acknowledged ({string.Join(", ", failed)}):\n{nginx.ErrorLog[..Math.Min(4000, nginx.ErrorLog.Length)]}");
            // A missing name counts as 0, so a lost sign-up fails here just as a doubled one does.
            Assert.All(acknowledged, name => Assert.Equal(1, stored.GetValueOrDefault(name)));
            // Covers names that were stored but never acknowledged, such as one inserted just
            // before its instance was killed: these may exist, but only once.
            Assert.All(stored, s => Assert.Equal(1, s.Value));
            Assert.All(stored.Keys, name => Assert.True(answers.ContainsKey(name), $"{name} was never sent"));
        }
        finally
        {
            foreach (var instance in instances) instance.Dispose();
        }
    }

    /// <summary>
    /// Guests sign up (one in five taps twice) while each instance in turn is killed and started
    /// again; the answer to each form, by the guest's first name (a 200 to either tap counts).
    /// </summary>
    private static async Task<ConcurrentDictionary<string, HttpStatusCode>> SignUpWhileKillingAsync(
        HttpClient http, string publicUrl, ServerProcess[] instances, Func<int, Task<ServerProcess>> restart)
    {
        var answers = new ConcurrentDictionary<string, HttpStatusCode>();
        // Counts taps answered with 200, not names: a guest whose two taps both succeed adds 2.
        var acknowledged = 0;
        // Starts at -1 because the increment returns the new value, making the first guest number
        // 0.
        var next = -1;
        var killed = 0;
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        // Stays -1 while instances are still being killed; afterwards it holds the acknowledged
        // count at the last restart and tells the guests when to stop.
        var afterLastRestart = -1;
        async Task Guest()
        {
            while (!stop.IsCancellationRequested)
            {
                var i = Interlocked.Increment(ref next);
                // Guests go on until more than 300 further taps have succeeded after the last
                // restart, which shows the restarted set at work. With 1000 at that point, they
                // stop from 1301 on. The 100,000 limit bounds the run regardless.
                if (i >= 100_000 || (Volatile.Read(ref afterLastRestart) >= 0 && Volatile.Read(ref acknowledged) > afterLastRestart + 300)) return;
                var name = $"Guest{i}";
                // Guests 0, 5, 10 and so on send the same form twice, the second once the first
                // has been answered or has failed.
                foreach (var _ in Enumerable.Range(0, i % 5 == 0 ? 2 : 1))
                {
                    HttpStatusCode status;
                    try
                    {
                        using var answer = await http.GetAsync($"{publicUrl}/emailSignup?firstName={name}&lastName=Pier&email=g{i}%40x&parkId=1&os=android");
                        status = answer.StatusCode;
                    }
                    catch (HttpRequestException)
                    {
                        // A broken connection has no status, so it is recorded as a 502, in other
                        // words as not acknowledged.
                        status = HttpStatusCode.BadGateway;
                    }
                    // A 200 is never overwritten: 200 then 502 stays 200, and 502 then 200 becomes
                    // 200. Otherwise the later status wins.
                    answers.AddOrUpdate(name, status, (_, before) => before == HttpStatusCode.OK ? before : status);
                    if (status == HttpStatusCode.OK) Interlocked.Increment(ref acknowledged);
                }
                // Guests a few milliseconds apart, so the kills land among a steady stream, not at its end.
                await Task.Delay(2);
            }
        }
        async Task Killer()
        {
            for (var i = 0; i < instances.Length; i++)
            {
                // Each kill lands among sign-ups in flight: some inserted, not yet answered.
                var before = Volatile.Read(ref acknowledged);
                while (Volatile.Read(ref acknowledged) < before + 300 && !stop.IsCancellationRequested) await Task.Delay(5);
                // Waiting for the restart before moving on keeps at most one instance down at a
                // time, leaving nginx two others to turn to.
                instances[i].Kill();
                killed++;
                instances[i] = await restart(i);
                // nginx tries a failed instance again after its fail_timeout; one crash at a time.
                await Task.Delay(TimeSpan.FromSeconds(2.5));
            }
            // Written only after the last restart and its pause; from here the guests may finish.
            Volatile.Write(ref afterLastRestart, Volatile.Read(ref acknowledged));
        }
        await Task.WhenAll([Killer(), .. Enumerable.Range(0, 12).Select(_ => Task.Run(Guest))]);
        Assert.Equal(instances.Length, killed);
        // When the 90 seconds run out, the loops end early instead of hanging, and this turns the
        // cut-off run into a failure.
        Assert.False(stop.IsCancellationRequested, "the sign-ups did not get through in time");
        return answers;
    }

    private static Dictionary<string, int> StoredFirstNames(string connectionString)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        // Grouping in the query gives one row per name, so the count shows duplicates directly;
        // count(*) is a bigint, hence GetInt64.
        using var command = new NpgsqlCommand("SELECT first_name, count(*) FROM signups GROUP BY first_name;", connection);
        using var reader = command.ExecuteReader();
        var stored = new Dictionary<string, int>();
        while (reader.Read()) stored[reader.GetString(0)] = (int)reader.GetInt64(1);
        return stored;
    }

    /// <summary>The guide's nginx site, its ports and certificate paths replaced by this test's.</summary>
    private string SiteConfig(int[] ports, int httpPort, int tlsPort, string certificate, string key)
    {
        var guide = File.ReadAllText(System.IO.Path.Combine(RepositoryRoot(), "docs", "deploy.md"));
        var config = NginxBlock().Match(guide) is { Success: true } block ? block.Groups[1].Value
            : throw new InvalidOperationException("docs/deploy.md has no nginx configuration block.");
        var certFile = System.IO.Path.Combine(_folder, "park.crt");
        var keyFile = System.IO.Path.Combine(_folder, "park.key");
        File.WriteAllText(certFile, certificate);
        File.WriteAllText(keyFile, key);
        var replacements = new Dictionary<string, string>
        {
            ["127.0.0.1:8081"] = $"127.0.0.1:{ports[0]}",
            ["127.0.0.1:8082"] = $"127.0.0.1:{ports[1]}",
            ["127.0.0.1:8083"] = $"127.0.0.1:{ports[2]}",
            ["listen 80;"] = $"listen 127.0.0.1:{httpPort};",
            ["listen 443 ssl http2;"] = $"listen 127.0.0.1:{tlsPort} ssl http2;",
            ["/etc/letsencrypt/live/park.example/fullchain.pem"] = certFile,
            ["/etc/letsencrypt/live/park.example/privkey.pem"] = keyFile,
        };
        foreach (var (from, to) in replacements)
        {
            // Replace does nothing when the text is absent, which would leave nginx on the guide's
            // own ports or paths. Checking first makes a change in the guide fail with the text
            // that is missing.
            Assert.True(config.Contains(from, StringComparison.Ordinal), $"docs/deploy.md's nginx configuration no longer has \"{from}\"");
            config = config.Replace(from, to, StringComparison.Ordinal);
        }
        return config;
    }

    /// <summary>
    /// Singleline lets the dot cross line ends, and the lazy group stops at the first closing
    /// fence, so only the first nginx block is captured.
    /// </summary>
    [GeneratedRegex("```nginx\\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex NginxBlock();

    /// <summary>
    /// Climbs from the test's output folder until a folder contains ParkGuide.slnx; past the file
    /// system's root the parent is null and the method throws.
    /// </summary>
    private static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(System.IO.Path.Combine(folder.FullName, "ParkGuide.slnx"))) folder = folder.Parent;
        return folder?.FullName ?? throw new InvalidOperationException("The repository's root is not above the test's folder.");
    }

    /// <summary>A client that reaches park.example at nginx on this machine, trusting the test's own certificate.</summary>
    private static HttpClient Client(params int[] ports) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            // The name is never looked up: only the port is taken from the URL, and the connection
            // goes to loopback. TLS and the Host header still see park.example.
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            await socket.ConnectAsync(IPAddress.Loopback, context.DnsEndPoint.Port, cancel);
            return new NetworkStream(socket, ownsSocket: true);
        },
        SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = (_, _, _, _) => true },
        AllowAutoRedirect = false,
        MaxConnectionsPerServer = 64,
    }) { Timeout = TimeSpan.FromSeconds(60) };

    private static (string Certificate, string Key) SelfSigned(string host)
    {
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest($"CN={host}", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // Clients match the host against the alternative names, so the common name alone would not
        // be enough.
        names.AddDnsName(host);
        request.CertificateExtensions.Add(names.Build());
        // Valid from a day ago to a day ahead, which leaves room for clock differences.
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        return (certificate.ExportCertificatePem(), rsa.ExportPkcs8PrivateKeyPem());
    }

    /// <summary>
    /// Port 0 lets the system choose; the listener is closed again so that a server process or
    /// nginx can bind the number.
    /// </summary>
    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
