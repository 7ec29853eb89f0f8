using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace ParkGuide.Server.Tests;

/// <summary>
/// Debian's nginx started for a test on a site configuration of its own, with every file it
/// writes in a temporary folder; stopped (and its workers with it) when disposed.
/// </summary>
public sealed class Nginx : IDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    public Nginx(string siteConfig, params int[] ports)
    {
        var program = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists) ?? throw new InvalidOperationException(
            "The load balancer tests need nginx, and none is installed: install the Debian package nginx-light (apt-get install nginx-light).");
        _folder = Directory.CreateTempSubdirectory("parkguide-nginx-").FullName;
        // The workers run as nobody: they write their temporary files here.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_folder, (UnixFileMode)0x1FF);
        File.WriteAllText(System.IO.Path.Combine(_folder, "site.conf"), siteConfig);
        File.WriteAllText(System.IO.Path.Combine(_folder, "nginx.conf"), $$"""
            pid {{_folder}}/nginx.pid;
            error_log {{_folder}}/error.log warn;
            worker_processes 2;
            events { worker_connections 1024; }
            http {
                access_log off;
                client_body_temp_path {{_folder}}/body;
                proxy_temp_path {{_folder}}/proxy;
                fastcgi_temp_path {{_folder}}/fastcgi;
                uwsgi_temp_path {{_folder}}/uwsgi;
                scgi_temp_path {{_folder}}/scgi;
                include {{_folder}}/site.conf;
            }
            """);
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-p", _folder, "-c", System.IO.Path.Combine(_folder, "nginx.conf"), "-g", "daemon off;" }) start.ArgumentList.Add(a);
        _process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start.");
        var deadline = DateTime.UtcNow.AddSeconds(20);
        foreach (var port in ports)
        {
            while (!Answers(port))
            {
                if (_process.HasExited || DateTime.UtcNow > deadline)
                    throw new InvalidOperationException($"nginx did not listen on {port}: {_process.StandardError.ReadToEnd()}{ErrorLog}");
                Thread.Sleep(50);
            }
        }
    }

    public string ErrorLog => File.Exists(System.IO.Path.Combine(_folder, "error.log")) ? File.ReadAllText(System.IO.Path.Combine(_folder, "error.log")) : "";

    private static bool Answers(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
