/*
 * Drives buttons, fades and image masks through a simulated scene and checks what reaches the
 * renderer and the event handlers. Input goes through the scene's pointer helpers, which need an
 * event system to be added first. Tints are read from the canvas renderer and masks from the
 * recorded draw calls of the last frame.
 */
using System.Numerics;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.UI;

public class ControlStateTests
{
    [Fact]
    public void A_button_tints_its_graphic_for_hover_press_and_disabled_and_clicks_only_when_interactable()
    {
        using var s = new UIScene();
        s.AddEventSystem();
        var img = UIScene.Add<Image>("button", s.Canvas.transform, Vector2.Zero, new Vector2(100, 40));
        var button = img.gameObject.AddComponent<Button>();
        var colors = ColorBlock.defaultColorBlock;
        colors.highlightedColor = new Color(1, 1, 0, 1);
        colors.pressedColor = new Color(1, 0, 0, 1);
        colors.disabledColor = new Color(0.5f, 0.5f, 0.5f, 0.5f);
        // Without a fade each state's colour applies at once, so it can be read right after the
        // input.
        colors.fadeDuration = 0;
        button.colors = colors;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        s.Frame();
        // The button sits at the canvas centre, which is (400, 300) on the 800 × 600 screen.
        var centre = new Vector2(400, 300);
        Assert.Equal(Color.white, img.canvasRenderer.GetColor());
        s.MoveTo(centre);
        Assert.Equal(colors.highlightedColor, img.canvasRenderer.GetColor());
        s.Press(centre);
        Assert.Equal(colors.pressedColor, img.canvasRenderer.GetColor());
        s.Release(centre);
        Assert.Equal(1, clicks);
        button.interactable = false;
        // The disabled colour shows as soon as the property is set, with no further input.
        Assert.Equal(colors.disabledColor, img.canvasRenderer.GetColor());
        s.Click(centre);
        Assert.Equal(1, clicks);
        Assert.Equal(Color.white, img.color); // transitions tint the drawing, not the graphic's own colour
    }

    [Fact]
    public void Fades_reach_their_colour_over_their_duration()
    {
        using var s = new UIScene();
        var img = UIScene.Add<Image>("img", s.Canvas.transform, Vector2.Zero, new Vector2(10, 10));
        s.Frame();
        img.CrossFadeAlpha(0, 0.5f, false);
        s.Frame(15); // a quarter of a second
        // 15 of 30 frames put alpha near 0.5; the wide range leaves the exact curve and starting
        // frame open.
        Assert.InRange(img.canvasRenderer.GetAlpha(), 0.4f, 0.6f);
        // With 35 frames in all the half second is over, and alpha must be exactly 0, not just
        // close to it.
        s.Frame(20);
        Assert.Equal(0, img.canvasRenderer.GetAlpha());
    }

    [Fact]
    public void Image_masks_draw_their_children_through_the_mask_texture_and_limit_hits_to_their_rectangle()
    {
        using var s = new UIScene();
        s.AddEventSystem();
        var maskImage = UIScene.Add<Image>("mask", s.Canvas.transform, Vector2.Zero, new Vector2(100, 100));
        maskImage.sprite = UIScene.SolidSprite("shape", new Color32(255, 255, 255, 255));
        var mask = maskImage.gameObject.AddComponent<Mask>();
        mask.showMaskGraphic = false;
        var child = UIScene.Add<Image>("child", maskImage.transform, Vector2.Zero, new Vector2(300, 300));
        var events = child.gameObject.AddComponent<EventRecorder>();
        s.Frame();
        var draw = Assert.Single(s.Device.DrawsThisFrame); // the mask's own graphic is hidden
        Assert.False(draw.Shader.IsNone);
        // 100 × 100 around (400, 300) starts at (350, 250). The child is 300 wide but is clipped
        // to the mask.
        Assert.Equal(new Rect(350, 250, 100, 100), draw.Clip);
        s.Click(new Vector2(400, 300));
        Assert.Contains("click", events.Events);
        // Cleared so that the first click cannot be mistaken for the second.
        events.Events.Clear();
        // x = 520 lies on the child, which spans 250 to 550, but beyond the mask's right edge at
        // 450.
        s.Click(new Vector2(400 + 120, 300)); // on the child, outside the mask
        Assert.DoesNotContain("click", events.Events);
        mask.showMaskGraphic = true;
        s.Frame();
        Assert.Equal(2, s.Device.DrawsThisFrame.Count);
        // The mask's own graphic comes first and is drawn without the mask shader, which only the
        // child needs.
        Assert.True(s.Device.DrawsThisFrame[0].Shader.IsNone);
    }
}
