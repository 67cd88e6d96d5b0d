using Kestrel.Engine;

namespace Kestrel.Host.Tests;

/// <summary>A fresh headless engine and a fresh facade (controller, registry) for each test.</summary>
public abstract class HostTest : IDisposable
{
    protected const float Frame = 1f / 60f;

    protected HostTest()
    {
        AppFacade.ResetForRestart();
        EngineLoop.Start(new EngineOptions { Headless = true, SimulatedFrameSeconds = Frame });
    }

    protected static void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) EngineLoop.RunFrame();
    }

    /// <summary>
    /// Runs frames, with short pauses, until the condition holds or <paramref name="seconds"/> of wall-clock
    /// time pass (loads and sockets finish on worker threads, later on a busy machine); whether it held.
    /// </summary>
    protected static bool RunFramesUntil(Func<bool> until, double seconds = 20)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!until())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            RunFrames(1);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Collects log lines while the test runs (and keeps them off the console).</summary>
    protected sealed class LogCapture : IDisposable
    {
        private readonly TextWriter m_Previous = Log.Output;
        public List<(LogType type, string text)> Lines { get; } = [];

        public LogCapture()
        {
            Log.Output = TextWriter.Null;
            Log.messageReceivedThreaded += OnLog;
        }

        private void OnLog(string text, string stack, LogType type)
        {
            lock (Lines) Lines.Add((type, text));
        }

        public void Dispose()
        {
            Log.messageReceivedThreaded -= OnLog;
            Log.Output = m_Previous;
        }
    }

    public virtual void Dispose()
    {
        EngineLoop.Shutdown();
        AppFacade.ResetForRestart();
        GC.SuppressFinalize(this);
    }
}
