using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel;

/// <summary>
/// An image that can draw its sprite as a disc, or as a pie slice of <see cref="fillPercent"/> of the
/// disc, made of <see cref="fillNum"/> segments for the full circle (simple images with a sprite and
/// <see cref="m_useCircle"/> on); otherwise it is an ordinary image.
/// </summary>
public class TPImage : Image
{
    /// <summary>Fewer segments than a triangle's cannot make a disc.</summary>
    private const int MinSegments = 3;

    public string m_SpriteName = "";
    public string m_SpriteAtlas = "";
    public bool m_useCircle;
    public float fillPercent = 1f;
    public int fillNum = 50;

    private (bool circle, float percent, int segments) m_Built;

    public string SpriteAtlas
    {
        get => m_SpriteAtlas;
        set => m_SpriteAtlas = value ?? "";
    }

    /// <summary>The disc settings are plain fields that scripts write: a change rebuilds the mesh in this frame's layout pass.</summary>
    protected override void LateUpdate()
    {
        if (m_Built != (m_useCircle, fillPercent, fillNum)) SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        m_Built = (m_useCircle, fillPercent, fillNum);
        var sprite = overrideSprite;
        if (sprite is null || !m_useCircle || type != Type.Simple)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        vh.Clear();
        var uv = sprite.OuterUV;
        float umin = uv.X, vmin = uv.Y, umax = uv.Z, vmax = uv.W;
        var rect = GetPixelAdjustedRect();
        float w = rect.width, h = rect.height;
        if (w <= 0 || h <= 0) return;
        float r = Math.Min(w, h) * 0.5f;
        var c = rect.center;
        Color32 col = color;
        var uvCentre = new Vector2((umin + umax) / 2, (vmin + vmax) / 2);
        vh.AddVert(new Vector3(c.X, c.Y, 0), col, uvCentre);
        int segments = Math.Max(MinSegments, fillNum);
        bool whole = fillPercent == 1f;
        int m = (int)(fillPercent * segments) + (whole ? 0 : 1);
        for (int k = 1; k <= m; k++)
        {
            float theta = (k - 1) * 2 * MathF.PI / segments;
            float cos = r * MathF.Cos(theta), sin = r * MathF.Sin(theta);
            vh.AddVert(new Vector3(c.X + cos, c.Y + sin, 0), col,
                new Vector2(uvCentre.X + (umax - umin) / w * cos, uvCentre.Y + (vmax - vmin) / h * sin));
        }
        for (int k = 0; k < m; k++) vh.AddTriangle(k, 0, k + 1);
        if (whole && m > 0) vh.AddTriangle(m, 0, 1);
    }
}
