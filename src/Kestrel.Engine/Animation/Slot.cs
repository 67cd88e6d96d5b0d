namespace Kestrel.Engine;

/// <summary>A posed slot: its colour, the attachment it shows now, and whether it is shown at all.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
        SetToSetupPose();
    }

    public SlotData Data { get; }
    public Bone Bone { get; }
    public Color Color { get; set; }

    /// <summary>The attachment drawn, or null.</summary>
    public RegionAttachment? Attachment { get; set; }

    /// <summary>False hides the slot whatever it shows (display objects of armatures switch this).</summary>
    public bool Visible { get; set; } = true;

    /// <summary>The shown attachment's position among the slot's attachments; -1 for none. Setting an index out of range shows none.</summary>
    public int DisplayIndex
    {
        get => Attachment is null ? -1 : IndexOf(Attachment);
        set => Attachment = value >= 0 && value < Data.Attachments.Count ? Data.Attachments[value] : null;
    }

    private int IndexOf(RegionAttachment a)
    {
        var list = Data.Attachments;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], a)) return i;
        return -1;
    }

    public void SetToSetupPose()
    {
        Color = Data.Color;
        SetAttachmentToSetupPose();
    }

    public void SetAttachmentToSetupPose() => Attachment = Data.FindAttachment(Data.AttachmentName);

    public override string ToString() => Data.Name;
}
