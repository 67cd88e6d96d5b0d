/*
 * Checks how rich text reserves room for inline emotes, icons and images and fills it with
 * objects. The constructor points the static application settings at the fixture's bundles, starts
 * a resource manager and registers it with an object pool manager; Dispose restores the settings.
 * Setting the text lays out slots in m_Lines at once, whereas the objects on them appear only when
 * frames run. A slot's obj holds a loaded sprite or template, and its preObj holds the placeholder
 * while obj is still missing. A second class runs without either manager.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.Host.Tests.UI;

/// <summary>Inline emotes, icons and images: slots, the objects placed on them, pools and bundle loads.</summary>
public sealed class RichTextAssetTests : RichTextTest, IClassFixture<RichTextBundles>
{
    private static readonly Vector2 At = new(100, 100);
    /// <summary>
    /// The height matters as well as the width: slot positions count up from the bottom of this
    /// box, so the expected y values are taken from Wide.Y.
    /// </summary>
    private static readonly Vector2 Wide = new(600, 200);

    /// <summary>
    /// Field initialisers run before any constructor body, so this captures the settings before the
    /// constructor overwrites them.
    /// </summary>
    private readonly (bool debug, bool pak, bool editor, string data) m_Saved =
        (AppConst.DebugMode, AppConst.EnablePakFile, AppConst.EditorMode, Application.dataPath);
    private readonly ResourceManager m_Res;
    private readonly ObjectPoolManager m_Pools;

    public RichTextAssetTests(RichTextBundles bundles)
    {
        // These settings are in place before Initialize is called, so that the manager starts on
        // the fixture's bundles.
        Application.dataPath = bundles.DataFolder;
        AppConst.DebugMode = true; // the data folder is the shipped content folder
        AppConst.EnablePakFile = false;
        AppConst.EditorMode = false;
        var host = new GameObject("GameManager");
        m_Res = host.AddComponent<ResourceManager>();
        bool ready = false;
        m_Res.Initialize(() => ready = true);
        // Initialize answers through a callback, so the engine is pumped until it fires. Only then
        // are the managers registered and the tests allowed to load.
        Pump(() => ready);
        m_Pools = host.AddComponent<ObjectPoolManager>();
        AppFacade.Instance.AddManager(ManagerName.Resource, m_Res);
        AppFacade.Instance.AddManager(ManagerName.ObjectPool, m_Pools);
    }

    public override void Dispose()
    {
        // The base class tears down first, while the test's settings still hold; they go back
        // afterwards.
        base.Dispose();
        (AppConst.DebugMode, AppConst.EnablePakFile, AppConst.EditorMode, Application.dataPath) = m_Saved;
    }

    private void BuildEmotePools()
    {
        RichTextStyle.Instance.CreatEmotesPool();
        // Pools are filled over several frames. Both conditions are needed, because the count of
        // static emote names says nothing about the animated emote's pool.
        Pump(() => RichTextStyle.Instance.staEmoteNames.Count == 3 && m_Pools.GetPool("UI/UIForms/Emotes/511") is not null);
    }

    private static Image ImageOf(GameObject go) => go.GetComponent<Image>()!;

    [Fact]
    public void With_the_emote_pools_an_emote_shows_its_sprite_from_the_start()
    {
        BuildEmotePools();
        var pooled = (Sprite)m_Pools.GetPool("UI/TPSheetNew/Emoji/007")!.poolObjectPrefab;
        var r = Make("a<emote=007>b", At, Wide);
        var line = Assert.Single(r.m_Lines);
        var slot = Assert.Single(line.assetDatas);
        Assert.Same(pooled, slot.obj);
        Assert.Equal((60f, 60f), (slot.width, slot.height));
        // Neighbours on a line are one unit apart, so the slot begins one unit after the advance
        // of 'a'.
        Assert.Equal(Glyph('a').advance + 1, slot.x);
        // With a box height of 200 and a line height of 60 the slot's bottom edge lies at 140.
        Assert.Equal(Wide.Y - line.height, slot.y);
        Assert.Equal(60, line.height);
        // The tag takes the slot's room, not its characters'.
        Assert.Equal(2, Quads(r, CharType.Normal).Count);
        // Three items on the line, 'a', the slot and 'b', have two gaps of one unit between them,
        // which is the + 2.
        Assert.Equal(Advance("ab") + 60 + 2, line.width);

        Frames(2);
        var go = Assert.Single(InlineObjects(r));
        Assert.Same(pooled, ImageOf(go).sprite);
        // The sprite was known at layout time, so the object was never a placeholder waiting for a
        // load.
        Assert.Null(slot.preObj);
        var rt = (RectTransform)go.transform;
        Assert.Same(r.transform, rt.parent);
        Assert.Equal((Vector2.Zero, Vector2.Zero, Vector2.Zero), (rt.pivot, rt.anchorMin, rt.anchorMax));
        Assert.Equal(new Vector2(60, 60), rt.sizeDelta);
        Assert.Equal(new Vector3(slot.x, slot.y, 0), rt.localPosition);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Without_pools_an_emote_is_an_empty_placeholder_until_its_sprite_loads()
    {
        var r = Make("[007]", At, Wide);
        Frames(2);
        var go = Assert.Single(InlineObjects(r));
        var image = ImageOf(go);
        var slot = r.m_Lines[0].assetDatas[0];
        Assert.Same(go, slot.preObj);
        // The load finishes over later frames; the image found above is the one that must receive
        // the sprite.
        Pump(() => image.sprite is not null);
        Assert.Equal("007", image.sprite!.name);
        Assert.Equal(Color.white, image.color);
        Assert.Same(go, Assert.Single(InlineObjects(r))); // filled in place, without a new layout
        // The slot keeps the sprite: the next rebuild of the inline objects shows it at once.
        Assert.Same(image.sprite, slot.obj);
        // Forces the inline objects to be built again. The old object is replaced, and the new one
        // has its sprite without another wait because slot.obj was filled by the first load.
        r.SetVerticesDirty();
        Frames(2);
        var again = Assert.Single(InlineObjects(r));
        Assert.NotSame(go, again);
        Assert.Equal("007", ImageOf(again).sprite!.name);
    }

    [Fact]
    public void An_empty_placeholder_draws_nothing()
    {
        var r = Make("<emote=008>", At, Wide); // no sprite 008 anywhere: the load never answers
        Frames(2);
        Settle(20);
        var image = ImageOf(Assert.Single(InlineObjects(r)));
        Assert.Null(image.sprite);
        // Zero alpha keeps an image without a sprite from showing as a plain rectangle; the colour
        // turns white once a sprite arrives.
        Assert.Equal(0, image.color.a);
    }

    [Fact]
    public void The_reference_height_child_sizes_every_inline_asset_unless_the_tag_gives_w_and_h()
    {
        // The element starts without text so that the reference child is already there when the
        // first layout measures the slots.
        var r = Make(null, At, Wide);
        var refGo = new GameObject("RichTextRefHeightGo", typeof(RectTransform), r.transform);
        ((RectTransform)refGo.transform).sizeDelta = new Vector2(5, 30);
        r.text = "[007]<icon=Common:coin?w=20&h=20><icon=Common:coin>";
        var slots = r.m_Lines[0].assetDatas;
        // The child's height of 30 serves as both width and height, and its width of 5 is ignored.
        // The middle tag's own w and h win over it.
        Assert.Equal([(30f, 30f), (20f, 20f), (30f, 30f)], slots.Select(s => (s.width, s.height)));
        Assert.Equal(30f + 1, slots[1].x);
        // The third slot starts at 30 + 1 + 20 + 1 = 52.
        Assert.Equal(30f + 1 + 20 + 1, slots[2].x);
        Pump(() => InlineObjects(r).Length == 3 && InlineObjects(r).All(g => ImageOf(g).sprite is not null));
        var sizes = InlineObjects(r).Select(g => ((RectTransform)g.transform).sizeDelta).ToArray();
        Assert.Equal([new Vector2(30, 30), new Vector2(20, 20), new Vector2(30, 30)], sizes);
        Assert.Equal(["007", "coin", "coin"], InlineObjects(r).Select(g => ImageOf(g).sprite!.name));
    }

    [Fact]
    public void A_zero_default_height_keeps_the_default_width_beside_a_reference_height()
    {
        var r = Make(null, At, Wide);
        new GameObject("RichTextRefHeightGo", typeof(RectTransform), r.transform);
        ((RectTransform)r.transform.GetChild(0)).sizeDelta = new Vector2(5, 30);
        // With the default height at zero, only the height follows the reference child. The slot
        // becomes 60 × 30, not the 30 × 30 that the same child gives otherwise.
        r.m_PreHeight = 0;
        r.text = "[007]";
        var slot = r.m_Lines[0].assetDatas[0];
        Assert.Equal((60f, 30f), (slot.width, slot.height));
    }

    [Fact]
    public void A_new_default_size_resizes_every_slot_at_once()
    {
        var r = Make("a[007]<icon=Common:coin?w=20>", At, Wide);
        // Setting the property lays the slots out again with no frame run. The icon's tag gives
        // only w, so it keeps its width of 20 and takes its height from the default.
        r.preWidth = 40;
        var slots = r.m_Lines[0].assetDatas;
        Assert.Equal(2, slots.Count);
        Assert.Equal([(40f, 60f), (20f, 60f)], slots.Select(s => (s.width, s.height)));
        r.preHeight = 24;
        // The list is read from the line again because a new size may have rebuilt the layout.
        // Both slots now have height 24, and their widths are untouched.
        Assert.Equal([(40f, 24f), (20f, 24f)], r.m_Lines[0].assetDatas.Select(s => (s.width, s.height)));
        Assert.Single(Quads(r, CharType.Normal)); // only the 'a': the tags never show as text
    }

    [Fact]
    public void Replacing_the_text_replaces_its_inline_objects_at_the_next_refresh()
    {
        BuildEmotePools();
        var r = Make("[007][042]", At, Wide);
        Frames(2);
        Assert.Equal(2, InlineObjects(r).Length);
        r.text = "plain";
        // The layout is already that of the new text, but the old objects stay until frames run,
        // so the two can disagree for a while.
        Assert.Equal(2, InlineObjects(r).Length); // until the mesh is built again
        Frames(2);
        Assert.Empty(InlineObjects(r));
        r.text = "[123]";
        Frames(2);
        var go = Assert.Single(InlineObjects(r));
        Assert.Equal("emoji_123", ImageOf(go).sprite!.name);
    }

    [Fact]
    public void Inline_images_take_the_text_element_ray_cast_setting()
    {
        BuildEmotePools();
        var r = Make(null, At, Wide);
        // Set before the text, so the value is already in force when the inline image is made.
        r.raycastTarget = false;
        r.text = "[007]";
        Frames(2);
        Assert.False(ImageOf(Assert.Single(InlineObjects(r))).raycastTarget);
    }

    [Fact]
    public void An_image_tag_names_bundle_and_sprite_and_a_bare_name_only_reserves_its_slot()
    {
        var r = Make("<res=Common:coin?w=16&h=16><res=Banner>", At, Wide);
        var slots = r.m_Lines[0].assetDatas;
        Assert.Equal(["Common:coin", "Banner"], slots.Select(s => s.assetPath));
        // The bare name has no size in its tag and gets the default 60 × 60, so it takes up room
        // although no sprite ever fills it.
        Assert.Equal([(16f, 16f), (60f, 60f)], slots.Select(s => (s.width, s.height)));
        Pump(() => InlineObjects(r).Length == 2 && ImageOf(InlineObjects(r)[0]).sprite is not null);
        // The extra frames give a late sprite or log line for the bare name time to turn up before
        // its absence is checked.
        Settle(10);
        Assert.Equal("coin", ImageOf(InlineObjects(r)[0]).sprite!.name);
        Assert.Null(ImageOf(InlineObjects(r)[1]).sprite);
        Assert.DoesNotContain(Log.Lines, l => l.type is LogType.Error or LogType.Warning);
    }

    [Fact]
    public void A_pool_template_of_the_wrong_kind_counts_as_none()
    {
        // The pool has the emote's path but holds a GameObject where a sprite is expected. The
        // slot must be left without an object, as if there were no pool.
        m_Pools.CreatePool("UI/TPSheetNew/Emoji/042", 0, 1, new GameObject("not a sprite"));
        var r = Make("[042]", At, Wide);
        Assert.Null(r.m_Lines[0].assetDatas[0].obj);
        // The dictionary is keyed by the full asset path, made of kind, bundle and sprite, and its
        // entry must be empty like the slot.
        Assert.Null(r.m_AssetDataDict["emoteSta?ab=Emote&sp=042"].obj);
    }

    [Fact]
    public void An_animated_emote_placeholder_is_replaced_by_an_instance_of_its_template()
    {
        BuildEmotePools();
        var template = (GameObject)m_Pools.GetPool("UI/UIForms/Emotes/511")!.poolObjectPrefab;
        var r = Make("x", At, Wide);
        // A pooled template comes back directly from the call, without waiting for a load.
        Assert.Same(template, r.LoadAsset("emoteAni?sp=511", typeof(GameObject), RichTextParser.RICHTEXT_ANIM_EMOTE_BASE));

        // Markup only makes three-digit (static) emotes; a slot of the animated kind is placed by hand here.
        var slot = new AssetData { assetPath = "emoteAni?sp=1511", aType = RichTextParser.RICHTEXT_ANIM_EMOTE_BASE, x = 5, y = 6, width = 40, height = 40 };
        r.m_Lines[0].assetDatas.Add(slot);
        // Called directly so the hand-made slot gets its object at once. Its path names 1511, for
        // which no template is found, so a placeholder appears.
        r.UpdateAssetGo();
        var placeholder = Assert.Single(InlineObjects(r));
        Assert.Same(placeholder, slot.preObj);
        // Stands in for a finished load. The path must equal the slot's assetPath, since that is
        // how the result finds its slot.
        r.AysLoad("emoteAni?sp=1511", template);
        Assert.True(placeholder.IsDestroyed);
        var instance = Assert.Single(InlineObjects(r));
        Assert.Equal("511", instance.name);
        Assert.NotSame(template, instance);
        // After the swap preObj follows the new instance, which takes over the slot's position and
        // size.
        Assert.Same(instance, slot.preObj);
        Assert.Equal(new Vector3(5, 6, 0), instance.transform.localPosition);
        Assert.Equal(new Vector2(40, 40), ((RectTransform)instance.transform).sizeDelta);
        // Once the slot has the template, rebuilding places a new instance straight away.
        r.UpdateAssetGo();
        Assert.Equal("511", Assert.Single(InlineObjects(r)).name);
        Assert.Null(slot.preObj);
    }

    [Fact]
    public void A_load_that_finishes_after_the_element_is_gone_changes_nothing()
    {
        var r = Make("[007]", At, Wide);
        var go = r.gameObject;
        // The element is destroyed while its sprite load is still pending; the frames that follow
        // let the load finish and find its target gone.
        EngineObject.Destroy(go);
        Settle(40);
        Assert.True(r.IsDestroyed);
        Assert.Null(r.onLinkClick);
        Assert.Empty(Errors);
    }
}

/// <summary>Managers missing from the registry: the documented error lines, and the slots are still kept.</summary>
public sealed class RichTextWithoutManagersTests : RichTextTest
{
    [Fact]
    public void Missing_pool_and_resource_managers_are_reported_and_the_slot_stays_an_empty_placeholder()
    {
        var r = Make("[007]", new Vector2(100, 100), new Vector2(600, 200));
        // Both errors are logged while the element is being made, before any frame runs. Layout
        // still completes and keeps the slot.
        Assert.Contains("no exist m_poolMgr.....", Errors);
        Assert.Contains("no exist m_resMgr.....", Errors);
        var slot = Assert.Single(r.m_Lines[0].assetDatas);
        Assert.Null(slot.obj);
        Frames(2);
        Assert.Same(slot.preObj, Assert.Single(InlineObjects(r)));
    }
}
