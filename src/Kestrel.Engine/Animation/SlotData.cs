namespace Kestrel.Engine;

/// <summary>A slot of the setup pose: the bone it follows, its colour, and the attachments it can show (one at a time).</summary>
public sealed class SlotData
{
    private readonly List<RegionAttachment> m_Attachments = [];

    internal SlotData(int index, string name, BoneData bone)
    {
        Index = index;
        Name = name;
        BoneData = bone;
    }

    /// <summary>The slot's place in the draw order (later slots are drawn over earlier ones).</summary>
    public int Index { get; }
    public string Name { get; }
    public BoneData BoneData { get; }
    public Color Color { get; internal set; } = Color.white;

    /// <summary>The attachment shown in the setup pose, or null for none.</summary>
    public string? AttachmentName { get; internal set; }

    /// <summary>The attachments the slot can show, in the order the file lists them (their display indices).</summary>
    public IReadOnlyList<RegionAttachment> Attachments => m_Attachments;

    internal void Add(RegionAttachment attachment) => m_Attachments.Add(attachment);

    public RegionAttachment? FindAttachment(string? name)
    {
        if (name is null) return null;
        foreach (var a in m_Attachments)
            if (a.Name == name) return a;
        return null;
    }

    public override string ToString() => Name;
}
