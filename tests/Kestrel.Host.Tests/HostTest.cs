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
