/*
 * Sorts enabled behaviours by what the engine must call on them. Enable puts one that has not
 * started in a waiting list; RunStarts later calls its Start and moves it to the hook lists its
 * type needs. One that has started goes to those lists directly, and Disable takes it out again.
 */
namespace Kestrel.Engine;

/// <summary>The enabled behaviours: those waiting for their start hook and those on each per-frame hook.</summary>
internal sealed class BehaviourRegistry
{
    private readonly List<Behaviour> m_PendingStart = [];
    public readonly HookList Update = new(0);
    public readonly HookList FixedUpdate = new(1);
    public readonly HookList LateUpdate = new(2);
    public readonly HookList Gui = new(3);
    private readonly HashSet<Behaviour> m_Enabled = [];

    /// <summary>Every enabled behaviour, for application-wide notifications such as focus and pause.</summary>
    public IReadOnlyCollection<Behaviour> Enabled => m_Enabled;

    public void Enable(Behaviour b)
    {
        m_Enabled.Add(b);
        if (!b.m_Started)
        {
            // Enabling, disabling and enabling again before the next pass still leaves one entry,
            // because Disable keeps the waiting list as it is.
            if (!b.m_PendingStart)
            {
                b.m_PendingStart = true;
                m_PendingStart.Add(b);
            }
            return;
        }
        AddHooks(b);
    }

    public void Disable(Behaviour b)
    {
        m_Enabled.Remove(b);
        Update.Remove(b);
        FixedUpdate.Remove(b);
        LateUpdate.Remove(b);
        Gui.Remove(b);
    }

    /// <summary>Runs the start hook of every behaviour that became enabled since the last pass.</summary>
    public void RunStarts()
    {
        if (m_PendingStart.Count == 0) return;
        // Works on a copy, as a Start hook may enable further behaviours; those join the emptied
        // list and wait for the next pass.
        var due = m_PendingStart.ToArray();
        m_PendingStart.Clear();
        foreach (var b in due)
        {
            // Cleared even when the behaviour is skipped below, so that a later Enable can queue
            // it again.
            b.m_PendingStart = false;
            if (b.m_Started || !b.isActiveAndEnabled) continue;
            b.m_Started = true;
            World.Guard(b, static x => x.InvokeStart());
            // Start may have disabled or destroyed the behaviour, which must then stay off the
            // hook lists.
            if (b.isActiveAndEnabled) AddHooks(b);
        }
    }

    private void AddHooks(Behaviour b)
    {
        var mask = b.Hooks;
        if ((mask & HookMask.Update) != 0) Update.Add(b);
        if ((mask & HookMask.FixedUpdate) != 0) FixedUpdate.Add(b);
        if ((mask & HookMask.LateUpdate) != 0) LateUpdate.Add(b);
        if ((mask & HookMask.Gui) != 0) Gui.Add(b);
    }

    public void Clear()
    {
        // A flag left set would keep Enable from ever queuing that behaviour again.
        foreach (var b in m_PendingStart) b.m_PendingStart = false;
        m_PendingStart.Clear();
        Update.Clear();
        FixedUpdate.Clear();
        LateUpdate.Clear();
        Gui.Clear();
        m_Enabled.Clear();
    }
}
