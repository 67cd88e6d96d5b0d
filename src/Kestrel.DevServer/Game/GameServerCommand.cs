/*
 * Parses the arguments, starts a GameServer and blocks the calling thread until Ctrl+C or SIGTERM
 * sets one shared event. Clients are served meanwhile by the server's own asynchronous loops. The
 * result is 0 after a requested stop, 1 when listening fails and 2 for bad arguments.
 */
using System.Runtime.InteropServices;

namespace Kestrel.DevServer.Game;

/// <summary>
/// "game [--port N]": runs the game server on loopback until interrupted (Ctrl+C or SIGTERM).
/// Port 0, the default, takes a free port; the listening line names it.
/// </summary>
public static class GameServerCommand
{
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        int port = 0;
        for (int i = 0; i < args.Length; i++)
        {
            // A value such as 70000 or abc fails this test, so the option falls through to the
            // usage error; a repeated --port overrides the earlier one.
            if (args[i] == "--port" && i + 1 < args.Length && int.TryParse(args[i + 1], out port) && port is >= 0 and <= 65535)
            {
                i++;
                continue;
            }
            error.WriteLine($"game: unexpected argument '{args[i]}'");
            error.WriteLine("usage: Kestrel.DevServer game [--port N]   (N from 0 to 65535; 0 takes a free port)");
            return 2;
        }

        using var stop = new ManualResetEventSlim();
        // Cancelling the default action keeps the process alive long enough for the server to be
        // disposed.
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Set(); };
        Console.CancelKeyPress += onCancel;
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
        try
        {
            using var server = new GameServer(port, output);
            try
            {
                server.Start();
            }
            catch (System.Net.Sockets.SocketException e)
            {
                error.WriteLine($"game: cannot listen on 127.0.0.1:{port}: {e.Message}");
                return 1;
            }
            output.Flush();
            stop.Wait();
            output.WriteLine("game: stopping");
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
        return 0;
    }
}
