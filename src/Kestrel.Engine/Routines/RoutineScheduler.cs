using System.Collections;

namespace Kestrel.Engine;

/// <summary>Runs routines: each resumes in the phase its wait names, at most once per phase per frame.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Coroutine> m_Running = [];
    private int m_LastStartFrame = -1;
    private readonly HashSet<Coroutine> m_StartedThisFrame = [];

    public int Count => m_Running.Count;

    public Coroutine Start(IEnumerator routine, Behaviour? owner)
    {
        var co = new Coroutine(routine, owner);
        // A routine started during a phase has already run its first step; it must not run again in the same phase.
        if (m_LastStartFrame != Time.frameCount)
        {
            m_LastStartFrame = Time.frameCount;
            m_StartedThisFrame.Clear();
        }
        if (co.Step())
        {
            m_Running.Add(co);
            m_StartedThisFrame.Add(co);
        }
        return co;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var co in m_Running)
            if (ReferenceEquals(co.Owner, owner)) co.Stop();
    }

    /// <summary>Resumes every routine whose wait is over in this phase.</summary>
    public void Resume(WaitPhase phase)
    {
        int n = m_Running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = m_Running[i];
            if (phase == WaitPhase.Update && m_LastStartFrame == Time.frameCount && m_StartedThisFrame.Contains(co) && co.Phase == WaitPhase.Update)
                continue;
            if (co.Owner is { } owner && (owner.IsDestroyed || !owner.gameObject.activeInHierarchy))
            {
                co.Stop();
                continue;
            }
            if (co.IsReady(phase)) co.Step();
        }
        m_Running.RemoveAll(static c => c.IsFinished);
    }

    public void Clear()
    {
        foreach (var co in m_Running) co.Stop();
        m_Running.Clear();
        m_StartedThisFrame.Clear();
    }
}
