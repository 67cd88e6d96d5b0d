using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// Sets the scale factor of its root canvas: constant, or scaled with the screen against a reference
/// resolution (matching width, height or a blend of both on a logarithmic scale, or expanding or
/// shrinking to fit), or by the screen's physical density.
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1, ConstantPhysicalSize = 2 }

    public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

    public ScaleMode uiScaleMode = ScaleMode.ConstantPixelSize;
    public float scaleFactor = 1f;
    public Vector2 referenceResolution = new(800, 600);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 matches the width, 1 the height, values between blend them.</summary>
    public float matchWidthOrHeight;
    public float referencePixelsPerUnit = 100f;
    public float fallbackScreenDPI = 96f;
    public float defaultSpriteDPI = 96f;

    protected override void OnEnable() => Handle();

    protected override void Update() => Handle();

    protected override void OnDisable()
    {
        if (GetComponent<Canvas>() is { } c) c.scaleFactor = 1;
    }

    /// <summary>Applies the scale now (the loop does so every frame).</summary>
    public void Handle()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is null || !canvas.isRootCanvas) return;
        if (canvas.renderMode == RenderMode.WorldSpace) return;
        var px = canvas.pixelRect;
        canvas.scaleFactor = ComputeScale(new Vector2(px.width, px.height));
        canvas.referencePixelsPerUnit = referencePixelsPerUnit;
    }

    /// <summary>The scale factor for a screen of <paramref name="screen"/> pixels.</summary>
    public float ComputeScale(Vector2 screen)
    {
        switch (uiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                if (referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1;
                switch (screenMatchMode)
                {
                    case ScreenMatchMode.Expand:
                        return Math.Min(screen.X / referenceResolution.X, screen.Y / referenceResolution.Y);
                    case ScreenMatchMode.Shrink:
                        return Math.Max(screen.X / referenceResolution.X, screen.Y / referenceResolution.Y);
                    default:
                        float logW = MathF.Log2(screen.X / referenceResolution.X);
                        float logH = MathF.Log2(screen.Y / referenceResolution.Y);
                        float m = Math.Clamp(matchWidthOrHeight, 0, 1);
                        return MathF.Pow(2, logW + (logH - logW) * m);
                }
            case ScaleMode.ConstantPhysicalSize:
                float dpi = Screen.dpi > 0 ? Screen.dpi : fallbackScreenDPI;
                return dpi / Math.Max(1, defaultSpriteDPI);
            default:
                return scaleFactor <= 0 ? 1 : scaleFactor;
        }
    }
}
