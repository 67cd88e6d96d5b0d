/*
 * Tests the shared table of named text styles and the emote pools built through it. Styles go in
 * as JSON with AddStyle and come out with GetStyle, and failures are seen as exceptions or as
 * error lines in the captured log. The base class resets the shared instance around each test, so
 * a test begins with a fresh table. The pool test also points the global application settings at
 * the fixture's bundles, registers the managers and runs frames until the loads arrive; Dispose
 * puts those settings back.
 */
using Kestrel.Engine;

namespace Kestrel.Host.Tests.UI;

/// <summary>
/// The fixture is created once and shared by the tests of this class, so its bundles must not be
/// changed by a test.
/// </summary>
public sealed class RichTextStyleTests : RichTextTest, IClassFixture<RichTextBundles>
{
    private readonly RichTextBundles m_Bundles;
    /// <summary>
    /// Field initialisers run before the base constructor, so these are the values from before the
    /// engine was set up for the test.
    /// </summary>
    private readonly (bool debug, bool pak, bool editor, string data) m_Saved =
        (AppConst.DebugMode, AppConst.EnablePakFile, AppConst.EditorMode, Application.dataPath);

    public RichTextStyleTests(RichTextBundles bundles) => m_Bundles = bundles;

    public override void Dispose()
    {
        // The engine goes down first, while the settings it ran with still hold; only then are
        // they restored.
        base.Dispose();
        (AppConst.DebugMode, AppConst.EnablePakFile, AppConst.EditorMode, Application.dataPath) = m_Saved;
    }

    [Fact]
    public void Styles_are_read_from_JSON_by_field_name_and_replaced_by_name()
    {
        var styles = RichTextStyle.Instance;
        Assert.Same(styles, RichTextStyle.Instance);
        styles.AddStyle("title", """{ "fontSize": 30, "color": "#ff0000", "bold": true, "underLine": "?color=#00ff00", "Italic": true, "extra": [1] }""");
        var s = styles.GetStyle("title");
        Assert.Equal((30, "#ff0000", true, "?color=#00ff00"), (s.fontSize, s.color, s.bold, s.underLine));
        Assert.False(s.italic); // member names are matched exactly
        // String fields that the JSON leaves out are empty, not null.
        Assert.Equal(("", "", ""), (s.url, s.delLine, s.outLine));

        // A second style of the same name replaces the first as a whole and is not merged into it:
        // fontSize falls from 30 to 0 and bold to false. An explicit null for a string also reads
        // as empty.
        styles.AddStyle("title", """{ "italic": true, "url": null }""");
        var replaced = styles.GetStyle("title");
        Assert.Equal((0, false, true, ""), (replaced.fontSize, replaced.bold, replaced.italic, replaced.url));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Covers empty and broken text, JSON that is not an object, and fields of the wrong type; a
    /// number is not accepted for bold.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("""{ "fontSize": "big" }""")]
    [InlineData("""{ "bold": 1 }""")]
    [InlineData("""{ "fontSize": 30 """)]
    public void A_style_that_is_not_a_JSON_object_of_style_fields_is_refused_and_nothing_is_stored(string json)
    {
        var styles = RichTextStyle.Instance;
        // Stored first, so that the refused call has something to damage: the old size of 12 must
        // survive it.
        styles.AddStyle("kept", """{ "fontSize": 12 }""");
        var e = Assert.Throws<ArgumentException>(() => styles.AddStyle("kept", json));
        Assert.Contains("kept", e.Message);
        Assert.Equal(12, styles.GetStyle("kept").fontSize);
    }

    [Fact]
    public void A_style_never_added_is_a_default_one_and_an_error_line_every_time()
    {
        var styles = RichTextStyle.Instance;
        var a = styles.GetStyle("missing");
        var b = styles.GetStyle("missing");
        // Each lookup makes its own default object and stores nothing, so changing one result
        // affects no other caller and the error is logged again.
        Assert.NotSame(a, b);
        Assert.Equal((0, "", false), (a.fontSize, a.color, a.bold));
        Assert.Equal(2, Errors.Count(e => e == "Dictionary styleConfig is not exist key:missing"));
        Assert.False(styles.styleConfig.ContainsKey("missing"));
    }

    [Fact]
    public void A_style_writes_itself_to_the_error_log_on_one_line()
    {
        // The call is made for its side effect on the log. Nearly every argument has a different
        // value, so two swapped fields would show in the line.
        new RichTextStyle.Style(30, 2, "r", "#fff", "i", "u", "?color=#f00", true, false, "d", "o").ToString();
        Assert.Equal(
            "fontSize:30  emote:2  res:r  color:#fff  icon:i  url:u  underLine:?color=#f00  bold:True  italic:False  delLine:d  outLine:o",
            Assert.Single(Errors));
    }

    [Fact]
    public void The_emote_pools_are_named_by_three_digit_numbers_and_keep_the_sprites_and_templates()
    {
        // The settings have to be in place before Initialize, which loads according to them.
        Application.dataPath = m_Bundles.DataFolder;
        AppConst.DebugMode = true;
        AppConst.EnablePakFile = false;
        AppConst.EditorMode = false;
        var host = new GameObject("GameManager");
        var res = host.AddComponent<ResourceManager>();
        bool ready = false;
        res.Initialize(() => ready = true);
        Pump(() => ready);
        var pools = host.AddComponent<ObjectPoolManager>();
        // RichTextStyle finds the managers through AppFacade; the last test shows what happens
        // without them.
        AppFacade.Instance.AddManager(ManagerName.Resource, res);
        AppFacade.Instance.AddManager(ManagerName.ObjectPool, pools);

        var styles = RichTextStyle.Instance;
        styles.CreatEmotesPool();
        // Sprites and templates load separately, so the wait needs a sign of each.
        Pump(() => styles.staEmoteNames.Count == 3 && pools.GetPool("UI/UIForms/Emotes/511") is not null);
        Assert.Equal(["007", "042", "123"], styles.staEmoteNames);
        Assert.Equal("""["007","042","123"]""", styles.GetAllStaEmoteNames());
        // The number in the sprite's name is padded to three digits, so emoji_7 is pooled as 007.
        // A name without a number, emoji_x, gets a warning instead of a pool.
        var seven = Assert.IsType<Kestrel.Engine.UI.Sprite>(pools.GetPool("UI/TPSheetNew/Emoji/007")!.poolObjectPrefab);
        Assert.Equal("emoji_7", seven.name);
        Assert.Null(pools.GetPool("UI/TPSheetNew/Emoji/999"));
        Assert.Contains(Log.Lines, l => l.type == LogType.Warning && l.text.Contains("emoji_x"));
        var template = Assert.IsType<GameObject>(pools.GetPool("UI/UIForms/Emotes/511")!.poolObjectPrefab);
        Assert.Equal("511", template.name);
        // A sprite pool hands out no scene objects; it only keeps its sprite.
        Assert.Null(pools.Get("UI/TPSheetNew/Emoji/007"));

        // Again: the pools exist already and no name is listed twice.
        styles.CreatEmotesPool();
        // Nothing new is expected, so there is no condition to wait for; the frames give a wrong
        // second load time to show itself.
        Settle(20);
        Assert.Equal(["007", "042", "123"], styles.staEmoteNames);
        Assert.Same(seven, pools.GetPool("UI/TPSheetNew/Emoji/007")!.poolObjectPrefab);
    }

    [Fact]
    public void Without_a_resource_manager_no_pools_are_made()
    {
        // No manager is registered in this test, so the call logs an error and returns with the
        // name list still empty.
        RichTextStyle.Instance.CreatEmotesPool();
        Assert.Contains("no exist m_resMgr.....", Errors);
        Assert.Equal("[]", RichTextStyle.Instance.GetAllStaEmoteNames());
    }
}
