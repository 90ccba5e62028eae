/*
 * Runs a local nginx process over a directory so that tests can download from it and then read
 * which files it answered. Start writes a configuration into the prefix directory, launches the
 * binary and returns once a TCP connection to the chosen port succeeds. The access log under that
 * prefix then serves as the record of requests, and FetchedFiles parses it anew on each read.
 * Dispose ends the process but leaves the prefix directory and its logs to the caller.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace NV.Tests.Update;

/// <summary>
/// The Debian nginx serving a release tree as static files on a free loopback port, run by the
/// test as an ordinary user with a generated configuration: no root paths, no daemon, one process.
/// </summary>
internal sealed class NginxServer : IDisposable
{
    private const string Binary = "/usr/sbin/nginx";
    private readonly Process _process;
    private readonly string _prefix;

    private NginxServer(Process process, string prefix, int port)
    {
        _process = process;
        _prefix = prefix;
        Url = new Uri($"http://127.0.0.1:{port}/");
    }

    public Uri Url { get; }

    public static bool IsInstalled => File.Exists(Binary);

    /// <summary>The platform folder's files answered 200, in order.</summary>
    public string[] FetchedFiles
    {
        get
        {
            string log = Path.Combine(_prefix, "access.log");
            if (!File.Exists(log)) return [];
            // The configured log format gives "GET /windows/game/a.pack 200", which becomes
            // "game/a.pack". A line that does not split into exactly three parts is dropped.
            string platform = $"/{ResourceConfig.TargetName}/";
            return File.ReadAllLines(log).Select(line => line.Split(' '))
                .Where(parts => parts.Length == 3 && parts[0] == "GET" && parts[2] == "200" && parts[1].StartsWith(platform, StringComparison.Ordinal))
                .Select(parts => parts[1][platform.Length..]).ToArray();
        }
    }

    public static NginxServer Start(string root, string prefix)
    {
        Directory.CreateDirectory(prefix);
        int port = FreePort();
        string config = Path.Combine(prefix, "nginx.conf");
        // With $$ a value needs double braces, so nginx's own single braces stay literal. Without
        // daemon and master process, the started process is the server itself, and killing it is
        // enough. The temp paths lie under the prefix because an ordinary user may not write to
        // the built-in ones.
        File.WriteAllText(config, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            events { worker_connections 64; }
            http {
                log_format plain '$request_method $uri $status';
                access_log {{prefix}}/access.log plain;
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                types { application/json json; text/plain txt; application/octet-stream pack sig; }
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                    location / { }
                }
            }
            """);
        // The -e option covers messages nginx writes before it has read the error_log line of the
        // configuration.
        var process = Process.Start(new ProcessStartInfo(Binary, ["-p", prefix, "-c", config, "-e", Path.Combine(prefix, "error.log")])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        var server = new NginxServer(process, prefix, port);
        server.WaitUntilListening(port);
        return server;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        // Kill only requests the end; waiting makes sure the process is gone before its handle is
        // released.
        _process.WaitForExit();
        _process.Dispose();
    }

    /// <summary>
    /// Tries a connection every 50 ms for up to 10 seconds. The exit check comes first, so a
    /// rejected configuration is reported at once with nginx's own message instead of as a timeout.
    /// </summary>
    private void WaitUntilListening(int port)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (_process.HasExited) throw new InvalidOperationException("nginx stopped: " + _process.StandardError.ReadToEnd() + ErrorLog());
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        throw new TimeoutException("nginx did not listen on port " + port + ErrorLog());
    }

    private string ErrorLog()
    {
        string log = Path.Combine(_prefix, "error.log");
        return File.Exists(log) ? "\n" + File.ReadAllText(log) : "";
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port. The listener has to stop before nginx can
        // bind the same number.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
