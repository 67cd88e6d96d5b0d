using System.Collections.Concurrent;

namespace Kestrel.Engine;

/// <summary>
/// The main-thread dispatch queue: any thread posts an action, and the main thread runs it in its
/// dispatch phase, in posting order, once the optional delay (real seconds) has passed.
/// </summary>
public static class MainThreadDispatcher
{
    private static readonly ConcurrentQueue<(Action action, double due)> s_Incoming = new();
    private static readonly List<(Action action, double due)> s_Delayed = [];
    private static int s_MainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_MainThreadId;

    /// <summary>Actions waiting to run (posted and delayed).</summary>
    public static int Pending => s_Incoming.Count + s_Delayed.Count;

    public static void Post(Action action, float delaySeconds = 0f)
    {
        ArgumentNullException.ThrowIfNull(action);
        double due = delaySeconds > 0 ? Time.realtimeSinceStartupAsDouble + delaySeconds : 0;
        s_Incoming.Enqueue((action, due));
    }

    /// <summary>Marks the calling thread as the main thread (the frame loop does this when it starts).</summary>
    internal static void BindToCurrentThread() => s_MainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs what is due. Actions posted while this runs wait for the next frame.</summary>
    internal static void RunDue()
    {
        double now = Time.realtimeSinceStartupAsDouble;
        int count = s_Incoming.Count;
        for (int i = 0; i < count && s_Incoming.TryDequeue(out var item); i++)
        {
            if (item.due > now) s_Delayed.Add(item);
            else Run(item.action);
        }
        if (s_Delayed.Count == 0) return;
        var ready = s_Delayed.Where(d => d.due <= now).ToArray();
        if (ready.Length == 0) return;
        s_Delayed.RemoveAll(d => d.due <= now);
        foreach (var d in ready) Run(d.action);
    }

    private static void Run(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal static void Clear()
    {
        s_Incoming.Clear();
        s_Delayed.Clear();
    }
}
