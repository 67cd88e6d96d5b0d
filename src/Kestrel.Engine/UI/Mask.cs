using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// Masks the graphics under its object by the graphic on its object: they show only where the mask
/// graphic's texture is opaque, and only inside its rectangle (which also limits ray casts). Children
/// that draw with a material of their own are limited to the rectangle alone.
/// </summary>
public sealed class Mask : UIBehaviour, ICanvasRaycastFilter
{
    [SerializeField] private bool m_ShowMaskGraphic = true;
    private Material? m_MaskMaterial;

    /// <summary>Whether the mask's own graphic is drawn as well.</summary>
    public bool showMaskGraphic
    {
        get => m_ShowMaskGraphic;
        set { if (m_ShowMaskGraphic == value) return; m_ShowMaskGraphic = value; UISystem.MarkOrderDirty(); }
    }

    public Graphic? graphic => GetComponent<Graphic>();

    public RectTransform rectTransform => (RectTransform)transform;

    public bool MaskEnabled() => IsActive() && graphic is not null;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !MaskEnabled() || RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera);

    /// <summary>The material masked children draw with this frame.</summary>
    internal Material MaterialFor(Camera? cam, Rendering.IGraphicsDevice device)
    {
        m_MaskMaterial ??= new Material(BuiltinShaders.MaskedShader) { name = "Mask " + name };
        var g = graphic;
        var r = RectTransformUtility.ScreenBounds(rectTransform, cam);
        m_MaskMaterial.SetVector("_MaskRect", new Vector4(r.x, r.y, r.width, r.height));
        var uv = g switch
        {
            Image { overrideSprite: { } s } => s.OuterUV,
            RawImage raw => new Vector4(raw.uvRect.xMin, raw.uvRect.yMin, raw.uvRect.xMax, raw.uvRect.yMax),
            _ => new Vector4(0, 0, 1, 1),
        };
        m_MaskMaterial.SetVector("_MaskUV", uv);
        m_MaskMaterial.SetTexture("_MaskTex", g?.mainTexture ?? Texture2D.whiteTexture);
        return m_MaskMaterial;
    }

    internal Rect ClipRect(Camera? cam) => RectTransformUtility.ScreenBounds(rectTransform, cam);

    protected override void OnEnable() => UISystem.MarkOrderDirty();
    protected override void OnDisable() => UISystem.MarkOrderDirty();
}
