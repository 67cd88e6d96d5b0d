/*
 * Tests components that change how renderers, fonts and graphics are drawn: sorting values, font
 * prewarming, grey materials and mesh effects. Most tests set up an object, run a frame so that
 * start steps and mesh rebuilds happen, and then read renderer values, log lines, materials or
 * vertices. Objects are often kept inactive during set-up, so that a component starts only once
 * its fields are filled. Some state outlives a single object, such as the prewarm text, the data
 * path and the grey material, so the tests reset, restore or rebuild it where they depend on it.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.UI;
using Kestrel.Lua;
using Kestrel.Tests;

namespace Kestrel.Host.Tests.UI.Widgets;

public sealed class SortingOrderTests : SmallWidgetTest
{
    /// <summary>
    /// Sets the active flag before the renderer is added, so a hidden renderer has never been
    /// active.
    /// </summary>
    private static MeshRenderer Renderer(string name, Transform? parent, bool active = true)
    {
        var go = new GameObject(name, null, parent);
        go.SetActive(active);
        return go.AddComponent<MeshRenderer>();
    }

    [Fact]
    public void An_effect_depth_orders_the_shown_renderers_and_leaves_a_hidden_child_alone()
    {
        // The layer is added first so that the name assigned below refers to an existing layer.
        SortingLayer.Add("Effects");
        var fx = new GameObject("Boom");
        fx.SetActive(false);
        var depth = fx.AddComponent<EffectDepth>();
        var own = Renderer("Core", fx.transform);
        var hidden = Renderer("Sparks", fx.transform, active: false);
        fx.SetActive(true);
        depth.SortingLayerName = "Effects";
        depth.SortingOrder = 12;
        Assert.Equal(("Effects", 12), (own.sortingLayerName, own.sortingOrder));
        // The hidden child keeps the defaults: setting the depth reaches only children that are
        // active at that moment.
        Assert.Equal(("Default", 0), (hidden.sortingLayerName, hidden.sortingOrder));
        // A renderer added later takes both values when the component starts.
        var late = Renderer("Smoke", fx.transform);
        RunFrames(1);
        Assert.Equal(("Effects", 12), (late.sortingLayerName, late.sortingOrder));
        // Unlike the effect depth, this component also writes to the inactive child, so both
        // renderers end at 401.
        fx.AddComponent<RenderOrder>().renderOrder = 401;
        RunFrames(1);
        Assert.Equal(401, hidden.sortingOrder);
        Assert.Equal(401, own.sortingOrder);
    }

    [Fact]
    public void A_render_order_under_a_panel_makes_its_buttons_click_through()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var panel = Rect("Panel", Canvas.transform, Vector2.Zero, new Vector2(400, 300));
        var button = Add<Image>("Buy", panel, Vector2.Zero, new Vector2(100, 40)).gameObject.AddComponent<Button>();
        var label = Add<Text>("Label", button.transform, Vector2.Zero, new Vector2(100, 40));
        // Inactive on purpose, to show that the component added to the panel later also reaches
        // graphics that are not shown.
        label.gameObject.SetActive(false);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        RunFrames(1);
        Click(new Vector2(640, 360));
        Assert.Equal(1, clicks);
        // It goes on the panel, not on the button: the graphics below it stop being raycast
        // targets, so the second click no longer reaches the button and the count stays at 1.
        panel.gameObject.AddComponent<RenderOrder>();
        RunFrames(1);
        Click(new Vector2(640, 360));
        Assert.Equal(1, clicks);
        Assert.False(label.raycastTarget); // hidden ones too
    }

    [Fact]
    public void Scripts_run_the_start_step_of_a_renderer_sorting_layer_and_set_its_values()
    {
        SortingLayer.Add("Front");
        using var lua = new LuaState();
        Kestrel.Host.LuaBindings.Register(lua);
        var go = new GameObject("Mesh");
        // While the object is inactive the engine does not run the start step, so the script's own
        // Start call is what connects the renderer.
        go.SetActive(false);
        var sorting = go.AddComponent<MeshRendererSortingLayer>();
        lua.SetGlobal("sorting", sorting);
        lua.DoString("sorting.sortingOrder = 3"); // no renderer yet: only stored
        var renderer = go.AddComponent<MeshRenderer>();
        // Adding the renderer is not enough: the stored 3 reaches it only through the start step.
        Assert.Equal(0, renderer.sortingOrder);
        lua.DoString("sorting:Start() sorting.sortingLayerName = 'Front'");
        Assert.Equal(("Front", 3), (renderer.sortingLayerName, renderer.sortingOrder));
        go.SetActive(true);
        // A different value, so that finding 3 again proves that the start step wrote it.
        renderer.sortingOrder = 9;
        RunFrames(1); // the engine's start step takes the renderer and writes the stored values
        Assert.Equal(3, renderer.sortingOrder);
        lua.DoString("sorting:Refresh()");
        Assert.Empty(Lines(LogType.Error));
    }
}

/// <summary>
/// The prewarm text is shared between components and the data path is global, so each test starts
/// with the text forgotten and a data path inside its own temporary folder.
/// </summary>
public sealed class FontPrewarmTests : SmallWidgetTest
{
    private const string CjkFontFile = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    private readonly TempDir m_Dir = new();
    private readonly string m_SavedData = Application.dataPath;

    public FontPrewarmTests()
    {
        FixedTextBroken.ForgetSharedText();
        Application.dataPath = m_Dir["app"];
    }

    /// <summary>
    /// The shared text is dropped so that later tests do not inherit it. The old data path comes
    /// back before the temporary folder it pointed into is deleted.
    /// </summary>
    public override void Dispose()
    {
        FixedTextBroken.ForgetSharedText();
        base.Dispose();
        Application.dataPath = m_SavedData;
        m_Dir.Dispose();
    }

    /// <summary>
    /// Runs one prewarm. The font is assigned while the object is inactive, so the component
    /// already has it when it wakes.
    /// </summary>
    private static FixedTextBroken Prewarm(Font font)
    {
        var go = new GameObject("Prewarm");
        go.SetActive(false);
        var fix = go.AddComponent<FixedTextBroken>();
        fix.baseFont = font;
        go.SetActive(true);
        RunFrames(1);
        return fix;
    }

    [Fact]
    public void The_built_in_characters_enter_the_font_texture_and_a_second_prewarm_reuses_the_text()
    {
        // The component asks for 'config/chinese', which is found under Resources in the data path
        // with the .txt ending.
        m_Dir.Write("app/Resources/config/chinese.txt", "汉字测试"u8.ToArray());
        var first = Font.FromFile(CjkFontFile);
        Assert.False(first.GetCharacterInfo('汉', out _));
        Prewarm(first);
        Assert.True(first.GetCharacterInfo('汉', out _, first.fontSize));
        Assert.True(first.GetCharacterInfo('试', out _, first.fontSize));
        Assert.Equal(["texture:512   512"], Lines(LogType.Log).Where(l => l.StartsWith("texture:")));
        // The text was loaded once: without the file a second prewarm still has it.
        File.Delete(m_Dir["app/Resources/config/chinese.txt"]);
        // A new font object starts without these characters, so finding one afterwards shows that
        // the remembered text was requested for this font too.
        var second = Font.FromFile(CjkFontFile);
        Prewarm(second);
        Assert.True(second.GetCharacterInfo('测', out _, second.fontSize));
        Assert.Equal(2, Lines(LogType.Log).Count(l => l.StartsWith("texture:")));
        Assert.Empty(Lines(LogType.Warning));
    }

    [Fact]
    public void Without_the_built_in_text_or_a_font_it_says_so_and_requests_nothing()
    {
        var font = Font.FromFile(CjkFontFile);
        Prewarm(font);
        Assert.Equal(["FixedTextBroken: the built-in text 'config/chinese' is missing; nothing to prewarm"], Lines(LogType.Warning));
        // The text is now present, so the missing font is the only thing left to complain about.
        m_Dir.Write("app/Resources/config/chinese.txt", "汉"u8.ToArray());
        Prewarm(null!);
        Assert.Contains("FixedTextBroken 'Prewarm' has no font to prewarm", Lines(LogType.Error));
        // The first prewarm had a font but no text, so the font must still lack the character.
        Assert.False(font.GetCharacterInfo('汉', out _));
    }
}

public sealed class GreyAndMaterialTests : SmallWidgetTest
{
    [Fact]
    public void Greyed_graphics_share_one_material_and_recover_their_own()
    {
        // Makes the grey shader available by name; without it there is no grey material to share.
        HostShaders.Register();
        var images = Enumerable.Range(0, 3).Select(i => Add<Image>($"Icon{i}", Canvas.transform, new Vector2(i * 50, 0), new Vector2(40, 40))).ToArray();
        foreach (var image in images) UIGray.SetUIGray(image);
        var grey = UIGray.GetGrayMat()!;
        Assert.Equal("Custom/UIGray", grey.shader.name);
        Assert.All(images, i => Assert.Same(grey, i.material));
        RunFrames(1);
        var device = (NullGraphicsDevice)EngineLoop.Graphics;
        // Three images with the same material can be drawn together, so one draw with a real
        // shader is expected. Draws without a shader are left out of the count.
        Assert.Single(device.DrawsThisFrame, d => !d.Shader.IsNone); // one batch with the grey program
        UIGray.Recovery(images[1]);
        Assert.Same(Graphic.defaultGraphicMaterial, images[1].material);
        UIGray.SetUIGray(null!); // nothing to grey: nothing happens
    }

    [Fact]
    public void Without_the_grey_shader_graphics_keep_their_look()
    {
        HostShaders.Register();
        // The shared material must go as well as the shader, since a material made earlier could
        // still be handed out.
        EngineObject.DestroyImmediate(UIGray.GetGrayMat());
        EngineObject.DestroyImmediate(Shader.Find("Custom/UIGray"));
        var image = Add<Image>("Icon", Canvas.transform, Vector2.Zero, new Vector2(40, 40));
        UIGray.SetUIGray(image);
        Assert.Null(UIGray.GetGrayMat());
        Assert.Same(Graphic.defaultGraphicMaterial, image.material);
        // Greying works again once the shader is back, so the earlier failure is not remembered.
        HostShaders.Register(); // the host's start-up registers it
        UIGray.SetUIGray(image);
        Assert.Equal("Custom/UIGray", image.material.shader.name);
    }

    [Fact]
    public void A_material_cache_gives_the_first_material_for_an_index_out_of_range()
    {
        var cache = new GameObject("Cache").AddComponent<MaterialCache>();
        Assert.Null(cache.GetMaterial(0)); // empty
        var shader = Shader.Find("UI/Default")!;
        Material a = new(shader) { name = "a" }, b = new(shader) { name = "b" };
        cache.materials = [a, b];
        // Indexes 0 and 1 give their own material; 2, -1 and the largest int are out of range and
        // fall back to a.
        Assert.Equal([a, b, a, a, a], new[] { 0, 1, 2, -1, int.MaxValue }.Select(cache.GetMaterial));
        // Keeps hold of the list itself, because destroying the cache both empties it and sets the
        // property to null.
        var list = cache.materials;
        EngineObject.DestroyImmediate(cache.gameObject);
        Assert.Empty(list);
        Assert.Null(cache.materials);
    }
}

public sealed class MeshEffectTests : SmallWidgetTest
{
    /// <summary>
    /// Puts the graphic, the effect and the probe on one object in that order, so the probe sees
    /// the mesh after the effect has changed it.
    /// </summary>
    private static (T effect, MeshProbe mesh) OnGraphic<T, TGraphic>(Transform parent, Vector2 size) where T : BaseMeshEffect where TGraphic : Graphic
    {
        var rt = Rect(typeof(T).Name, parent, Vector2.Zero, size);
        rt.gameObject.AddComponent<TGraphic>();
        var effect = rt.gameObject.AddComponent<T>();
        return (effect, rt.gameObject.AddComponent<MeshProbe>());
    }

    private static Color32 C(float r, float g, float b) => new Color(r, g, b, 1);

    [Fact]
    public void A_vertical_gradient_paints_the_bottom_red_and_the_top_blue()
    {
        var (gradient, mesh) = OnGraphic<UIGradient, Image>(Canvas.transform, new Vector2(100, 50));
        gradient.gradient.colorKeys = [new(Color.red, 0), new(Color.blue, 1)];
        RunFrames(1);
        Assert.Equal(6, mesh.Vertices.Count); // the quad as a triangle list
        Assert.All(mesh.Vertices, v => Assert.Equal(v.position.Y < 0 ? C(1, 0, 0) : C(0, 0, 1), v.color));
        gradient.GradientType = UIGradient.Type.Horizontal;
        gradient.Offset = 0.5f;
        // Asks for a rebuild by hand, so the next frame runs the effect with the new direction and
        // offset.
        gradient.graphic!.SetVerticesDirty();
        RunFrames(1);
        // Left: 0 - 0.5, before the first key: red. Right: 1 - 0.5: half way.
        Assert.All(mesh.Vertices, v => Assert.Equal(v.position.X < 0 ? C(1, 0, 0) : C(0.5f, 0, 0.5f), v.color));
    }

    [Fact]
    public void A_flat_mesh_takes_the_gradient_start()
    {
        // With a height of 0 there is no span to measure a vertex's place against, so all vertices
        // must take the colour at key 0, green.
        var (gradient, mesh) = OnGraphic<UIGradient, Image>(Canvas.transform, new Vector2(100, 0));
        gradient.gradient.colorKeys = [new(Color.green, 0), new(Color.blue, 1)];
        RunFrames(1);
        Assert.All(mesh.Vertices, v => Assert.Equal(C(0, 1, 0), v.color));
    }

    [Fact]
    public void Text_spacing_moves_each_character_of_a_line_by_its_place_in_the_line()
    {
        var rt = Rect("Words", Canvas.transform, Vector2.Zero, new Vector2(400, 200));
        var text = rt.gameObject.AddComponent<Text>();
        text.font = Font.GetDefault();
        text.text = "abc\nde";
        var spacing = rt.gameObject.AddComponent<TextSpacing>();
        var mesh = rt.gameObject.AddComponent<MeshProbe>();
        // The first frame runs without spacing to get the plain positions that the shifts are
        // measured from.
        spacing.enabled = false;
        RunFrames(1);
        var plain = mesh.Triangles.Select(v => v.position.X).ToArray();
        spacing.enabled = true;
        RunFrames(1);
        var spaced = mesh.Triangles.Select(v => v.position.X).ToArray();
        Assert.Equal(6 * 6, spaced.Length); // five letters and the line feed
        // The default spacing is 6, times the character's place in its line: a, b and c move by 0,
        // 6 and 12. The line feed stays put, and the count restarts, so d moves by 0 and e by 6.
        // Each character has 6 vertices, hence i / 6 below.
        float[] shift = [0, 6, 12, 0, 0, 6];
        for (int i = 0; i < spaced.Length; i++) Assert.Equal(plain[i] + shift[i / 6], spaced[i], 3);
        spacing._textSpacing = -2;
        text.SetVerticesDirty();
        RunFrames(1);
        // Index 5 is the letter e, second in its line, so it moves by 1 times -2. Its first vertex
        // is number 30.
        Assert.Equal(plain[5 * 6] - 2, mesh.Triangles[5 * 6].position.X, 3);
    }

    [Fact]
    public void Text_spacing_on_a_graphic_that_is_no_text_changes_nothing()
    {
        var (_, mesh) = OnGraphic<TextSpacing, Image>(Canvas.transform, new Vector2(100, 50));
        RunFrames(1);
        // Still the four corners of the quad: the mesh was not even turned into a triangle list.
        Assert.Equal(4, mesh.Vertices.Count);
        Assert.Contains("Missing Text component", Lines(LogType.Error));
    }

    [Fact]
    public void A_text_gradient_takes_its_end_colours_from_hex_texts_and_can_keep_the_text_colour()
    {
        var (gradient, mesh) = OnGraphic<TextGradientColor, Image>(Canvas.transform, new Vector2(100, 50));
        Assert.True(gradient.SetFirstColor("#ff0000"));
        Assert.True(gradient.SetEndColor("0000ff"));
        // Five digits are refused with a warning, and the blue set before stays, as the bottom
        // vertices show below.
        Assert.False(gradient.SetEndColor("#12345"));
        Assert.Contains("TextGradientColor: '#12345' is not a colour", Lines(LogType.Warning));
        RunFrames(1);
        // The first colour is at the top here, while the vertical UIGradient starts at the bottom.
        Assert.All(mesh.Vertices, v => Assert.Equal(v.position.Y > 0 ? C(1, 0, 0) : C(0, 0, 1), v.color));
        gradient.GetComponent<Image>()!.color = new Color(1, 1, 1, 0.5f);
        // The vertex colour is now multiplied by the graphic's own: white keeps red and blue as
        // they are, and its alpha of 0.5 becomes 128 of 255.
        gradient.multiplyTextColor = true;
        gradient.direction = TextGradientColor.Direction.Horizontal;
        RunFrames(1);
        Assert.All(mesh.Vertices, v => Assert.Equal(v.position.X < 0 ? new Color32(255, 0, 0, 128) : new Color32(0, 0, 255, 128), v.color));
    }

    [Fact]
    public void A_polygon_is_filled_outlined_and_bordered_with_its_corners_where_asked()
    {
        var rt = Rect("Shape", Canvas.transform, Vector2.Zero, new Vector2(200, 100));
        var polygon = rt.gameObject.AddComponent<UIPolygon>();
        var mesh = rt.gameObject.AddComponent<MeshProbe>();
        // Four corners at full and half radius in turn, with no rotation. The shorter side of the
        // 200 by 100 area gives a radius of 50, so the half corners lie 25 out. A filled shape has
        // a centre vertex plus one per corner, and one triangle per side.
        polygon.DrawPolygon(4, [1, 0.5f, 1, 0.5f], 0);
        RunFrames(1);
        Assert.Equal(5, mesh.Vertices.Count);
        Assert.Equal(4 * 3, mesh.Triangles.Count);
        Assert.Equal(0, mesh.Vertices[1].position.X, 3); // the first corner at the top
        Assert.Equal(50, mesh.Vertices[1].position.Y, 3);
        Assert.Equal(25, mesh.Vertices[2].position.X, 3); // the second at half the radius, to the right
        Assert.Equal(0.5f, mesh.Vertices[1].uv0.X, 3);
        Assert.Equal(1, mesh.Vertices[1].uv0.Y, 3);
        polygon.fill = false;
        polygon.thickness = 10;
        polygon.border = true;
        RunFrames(1);
        // The outline and the border each take an inner and an outer vertex per corner, 4 times 2,
        // and two triangles per side, which makes 8 and 8.
        Assert.Equal(8 + 8, mesh.Vertices.Count);
        Assert.Equal(16 * 3, mesh.Triangles.Count);
        Assert.Equal(40, mesh.Vertices[1].position.Y, 3); // the outline's inner corner, 10 in
        polygon.sides = 1; // fewer than three: a triangle
        polygon.border = false;
        // One distance for three corners, and not a number at that: the mesh must still have 3
        // times 2 outline vertices, with finite x positions.
        polygon.VerticesDistances = [float.NaN];
        RunFrames(1);
        Assert.Equal(6, mesh.Vertices.Count);
        Assert.All(mesh.Vertices, v => Assert.True(float.IsFinite(v.position.X)));
    }
}
