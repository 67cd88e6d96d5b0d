using System.Runtime.InteropServices;

namespace Kestrel.DevServer.Logs;

/// <summary>
/// "logs [--port N]": runs the log server on loopback until interrupted (Ctrl+C or SIGTERM), printing
/// what games mirror to it; every line typed on standard input goes to the connected games as a
/// command. The port defaults to the one games connect to (12584); 0 takes a free port, and the
/// listening line names it.
/// </summary>
public static class LogServerCommand
{
    public const int DEFAULT_PORT = 12584;

    public static int Run(string[] args, TextWriter output, TextWriter error) => Run(args, Console.In, output, error);

    public static int Run(string[] args, TextReader input, TextWriter output, TextWriter error)
    {
        using var stop = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Cancel(); };
        Console.CancelKeyPress += onCancel;
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        try
        {
            return Run(args, input, output, error, stop.Token);
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }

    /// <summary>Runs until <paramref name="stop"/> is cancelled; the end of <paramref name="input"/> only ends the commands.</summary>
    public static int Run(string[] args, TextReader input, TextWriter output, TextWriter error, CancellationToken stop)
    {
        int port = DEFAULT_PORT;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--port" && i + 1 < args.Length && int.TryParse(args[i + 1], out port) && port is >= 0 and <= 65535)
            {
                i++;
                continue;
            }
            error.WriteLine($"logs: unexpected argument '{args[i]}'");
            error.WriteLine("usage: Kestrel.DevServer logs [--port N]   (N from 0 to 65535; 0 takes a free port; default 12584)");
            return 2;
        }

        var printer = TextWriter.Synchronized(output);
        using var server = new LogServer(port, printer);
        try
        {
            server.Start();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            error.WriteLine($"logs: cannot listen on 127.0.0.1:{port}: {e.Message}");
            return 1;
        }
        printer.WriteLine("logs: type a command and press Enter to send it to the connected games");
        printer.Flush();
        _ = Task.Run(() => ForwardCommands(server, input, printer, stop), CancellationToken.None);
        stop.WaitHandle.WaitOne();
        printer.WriteLine("logs: stopping");
        printer.Flush();
        return 0;
    }

    private static async Task ForwardCommands(LogServer server, TextReader input, TextWriter printer, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            string? line;
            try
            {
                line = await input.ReadLineAsync(stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (line is null) return;
            if (line.Length == 0) continue;
            int sent = await server.SendCommandAsync(line).ConfigureAwait(false);
            printer.WriteLine(sent == 0
                ? $"logs: no game is connected; '{line}' was not sent"
                : $"logs: sent '{line}' to {sent} game{(sent == 1 ? "" : "s")}");
            printer.Flush();
        }
    }
}
