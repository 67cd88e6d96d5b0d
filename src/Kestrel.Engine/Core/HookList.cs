namespace Kestrel.Engine;

/// <summary>
/// The behaviours that receive one per-frame hook, in registration order. Removal during a pass
/// leaves a hole that is closed after the pass, so a hook may enable, disable or destroy anything.
/// </summary>
internal sealed class HookList(int slot)
{
    private readonly List<Behaviour?> m_Items = [];
    private int m_Holes;
    private int m_Depth;

    public int Count => m_Items.Count - m_Holes;

    public void Add(Behaviour b)
    {
        if (b.m_HookSlots[slot] >= 0) return;
        b.m_HookSlots[slot] = m_Items.Count;
        m_Items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        int i = b.m_HookSlots[slot];
        if (i < 0) return;
        m_Items[i] = null;
        b.m_HookSlots[slot] = -1;
        m_Holes++;
        if (m_Depth == 0) Compact();
    }

    /// <summary>Calls <paramref name="invoke"/> on every behaviour present when the pass began.</summary>
    public void Run(Action<Behaviour> invoke)
    {
        int n = m_Items.Count;
        m_Depth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var b = m_Items[i];
                if (b is null) continue;
                World.Guard(b, invoke);
            }
        }
        finally
        {
            m_Depth--;
            if (m_Depth == 0 && m_Holes > 0) Compact();
        }
    }

    public void Clear()
    {
        foreach (var b in m_Items)
            if (b is not null) b.m_HookSlots[slot] = -1;
        m_Items.Clear();
        m_Holes = 0;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < m_Items.Count; r++)
        {
            var b = m_Items[r];
            if (b is null) continue;
            b.m_HookSlots[slot] = w;
            m_Items[w++] = b;
        }
        m_Items.RemoveRange(w, m_Items.Count - w);
        m_Holes = 0;
    }
}
