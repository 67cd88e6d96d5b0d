/*
 * Checks how a canvas scaler turns the window size into a scale factor and a canvas size. The
 * theory covers the match modes with fixed windows; the other test resizes the window between two
 * frames and follows a stretched child. Scaler settings and window sizes are read back only after
 * a Frame call, which brings the layout up to date.
 */
using System.Numerics;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.UI;

public class CanvasScalerTests
{
    /// <summary>
    /// A 2560 × 720 window has ratios of 2 in width and 1 in height. Match 0 takes the width ratio
    /// and 1 the height ratio; Expand takes the smaller of the two and Shrink the larger.
    /// </summary>
    public static TheoryData<int, int, CanvasScaler.ScreenMatchMode, float, float> Cases => new()
    {
        // screen w, h, mode, match → scale, against a 1280 × 720 reference
        { 1280, 720, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0, 1 },
        { 2560, 720, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0, 2 },
        { 2560, 720, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1, 1 },
        // halfway on the logarithmic scale between 2× and 1× is √2
        { 2560, 720, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.41421354f },
        { 2560, 720, CanvasScaler.ScreenMatchMode.Expand, 0, 1 },
        { 2560, 720, CanvasScaler.ScreenMatchMode.Shrink, 0, 2 },
        { 640, 720, CanvasScaler.ScreenMatchMode.Expand, 0, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Scale_with_screen_size_matches_the_reference_resolution(int w, int h, CanvasScaler.ScreenMatchMode mode, float match, float expected)
    {
        using var s = new UIScene(w, h);
        var scaler = s.Canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.screenMatchMode = mode;
        scaler.matchWidthOrHeight = match;
        s.Frame();
        Assert.Equal(expected, s.Canvas.scaleFactor, 4);
        var root = (RectTransform)s.Canvas.transform;
        // The canvas rectangle is measured in scaled units, so 2560 pixels at scale 2 are 1280
        // units.
        Assert.Equal(w / expected, root.rect.width, 2);
        Assert.Equal(h / expected, root.rect.height, 2);
    }

    [Fact]
    public void A_root_canvas_follows_the_window_and_its_stretched_children_with_it()
    {
        using var s = new UIScene(800, 600);
        var scaler = s.Canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(400, 300);
        var panel = UIScene.Rect("panel", s.Canvas.transform, Vector2.Zero, Vector2.Zero);
        // Anchors in opposite corners with a zero size stretch the panel over the whole canvas, so
        // its corners show the canvas's extent.
        panel.anchorMin = Vector2.Zero;
        panel.anchorMax = Vector2.One;
        s.Frame();
        var corners = new Vector3[4];
        panel.GetWorldCorners(corners);
        Assert.Equal(new Vector3(0, 0, 0), corners[0]);
        Assert.Equal(new Vector3(800, 600, 0), corners[2]);
        Assert.Equal(400, panel.rect.width);

        // The new window has another aspect ratio: 4 in width but 2 in height. World corners
        // follow the pixels, while the panel's own width stays at the 400 reference units.
        s.Window.Width = 1600;
        s.Window.Height = 600;
        s.Frame();
        panel.GetWorldCorners(corners);
        Assert.Equal(new Vector3(1600, 600, 0), corners[2]);
        Assert.Equal(4, s.Canvas.scaleFactor); // width matched: 1600 / 400
        Assert.Equal(400, panel.rect.width);
    }
}
