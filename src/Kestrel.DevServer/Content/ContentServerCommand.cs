/*
 * Turns the command line into a running content server and parks the calling thread until a stop
 * is asked for. Arguments are checked first, then the folder, then the version configuration, so
 * no port is opened until all three hold. The exit code is 2 for wrong arguments, 1 for a missing
 * folder, an unusable configuration or a port that cannot be bound, and 0 after a requested stop.
 * Both signals set the same event, and the waiting thread then disposes the server on its way out.
 */
using System.Runtime.InteropServices;

namespace Kestrel.DevServer.Content;

/// <summary>
/// "content --root DIR [--port N] [--version-config FILE]": serves the folder (and the version
/// service, when configured) on loopback until interrupted (Ctrl+C or SIGTERM). Port 0, the
/// default, takes a free port; the listening line names it. A request may ask for a fault in its
/// query: "?fault=slow|stall|drop|404|500".
/// </summary>
public static class ContentServerCommand
{
    private const string USAGE = "usage: Kestrel.DevServer content --root DIR [--port N] [--version-config FILE]   (N from 0 to 65535; 0 takes a free port)";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        int port = 0;
        string? root = null;
        string? versionFile = null;
        for (int i = 0; i < args.Length; i++)
        {
            bool hasValue = i + 1 < args.Length;
            // A bad value falls through to the error below: "--port 70000" parses but fails the
            // range test, so '--port' is reported as unexpected.
            if (args[i] == "--port" && hasValue && int.TryParse(args[i + 1], out port) && port is >= 0 and <= 65535) { i++; continue; }
            if (args[i] == "--root" && hasValue) { root = args[++i]; continue; }
            if (args[i] == "--version-config" && hasValue) { versionFile = args[++i]; continue; }
            error.WriteLine($"content: unexpected argument '{args[i]}'");
            error.WriteLine(USAGE);
            return 2;
        }
        if (root == null)
        {
            error.WriteLine("content: --root is required");
            error.WriteLine(USAGE);
            return 2;
        }
        if (!Directory.Exists(root))
        {
            error.WriteLine($"content: the folder {root} does not exist");
            return 1;
        }
        VersionServiceConfig? version = null;
        if (versionFile != null)
        {
            try
            {
                version = VersionServiceConfig.Load(versionFile);
            }
            catch (VersionConfigException e)
            {
                error.WriteLine($"content: {versionFile}: {e.Message}");
                return 1;
            }
        }

        using var stop = new ManualResetEventSlim();
        // Cancelling the default action keeps the process alive, so the cleanup after the wait
        // still runs.
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Set(); };
        Console.CancelKeyPress += onCancel;
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
        try
        {
            using var server = new ContentServer(root, port, output, version);
            try
            {
                server.Start();
            }
            catch (System.Net.Sockets.SocketException e)
            {
                error.WriteLine($"content: cannot listen on 127.0.0.1:{port}: {e.Message}");
                return 1;
            }
            // Text still buffered here would stay unseen for as long as the thread waits.
            output.Flush();
            stop.Wait();
            output.WriteLine("content: stopping");
        }
        finally
        {
            // The event is static and would otherwise hold a handler that refers to the disposed
            // stop event.
            Console.CancelKeyPress -= onCancel;
        }
        return 0;
    }
}
