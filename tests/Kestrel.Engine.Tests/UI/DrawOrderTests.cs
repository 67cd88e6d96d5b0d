/*
 * Checks the order and number of draw calls the UI produces, using the draws recorded by the
 * scene's device in the last frame. Coloured textures identify the quads: each test places raw
 * images on canvases, runs a frame, then compares texture ids, counts, shaders or clip rectangles.
 * Changes to sorting, material or activity are followed by another Frame before the draws are read
 * again.
 */
using System.Numerics;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.UI;

public class DrawOrderTests
{
    private static RawImage Quad(string name, Transform parent, Texture2D tex, Vector2 pos)
    {
        var img = UIScene.Add<RawImage>(name, parent, pos, new Vector2(50, 50));
        img.texture = tex;
        return img;
    }

    private static List<uint> DrawnTextures(UIScene s) => s.Device.DrawsThisFrame.Select(d => d.Texture.Id).ToList();

    /// <summary>
    /// Asks for the handle on the same graphics device that records the draws, so the ids can be
    /// compared with those in DrawnTextures.
    /// </summary>
    private static uint Id(Texture2D t) => t.GetHandle(EngineLoop.Graphics).Id;

    [Fact]
    public void Canvases_draw_by_sorting_order_nested_overrides_by_their_own_and_the_rest_in_hierarchy_order()
    {
        using var s = new UIScene();
        var red = UIScene.SolidTexture("red", new Color32(255, 0, 0, 255));
        var green = UIScene.SolidTexture("green", new Color32(0, 255, 0, 255));
        var blue = UIScene.SolidTexture("blue", new Color32(0, 0, 255, 255));
        var white = UIScene.SolidTexture("white", new Color32(255, 255, 255, 255));
        var grey = UIScene.SolidTexture("grey", new Color32(128, 128, 128, 255));

        var front = s.NewCanvas("Front", 10);
        Quad("f", front.transform, red, Vector2.Zero);
        // s.Canvas has order 0: its children draw before the front canvas although created earlier or later.
        Quad("a", s.Canvas.transform, green, Vector2.Zero);
        var nested = s.NewCanvas("NestedOverride", 20, s.Canvas.transform);
        nested.overrideSorting = true;
        Quad("n", nested.transform, blue, Vector2.Zero);
        var inline = s.NewCanvas("NestedInline", 99, s.Canvas.transform); // no override: drawn in the parent's order
        Quad("i", inline.transform, white, Vector2.Zero);
        Quad("b", s.Canvas.transform, grey, Vector2.Zero);
        s.Frame();

        // Order 0 comes first with green, white and grey as they stand in the hierarchy, then red
        // at 10 and blue at 20. The inline canvas's 99 has no effect.
        Assert.Equal([Id(green), Id(white), Id(grey), Id(red), Id(blue)], DrawnTextures(s));

        // With an override, a nested canvas can even be drawn before the canvas that contains it.
        nested.sortingOrder = -5;
        s.Frame();
        Assert.Equal([Id(blue), Id(green), Id(white), Id(grey), Id(red)], DrawnTextures(s));

        SortingLayer.Add("Top");
        // The layer outranks the order: the canvas moves behind red's 10 although its own order is
        // still 0. The overriding nested canvas does not follow its parent into the new layer.
        s.Canvas.sortingLayerName = "Top";
        s.Frame();
        Assert.Equal([Id(blue), Id(red), Id(green), Id(white), Id(grey)], DrawnTextures(s));
    }

    [Fact]
    public void Consecutive_graphics_sharing_texture_and_material_make_one_draw_call()
    {
        using var s = new UIScene();
        var a = UIScene.SolidTexture("a", new Color32(255, 0, 0, 255));
        var b = UIScene.SolidTexture("b", new Color32(0, 255, 0, 255));
        // Ten neighbours with one texture merge into a single draw. The last quad uses the same
        // texture but comes after b, and merging it into the first batch would put it underneath
        // b.
        for (int i = 0; i < 10; i++) Quad("a" + i, s.Canvas.transform, a, new Vector2(i, 0));
        Quad("b", s.Canvas.transform, b, Vector2.Zero);
        Quad("a-again", s.Canvas.transform, a, Vector2.Zero);
        s.Frame();
        var draws = s.Device.DrawsThisFrame;
        Assert.Equal(3, draws.Count);
        // Ten quads of two triangles each.
        Assert.Equal(20, draws[0].Triangles);

        var custom = new Material(Shader.Create("Test/Tint", new ShaderPass(null, "void main() {}")));
        // Child 5 is the sixth of the ten equal quads, giving a0 to a4, a5 alone, a6 to a9, then b
        // and a-again: five draws, with the custom shader at index 1.
        s.Canvas.transform.GetChild(5).GetComponent<RawImage>()!.material = custom;
        s.Frame();
        Assert.Equal(5, s.Device.DrawsThisFrame.Count); // the custom one splits the run in three
        Assert.False(s.Device.DrawsThisFrame[1].Shader.IsNone);
    }

    [Fact]
    public void Rectangle_masks_clip_their_children_and_hidden_or_transparent_graphics_are_not_drawn()
    {
        using var s = new UIScene();
        var tex = UIScene.SolidTexture("t", new Color32(255, 0, 0, 255));
        var viewport = UIScene.Rect("viewport", s.Canvas.transform, new Vector2(0, 0), new Vector2(100, 80));
        viewport.gameObject.AddComponent<RectMask2D>();
        Quad("inside", viewport, tex, Vector2.Zero);
        var outside = Quad("outside", s.Canvas.transform, tex, Vector2.Zero);
        var faded = Quad("faded", s.Canvas.transform, UIScene.SolidTexture("u", new Color32(0, 0, 255, 255)), Vector2.Zero);
        // An alpha of 0 on the group removes the quad from the draws altogether, so three quads
        // leave two draws.
        faded.gameObject.AddComponent<CanvasGroup>().alpha = 0;
        s.Frame();
        var draws = s.Device.DrawsThisFrame;
        Assert.Equal(2, draws.Count);
        // The viewport's lower corner is (400 - 50, 300 - 40). The clip also keeps this quad from
        // merging with the unclipped one of the same texture.
        Assert.Equal(new Rect(350, 260, 100, 80), draws[0].Clip); // 800 × 600 screen, centred viewport
        Assert.Null(draws[1].Clip);
        // Only the quad inside the viewport is left to draw.
        outside.gameObject.SetActive(false);
        s.Frame();
        Assert.Single(s.Device.DrawsThisFrame);
    }
}
