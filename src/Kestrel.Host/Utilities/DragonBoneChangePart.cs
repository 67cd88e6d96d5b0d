using Kestrel.Engine;

namespace Kestrel;

/// <summary>Shows one head variant of a character: the objects of the part whose id is the head index, and hides the others.</summary>
public sealed class DragonBoneChangePart : Behaviour
{
    /// <summary>One head variant: its id and the scene objects it is made of.</summary>
    [Serializable]
    public sealed class PartInfo
    {
        public int id;
        public GameObject?[] objs = [];
    }

    public List<PartInfo>? m_HeadParts;
    [SerializeField] private int m_HeadIndex = 1;

    /// <summary>The variant shown; setting another value shows it.</summary>
    public int HeadIndex
    {
        get => m_HeadIndex;
        set
        {
            if (value == m_HeadIndex) return;
            m_HeadIndex = value;
            ChangeHead(value);
        }
    }

    protected override void Start() => ChangeHead(m_HeadIndex);

    public void Test() => ChangeHead(m_HeadIndex);

    /// <summary>Shows the objects of the part with id <paramref name="index"/> and hides every other part's; nothing without a parts list.</summary>
    public void ChangeHead(int index)
    {
        if (m_HeadParts == null) return;
        m_HeadIndex = index;
        foreach (var part in m_HeadParts)
        {
            if (part?.objs == null) continue;
            foreach (var obj in part.objs)
                if (obj != null) obj.SetActive(part.id == index);
        }
    }
}
