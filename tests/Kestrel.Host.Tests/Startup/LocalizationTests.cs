/*
 * Tests Localization and LocalizationText, which look up a key in Lang's game-text table and show
 * the result in a Text on the same object. The path of a text is: trim the key, look it up, pass
 * it through the optional textHandle callback, then put m_TextBegin and m_TextEnd around it.
 * Setting textKey shows the text at once, components from a template show theirs when they start,
 * and Lang.Reload refreshes those already in the scene. The preferences file is redirected to a
 * temporary folder because changing the language stores it.
 */
using Kestrel.Engine;
using Kestrel.Engine.Serialization;
using Kestrel.Engine.UI;
using Kestrel.Host.Tests.Script;
using Kestrel.Tests;

namespace Kestrel.Host.Tests.Startup;

/// <summary>The text components that show game texts by key and refresh when the language changes.</summary>
public sealed class LocalizationTests : HostTest
{
    private readonly TempDir m_Dir = new();
    private readonly string m_SavedPrefs = Prefs.FilePath;
    /// <summary>
    /// Set only by the Lua test, and kept in a field so that Dispose releases it even when an
    /// assertion fails.
    /// </summary>
    private ScriptRig? m_Rig;

    public LocalizationTests() => Prefs.FilePath = m_Dir["prefs.json"];

    /// <summary>
    /// The base clean-up comes before the Lua rig is disposed, and the preferences path is restored
    /// before its folder is deleted.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        m_Rig?.Dispose();
        Prefs.FilePath = m_SavedPrefs;
        m_Dir.Dispose();
    }

    /// <summary>
    /// Makes an object with both components. The Text is added first, so it is already there when
    /// the Localization arrives.
    /// </summary>
    private static (Localization loc, Text text) Labelled(string name, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform), parent);
        var text = go.AddComponent<Text>();
        return (go.AddComponent<Localization>(), text);
    }

    [Fact]
    public void A_key_shows_its_text_between_the_begin_and_end_texts_through_the_callback()
    {
        Lang.instance().AddLang("gold", "金币");
        var (loc, text) = Labelled("Gold");
        loc.m_TextBegin = "[";
        loc.m_TextEnd = "]";
        loc.textKey = "  gold ";
        Assert.Equal("[金币]", text.text);
        // Spaces are trimmed for the lookup only; the property returns the key as it was set.
        Assert.Equal("  gold ", loc.textKey);

        loc.textHandle = t => t + "×3";
        loc.reload();
        // The callback gets the bare text and the brackets go around its result; the other way
        // round this would read "[金币]×3".
        Assert.Equal("[金币×3]", text.text);

        loc.textKey = "missing";
        // An unknown key stands in for its own text and still goes through the callback.
        Assert.Equal("[missing×3]", text.text);
        loc.textKey = "   ";       // only spaces: the looked-up part is empty
        // The callback is skipped for an empty key, otherwise this would be "[×3]".
        Assert.Equal("[]", text.text);
        loc.textKey = null!;       // none: stored as "", nothing shown
        Assert.Equal("", loc.textKey);
        Assert.Equal("[]", text.text);
    }

    [Fact]
    public void Components_from_a_template_show_their_key_when_they_start_and_Reload_refreshes_inactive_ones()
    {
        var lang = Lang.instance();
        lang.AddLang("title", "标题");
        lang.AddLang("hint", "提示");
        // The template sets m_TextKey directly, not through the textKey property, so nothing is
        // shown until a component starts. Hint is inactive to keep it from starting.
        var roots = ObjectTreeReader.LoadIntoScene("""
            { "objects": [ { "name": "Form", "transform": { "type": "RectTransform" }, "children": [
                { "name": "Title", "transform": { "type": "RectTransform" },
                  "components": [ { "type": "Text" }, { "type": "Localization", "fields": { "m_TextKey": "title", "m_TextEnd": ":" } } ] },
                { "name": "Hint", "active": false, "transform": { "type": "RectTransform" },
                  "components": [ { "type": "LocalizationText", "fields": { "m_TextKey": "hint", "m_TextBegin": "> " } } ] } ] } ] }
            """, "form");
        var form = roots[0].transform;
        var title = form.Find("Title")!.GetComponent<Text>()!;
        var hint = form.Find("Hint")!.GetComponent<LocalizationText>()!;
        RunFrames(1);
        Assert.Equal("标题:", title.text);
        Assert.Equal("", hint.text); // inactive: not started yet

        // The game switches language: it refills its texts and asks every component to show them again.
        lang.ChangeLang(Lang.LangType.EN);
        // The order matters: the table is emptied, refilled, and only then are the components
        // refreshed. Refreshing before the refill would show the bare keys.
        lang.ReloadLang();
        lang.AddLang("title", "Title");
        lang.AddLang("hint", "Hint");
        lang.Reload();
        Assert.Equal("Title:", title.text);
        Assert.Equal("> Hint", hint.text);
    }

    [Fact]
    public void A_Localization_without_a_text_element_shows_nothing_and_does_not_fail()
    {
        Lang.instance().AddLang("k", "v");
        var loc = new GameObject("Bare").AddComponent<Localization>();
        loc.textKey = "k";
        // With no Text to write to, setting the key has no visible effect, but the lookup itself
        // still works.
        Assert.Equal("v", loc.HandleText("k"));
    }

    [Fact]
    public void Scripts_fill_the_texts_switch_the_language_and_give_a_Lua_callback()
    {
        m_Rig = new ScriptRig();
        // The manager needs a Main script to start; an empty function is enough, since the test
        // runs its own code later.
        m_Rig.Install(ScriptSource.Folders, new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var luaMgr = ScriptRig.CreateManager();
        luaMgr.InitStart();
        var (loc, text) = Labelled("Label");
        var lua = luaMgr.lua!;
        lua.SetGlobal("label", loc);
        var r = lua.DoString("""
            local lang = Lang.instance()
            lang:AddLang("atk", "攻击")
            lang:AddLocalizeData("tex_x_value", { "甲", "乙", "C" })
            lang:ChangeLang(Lang.LangType.EN)
            label.textHandle = function(t) return "<" .. t .. ">" end
            label.textKey = "atk"
            local ok, err = pcall(function() lang:AddLang("atk", "again") end)
            return lang:GetCurrentLang(), lang:GetLocalizeWithKey("tex_x_value"), lang:GetValue("atk"), ok, tostring(err):find("'atk'") ~= nil,
                   Lang.SAVE_IN_CLIENT_LANGE_TYPE, label:HandleText(" atk ")
            """);
        // Lua numbers arrive as doubles, so EN is 2.0. The Lua table's third item becomes index 2
        // of the array, which gives "C". The false comes from pcall catching the exception for the
        // duplicate key.
        Assert.Equal(new object?[] { 2.0, "C", "攻击", false, true, "SAVE_IN_CLIENT_LANGE_TYPE", "<攻击>" }, r);
        Assert.Equal("<攻击>", text.text);
    }
}
