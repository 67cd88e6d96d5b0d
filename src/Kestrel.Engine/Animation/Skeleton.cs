namespace Kestrel.Engine;

/// <summary>
/// One posed instance of a <see cref="SkeletonData"/>: bones (parents before children), slots in draw
/// order, and the skeleton's own place, scale and tint. Animations set the local poses; call
/// <see cref="UpdateWorldTransform"/> before drawing.
/// </summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        var bones = new Bone[data.Bones.Count];
        for (int i = 0; i < bones.Length; i++)
        {
            var bd = data.Bones[i];
            bones[i] = new Bone(bd, bd.Parent is null ? null : bones[bd.Parent.Index]);
        }
        m_Bones = bones;
        var slots = new Slot[data.Slots.Count];
        for (int i = 0; i < slots.Length; i++) slots[i] = new Slot(data.Slots[i], bones[data.Slots[i].BoneData.Index]);
        m_Slots = slots;
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    // Arrays, so the per-frame loops over them allocate nothing.
    private readonly Bone[] m_Bones;
    private readonly Slot[] m_Slots;

    public IReadOnlyList<Bone> Bones => m_Bones;

    /// <summary>Slots in draw order: later ones are drawn over earlier ones.</summary>
    public IReadOnlyList<Slot> Slots => m_Slots;

    public Bone? RootBone => m_Bones.Length > 0 ? m_Bones[0] : null;

    public float X { get; set; }
    public float Y { get; set; }
    public float ScaleX { get; set; } = 1;
    public float ScaleY { get; set; } = 1;

    /// <summary>Multiplies every slot's colour.</summary>
    public Color Color { get; set; } = Color.white;

    public void UpdateWorldTransform()
    {
        foreach (var b in m_Bones) b.UpdateWorldTransform(this);
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var b in m_Bones) b.SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        foreach (var s in m_Slots) s.SetToSetupPose();
    }

    public Bone? FindBone(string name)
    {
        foreach (var b in m_Bones)
            if (b.Data.Name == name) return b;
        return null;
    }

    public Slot? FindSlot(string name)
    {
        foreach (var s in m_Slots)
            if (s.Data.Name == name) return s;
        return null;
    }

    /// <summary>Shows the named attachment in the named slot (null or empty: none). False when either is unknown.</summary>
    public bool SetAttachment(string slotName, string? attachmentName)
    {
        var slot = FindSlot(slotName);
        if (slot is null) return false;
        if (string.IsNullOrEmpty(attachmentName))
        {
            slot.Attachment = null;
            return true;
        }
        var a = slot.Data.FindAttachment(attachmentName);
        if (a is null) return false;
        slot.Attachment = a;
        return true;
    }
}
