/*
 * Poses a slot's colour and attachment from keyed values. Both timelines leave the search for a
 * key to KeyCurves and write straight into the skeleton's slot, working from the time passed in
 * and not from earlier calls. Colours blend between neighbouring keys, while an attachment name
 * holds until the next key.
 */
namespace Kestrel.Engine;

/// <summary>The slot's colour (red, green, blue, alpha), replacing the setup colour.</summary>
public sealed class ColorTimeline : Timeline
{
    private readonly KeyCurves m_Curves;
    /// <summary>
    /// Four floats per key in key order, so key k starts at k * 4 and the array needs 4 * Count
    /// entries.
    /// </summary>
    private readonly float[] m_Values;

    internal ColorTimeline(int slotIndex, KeyCurves curves, float[] rgba)
    {
        SlotIndex = slotIndex;
        m_Curves = curves;
        m_Values = rgba;
    }

    public int SlotIndex { get; }
    public override float Duration => m_Curves.LastTime;

    internal override void Apply(Skeleton skeleton, float time)
    {
        var slot = skeleton.Slots[SlotIndex];
        if (time < m_Curves.FirstTime)
        {
            slot.Color = slot.Data.Color;
            return;
        }
        int k = m_Curves.KeyAt(time);
        float p = m_Curves.Percent(k, time);
        // At the last key b equals a, so the blend adds nothing and no read passes the end: with 3
        // keys and k = 2, both are 8.
        int a = k * 4, b = Math.Min(k + 1, m_Curves.Count - 1) * 4;
        slot.Color = new Color(
            m_Values[a] + (m_Values[b] - m_Values[a]) * p,
            m_Values[a + 1] + (m_Values[b + 1] - m_Values[a + 1]) * p,
            m_Values[a + 2] + (m_Values[b + 2] - m_Values[a + 2]) * p,
            m_Values[a + 3] + (m_Values[b + 3] - m_Values[a + 3]) * p);
    }

    internal override void SetToSetup(Skeleton skeleton) => skeleton.Slots[SlotIndex].Color = skeleton.Slots[SlotIndex].Data.Color;
}

/// <summary>Which attachment the slot shows (null: none), switching at each key.</summary>
public sealed class AttachmentTimeline : Timeline
{
    private readonly KeyCurves m_Curves;
    private readonly string?[] m_Names;

    internal AttachmentTimeline(int slotIndex, KeyCurves curves, string?[] names)
    {
        SlotIndex = slotIndex;
        m_Curves = curves;
        m_Names = names;
    }

    public int SlotIndex { get; }
    public override float Duration => m_Curves.LastTime;

    internal override void Apply(Skeleton skeleton, float time)
    {
        var slot = skeleton.Slots[SlotIndex];
        // The time check must come first, because KeyAt answers 0 even for a time before the first
        // key.
        var name = time < m_Curves.FirstTime ? slot.Data.AttachmentName : m_Names[m_Curves.KeyAt(time)];
        slot.Attachment = slot.Data.FindAttachment(name);
    }

    internal override void SetToSetup(Skeleton skeleton) => skeleton.Slots[SlotIndex].SetAttachmentToSetupPose();
}
