namespace Kestrel.Engine;

/// <summary>
/// Work that finishes in a later frame (an asset load, a web request). A routine that yields it
/// resumes once it is done; <see cref="completed"/> is raised on the main thread.
/// </summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? m_Completed;
    private volatile bool m_IsDone;
    private float m_Progress;

    public bool isDone => m_IsDone;

    public float progress
    {
        get => m_IsDone ? 1f : Volatile.Read(ref m_Progress);
        protected set => Volatile.Write(ref m_Progress, value);
    }

    /// <summary>Raised once when the operation finishes; a handler added after that runs at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (m_IsDone) { value(this); return; }
            m_Completed += value;
        }
        remove => m_Completed -= value;
    }

    /// <summary>Marks the operation done; from another thread the event is raised on the main thread.</summary>
    protected internal void Complete()
    {
        if (m_IsDone) return;
        if (MainThreadDispatcher.IsMainThread)
        {
            m_IsDone = true;
            var handlers = m_Completed;
            m_Completed = null;
            handlers?.Invoke(this);
        }
        else
        {
            MainThreadDispatcher.Post(Complete);
        }
    }
}
