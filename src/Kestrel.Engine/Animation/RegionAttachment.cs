using System.Numerics;
using Kestrel.Engine.UI;

namespace Kestrel.Engine;

/// <summary>
/// A rectangle of a sprite placed on a slot's bone: centred on (<see cref="X"/>, <see cref="Y"/>) in the
/// bone's space, turned by <see cref="Rotation"/> and sized <see cref="Width"/> × <see cref="Height"/>
/// (the sprite's pixel size unless the file gives one). The sprite's own pivot is not used.
/// </summary>
public sealed class RegionAttachment
{
    // Corners in the bone's space: bottom-left, top-left, top-right, bottom-right.
    private readonly Vector2[] m_Offsets = new Vector2[4];
    private readonly Vector2[] m_UVs = new Vector2[4];
    private float? m_Width, m_Height;

    internal RegionAttachment(string name, string? spriteBundle, string spriteName)
    {
        Name = name;
        SpriteBundle = spriteBundle;
        SpriteName = spriteName;
    }

    public string Name { get; }

    /// <summary>The sprite the attachment shows, as the file names it: a bundle (null: the skeleton's own, or its atlas) and a name.</summary>
    public string? SpriteBundle { get; }
    public string SpriteName { get; }

    /// <summary>The sprite drawn, or null while it is not resolved (the attachment then draws nothing).</summary>
    public Sprite? Sprite { get; private set; }

    public float X { get; internal set; }
    public float Y { get; internal set; }
    public float Rotation { get; internal set; }
    public float ScaleX { get; internal set; } = 1;
    public float ScaleY { get; internal set; } = 1;
    public Color Color { get; internal set; } = Color.white;

    public float Width
    {
        get => m_Width ?? Sprite?.rect.width ?? 0;
        internal set => m_Width = value;
    }

    public float Height
    {
        get => m_Height ?? Sprite?.rect.height ?? 0;
        internal set => m_Height = value;
    }

    internal ReadOnlySpan<Vector2> Offsets => m_Offsets;
    internal ReadOnlySpan<Vector2> UVs => m_UVs;

    internal void SetSprite(Sprite? sprite)
    {
        Sprite = sprite;
        UpdateOffsets();
    }

    internal void UpdateOffsets()
    {
        float hw = Width * ScaleX / 2, hh = Height * ScaleY / 2;
        float cos = MathF.Cos(Rotation * MathUtil.Deg2Rad), sin = MathF.Sin(Rotation * MathUtil.Deg2Rad);
        Span<Vector2> local = [new(-hw, -hh), new(-hw, hh), new(hw, hh), new(hw, -hh)];
        for (int i = 0; i < 4; i++)
            m_Offsets[i] = new Vector2(X + local[i].X * cos - local[i].Y * sin, Y + local[i].X * sin + local[i].Y * cos);
        if (Sprite is { } s)
        {
            var uv = s.OuterUV;
            m_UVs[0] = new Vector2(uv.X, uv.Y);
            m_UVs[1] = new Vector2(uv.X, uv.W);
            m_UVs[2] = new Vector2(uv.Z, uv.W);
            m_UVs[3] = new Vector2(uv.Z, uv.Y);
        }
    }

    public override string ToString() => Name;
}
