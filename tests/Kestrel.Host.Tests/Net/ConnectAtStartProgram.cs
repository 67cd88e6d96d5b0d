using Kestrel.Engine;

namespace Kestrel.Host.Tests.Net;

/// <summary>
/// A child process: the engine's clock starts with the process, so only a fresh one can show a first
/// connect made within a second of the start. Prints the log line the connect wrote.
/// </summary>
internal static class ConnectAtStartProgram
{
    public const string NAME = "connect-at-start";

    public static int Run()
    {
        Log.Output = TextWriter.Null;
        string? seen = null;
        Log.messageReceivedThreaded += (text, _, _) => seen ??= text.StartsWith("ConnectServer", StringComparison.Ordinal) ? text : null;
        EngineLoop.Start(new EngineOptions { Headless = true, SimulatedFrameSeconds = 1 / 60f });
        var manager = new GameObject(ManagerName.Game).AddComponent<NetworkManager>();
        float at = Time.realtimeSinceStartup;
        manager.ConnectServer("127.0.0.1", 9, null);
        Console.Out.WriteLine($"{at:0.000} {seen}");
        EngineLoop.Shutdown();
        return 0;
    }
}
