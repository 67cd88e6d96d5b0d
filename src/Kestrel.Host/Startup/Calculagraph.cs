using System.Diagnostics;

namespace Kestrel;

/// <summary>Raised by the watchdog with the object it was made for.</summary>
public delegate void TimeoutCaller(object? userdata);

/// <summary>
/// A watchdog timer: once started it raises <see cref="TimeOver"/> when <see cref="Timeout"/> whole
/// seconds pass without a <see cref="Reset"/> (checked once a second), or soon after <see cref="Stop"/>.
/// Every start runs on a background thread of its own while it watches.
/// </summary>
public class Calculagraph
{
    private const int POLL_MILLISECONDS = 1000;

    private TimeSpan timeout = TimeSpan.FromSeconds(10);
    private DateTime startTime;
    // Elapsed time is measured on the monotonic clock, so a change of the wall clock neither
    // fires the watchdog early nor holds it back.
    private long m_StartTicks;
    private volatile bool hasStarted;
    // A thread left over from an earlier start ends without raising once a newer start replaced it.
    private int m_Generation;
    private readonly object? userdata;
    // Stop wakes the sleeping thread, so a finished download's watchdog ends at once instead of lingering.
    // Also held while the watching thread decides to raise, which TryKeepWatching must not race.
    private readonly object m_Wake = new();
    // Set once the watching thread has decided to raise TimeOver; a new start clears it.
    private bool m_Raising;

    public event TimeoutCaller? TimeOver;

    public Calculagraph(object? userdata)
    {
        TimeOver += _ => hasStarted = false;
        this.userdata = userdata;
    }

    /// <summary>Whole seconds; a value of 0 or less is ignored.</summary>
    public int Timeout
    {
        get => (int)timeout.TotalSeconds;
        set
        {
            if (value > 0) timeout = TimeSpan.FromSeconds(value);
        }
    }

    public bool HasStarted => hasStarted;

    /// <summary>Local time of the last start or reset.</summary>
    public DateTime StartTime => startTime;

    public void Reset()
    {
        startTime = DateTime.Now;
        Interlocked.Exchange(ref m_StartTicks, Stopwatch.GetTimestamp());
    }

    public void Start()
    {
        Reset();
        lock (m_Wake) m_Raising = false;
        hasStarted = true;
        int generation = Interlocked.Increment(ref m_Generation);
        WatchdogThreads.Run(() => Watch(generation));
    }

    public void Stop()
    {
        hasStarted = false;
        lock (m_Wake) Monitor.PulseAll(m_Wake);
    }

    /// <summary>
    /// Resets a watchdog that is watching and goes on watching on its thread; false when it is not
    /// watching or has already decided to raise <see cref="TimeOver"/> (then it needs a <see cref="Start"/>).
    /// </summary>
    internal bool TryKeepWatching()
    {
        lock (m_Wake)
        {
            if (!hasStarted || m_Raising) return false;
            Reset();
            return true;
        }
    }

    private void Watch(int generation)
    {
        try
        {
            lock (m_Wake)
            {
                while (hasStarted && generation == Volatile.Read(ref m_Generation) && WholeSecondsSinceStart() < Timeout)
                    Monitor.Wait(m_Wake, POLL_MILLISECONDS);
                if (generation != Volatile.Read(ref m_Generation)) return;
                m_Raising = true;
            }
            TimeOver?.Invoke(userdata);
        }
        catch (Exception e)
        {
            hasStarted = false;
            Kestrel.Engine.Log.Error("watchdog failed: " + e.Message);
        }
    }

    private long WholeSecondsSinceStart() =>
        (long)Stopwatch.GetElapsedTime(Interlocked.Read(ref m_StartTicks)).TotalSeconds;
}
