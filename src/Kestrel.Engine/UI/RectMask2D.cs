using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>Clips the graphics under its object to its rectangle (shrunk by <see cref="padding"/>), for drawing and for ray casts.</summary>
public sealed class RectMask2D : UIBehaviour, ICanvasRaycastFilter
{
    [SerializeField] private Vector4 m_Padding;

    /// <summary>Left, bottom, right, top distances inside the rectangle.</summary>
    public Vector4 padding
    {
        get => m_Padding;
        set => m_Padding = value;
    }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The clip area in target pixels for a canvas drawn through <paramref name="cam"/>.</summary>
    internal Rect ClipRect(Camera? cam)
    {
        var r = RectTransformUtility.ScreenBounds(rectTransform, cam);
        var s = transform.lossyScale;
        return Rect.MinMaxRect(r.xMin + m_Padding.X * s.X, r.yMin + m_Padding.Y * s.Y, r.xMax - m_Padding.Z * s.X, r.yMax - m_Padding.W * s.Y);
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera, m_Padding);

    protected override void OnEnable() => UISystem.MarkOrderDirty();
    protected override void OnDisable() => UISystem.MarkOrderDirty();
}
