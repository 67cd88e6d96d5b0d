namespace Kestrel;

/// <summary>
/// The threads that watchdogs run on. Each running watchdog has a thread of its own, as a
/// dedicated thread; a thread whose watchdog ended waits a while for the next one instead of
/// exiting, because starting a thread costs more than a small download.
/// </summary>
internal static class WatchdogThreads
{
    private static readonly TimeSpan s_KeepIdle = TimeSpan.FromSeconds(30);
    private static readonly object s_Lock = new();
    private static readonly Queue<Action> s_Jobs = new();
    // Threads inside their wait; each of them looks at the queue when it wakes, pulsed or timed out.
    private static int s_Idle;

    public static void Run(Action job)
    {
        bool spawn;
        lock (s_Lock)
        {
            s_Jobs.Enqueue(job);
            spawn = s_Jobs.Count > s_Idle;
            if (!spawn) Monitor.Pulse(s_Lock);
        }
        if (spawn) new Thread(Loop) { IsBackground = true, Name = "Calculagraph" }.Start();
    }

    private static void Loop()
    {
        while (true)
        {
            Action job;
            lock (s_Lock)
            {
                while (s_Jobs.Count == 0)
                {
                    s_Idle++;
                    bool pulsed = Monitor.Wait(s_Lock, s_KeepIdle);
                    s_Idle--;
                    if (!pulsed && s_Jobs.Count == 0) return;
                }
                job = s_Jobs.Dequeue();
            }
            job();
        }
    }
}
