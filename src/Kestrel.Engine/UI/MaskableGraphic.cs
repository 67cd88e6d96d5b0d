namespace Kestrel.Engine.UI;

/// <summary>A graphic that rectangle clips and image masks above it apply to (unless <see cref="maskable"/> is off).</summary>
public abstract class MaskableGraphic : Graphic
{
    [SerializeField] private bool m_Maskable = true;

    public bool maskable
    {
        get => m_Maskable;
        set { if (m_Maskable == value) return; m_Maskable = value; UISystem.MarkOrderDirty(); }
    }

    /// <summary>Re-reads the masks above (the drawing order picks them up again).</summary>
    public virtual void RecalculateMasking() => UISystem.MarkOrderDirty();

    public virtual void RecalculateClipping() => UISystem.MarkOrderDirty();
}
