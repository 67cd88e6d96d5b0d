using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kestrel.Package.Tests;

/// <summary>
/// nginx serving one folder as static files on a free loopback port, started with a configuration
/// of its own in a scratch folder (nothing of the machine's nginx set-up is read) and stopped on
/// dispose. Its access log records, for each request, the path, the status, the Range header and the
/// body bytes sent.
/// </summary>
public sealed class NginxServer : IDisposable
{
    public const string Executable = "/usr/sbin/nginx";

    private readonly string m_Dir = Directory.CreateTempSubdirectory("kestrel-nginx-").FullName;
    private readonly Process m_Process;

    /// <param name="root">the folder served at "/"</param>
    /// <param name="acceptRanges">false: every answer is the whole file, as from a server without range support</param>
    /// <param name="bytesPerSecond">a rate limit for every answer, 0 for none</param>
    /// <param name="tls">a certificate and its key in PEM files: the server speaks HTTPS only</param>
    /// <param name="port">the loopback port, 0 for a free one</param>
    public NginxServer(string root, int port = 0, bool acceptRanges = true, int bytesPerSecond = 0, (string certificate, string key)? tls = null)
    {
        if (!File.Exists(Executable)) throw new InvalidOperationException($"{Executable} is missing: ./dev.sh installs the Debian package nginx-light");
        Port = port == 0 ? FreePort() : port;
        foreach (var temp in new[] { "body", "proxy", "fastcgi", "uwsgi", "scgi" }) Directory.CreateDirectory(Path.Combine(m_Dir, temp));
        string listen = tls is { } t
            ? $"listen 127.0.0.1:{Port} ssl; ssl_certificate {t.certificate}; ssl_certificate_key {t.key};"
            : $"listen 127.0.0.1:{Port};";
        // One process in the foreground, as the user who runs the tests: it can read their scratch folders.
        File.WriteAllText(ConfigPath, $$"""
            daemon off;
            master_process off;
            pid {{m_Dir}}/nginx.pid;
            error_log {{m_Dir}}/error.log info;
            events { worker_connections 64; }
            http {
                log_format kestrel '$request_uri $status "$http_range" $body_bytes_sent';
                access_log {{AccessLogPath}} kestrel;
                client_body_temp_path {{m_Dir}}/body;
                proxy_temp_path {{m_Dir}}/proxy;
                fastcgi_temp_path {{m_Dir}}/fastcgi;
                uwsgi_temp_path {{m_Dir}}/uwsgi;
                scgi_temp_path {{m_Dir}}/scgi;
                types { application/json json; }
                default_type application/octet-stream;
                server {
                    {{listen}}
                    root {{Path.GetFullPath(root)}};
                    {{(acceptRanges ? "" : "max_ranges 0;")}}
                    {{(bytesPerSecond > 0 ? $"limit_rate {bytesPerSecond};" : "")}}
                }
            }
            """);
        var psi = new ProcessStartInfo(Executable) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-p", m_Dir, "-c", ConfigPath, "-e", Path.Combine(m_Dir, "error.log") }) psi.ArgumentList.Add(a);
        m_Process = Process.Start(psi)!;
        m_Process.OutputDataReceived += (_, _) => { };
        m_Process.ErrorDataReceived += (_, _) => { };
        m_Process.BeginOutputReadLine();
        m_Process.BeginErrorReadLine();
        WaitUntilListening();
    }

    public int Port { get; }

    public string ConfigPath => Path.Combine(m_Dir, "nginx.conf");

    public string AccessLogPath => Path.Combine(m_Dir, "access.log");

    public string Url(string tls = "http") => $"{tls}://127.0.0.1:{Port}/";

    /// <summary>The access log's lines so far: "path status "range" bytes".</summary>
    public string[] AccessLog() => File.Exists(AccessLogPath) ? File.ReadAllLines(AccessLogPath) : [];

    private void WaitUntilListening()
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            if (m_Process.HasExited) throw new InvalidOperationException("nginx stopped at once: " + ErrorLog());
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        throw new TimeoutException("nginx did not listen within 15 s: " + ErrorLog());
    }

    private string ErrorLog()
    {
        var path = Path.Combine(m_Dir, "error.log");
        return File.Exists(path) ? File.ReadAllText(path) : "(no error log)";
    }

    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        if (!m_Process.HasExited)
        {
            m_Process.Kill();
            m_Process.WaitForExit(10_000);
        }
        m_Process.Dispose();
        Directory.Delete(m_Dir, recursive: true);
    }
}
