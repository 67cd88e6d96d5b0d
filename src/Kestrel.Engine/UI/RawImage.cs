using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>Draws any texture (an image or a render texture) over its rectangle, showing the part given by <see cref="uvRect"/>.</summary>
public class RawImage : MaskableGraphic
{
    [SerializeField] private Texture? m_Texture;
    [SerializeField] private Rect m_UVRect = new(0, 0, 1, 1);

    public Texture? texture
    {
        get => m_Texture is { IsDestroyed: false } t ? t : null;
        set { if (ReferenceEquals(m_Texture, value)) return; m_Texture = value; SetVerticesDirty(); SetMaterialDirty(); }
    }

    /// <summary>The part of the texture shown, in texture coordinates (0, 0 bottom-left; 1, 1 top-right).</summary>
    public Rect uvRect
    {
        get => m_UVRect;
        set { if (m_UVRect == value) return; m_UVRect = value; SetVerticesDirty(); }
    }

    public override Texture mainTexture => texture ?? material.mainTexture ?? Texture2D.whiteTexture;

    /// <summary>Sizes the rectangle to the shown part of the texture in pixels.</summary>
    public void SetNativeSize()
    {
        var t = mainTexture;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(t.width * m_UVRect.width, t.height * m_UVRect.height);
    }

    protected internal override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (mainTexture is null) return;
        var r = GetPixelAdjustedRect();
        vh.AddQuad(new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMax), color,
            new Vector2(m_UVRect.xMin, m_UVRect.yMin), new Vector2(m_UVRect.xMax, m_UVRect.yMax));
    }
}
