/*
 * Checks the Lang component: how it loads the host-text file (one "key|text#text" line per key,
 * the texts in order of language number), which language it takes from the stored preferences, and
 * how its two text tables behave. The constructor points the static application folder and
 * preferences file at a temporary folder, and Dispose puts them back. Tests usually write a file
 * with WriteShipped, load it through RunLoadingStep, then query Lang.instance(), which hands out
 * the same component throughout a test. The language numbers used here are CN 0, CNT 1, EN 2,
 * KOREA 3 and JAPAN 9.
 */
using System.Collections;
using System.Text;
using Kestrel.Engine;
using Kestrel.Tests;

namespace Kestrel.Host.Tests.Startup;

/// <summary>The host's texts: the host-text file, the language choice and the game-text table.</summary>
public sealed class LangTests : HostTest
{
    private readonly TempDir m_Dir = new();
    private readonly LogCapture m_Log = new();
    /// <summary>
    /// Field initializers run before any constructor body, the base class's included, so these two
    /// hold the values from before the test changed them.
    /// </summary>
    private readonly string m_SavedData = Application.dataPath;
    private readonly string m_SavedPrefs = Prefs.FilePath;

    public LangTests()
    {
        // Set before the content folder is created, so that the folder is made under the temporary
        // one.
        Application.dataPath = m_Dir["app"];
        Directory.CreateDirectory(Util.AppContentPath());
        Prefs.FilePath = m_Dir["prefs.json"];
    }

    public override void Dispose()
    {
        m_Log.Dispose();
        // The base class cleans up while the temporary paths still apply. The folder itself goes
        // last, once the static paths no longer point into it.
        base.Dispose();
        Application.dataPath = m_SavedData;
        Prefs.FilePath = m_SavedPrefs;
        m_Dir.Dispose();
    }

    /// <summary>
    /// Writes the exact bytes, with no byte order mark and no change to line ends, since several
    /// tests depend on where a CR or LF stands.
    /// </summary>
    private void WriteShipped(string text) => File.WriteAllBytes(Util.AppContentPath() + LocalizeFile.FileName, Encoding.UTF8.GetBytes(text));

    /// <summary>Runs the loading routine as a start-up step would, and says whether the step went on after it.</summary>
    private static bool RunLoadingStep()
    {
        var steps = new GameObject("steps").AddComponent<Steps>();
        bool after = false;
        // Only the outer routine is watched. An exception in the load ends it too, but then the
        // line that sets the flag is not reached, so false means that the load threw.
        var routine = steps.StartCoroutine(Step());
        // The step ends either way: after the load, or at once when the load throws.
        Assert.True(Frames.RunUntil(() => routine.IsFinished), "the loading step did not end");
        return after;

        IEnumerator Step()
        {
            yield return Lang.instance().LoadLocalizeFile();
            after = true;
        }
    }

    /// <summary>
    /// Adds nothing of its own: a coroutine needs a component to run on.
    /// </summary>
    private sealed class Steps : Behaviour;

    [Fact]
    public void The_shipped_demo_file_has_every_start_up_text_in_four_languages()
    {
        // Takes the real demo file, so a key or translation missing from the shipped content fails
        // this test.
        File.Copy(Path.Combine(DemoContent.Source, "StreamingAssets", LocalizeFile.FileName), Util.AppContentPath() + LocalizeFile.FileName);
        Assert.True(RunLoadingStep());
        var lang = Lang.instance();
        string[] keys =
        [
            "tex_zhengzaichushihua_value", "tex_shifangzhiyuan_value", "tex_jieyaziyuanwenjian_value", "tex_jiebaowancheng_value",
            "tex_jiancebanben_value", "tex_banbenjianceshibai_value", "tex_banbenjiance_value", "tex_youzuixinbanben_value",
            "tex_youzuixinbanben2_value", "tex_zhengzaiduquyouxixinxi_value", "tex_banbenwenjianbucunzai_value",
            "tex_banbenwenjiancongdu_value", "tex_banbenwenjianxiazaishibai_value", "tex_ziyuangengxinzhong_value",
            "tex_wangluobujia_value", "tex_gengxinwancheng_value",
        ];
        foreach (var key in keys)
        {
            Assert.True(lang.localizeDicData.TryGetValue(key, out var texts), key);
            Assert.Equal(4, texts.Length);
            Assert.All(texts, t => Assert.False(string.IsNullOrWhiteSpace(t), key));
        }
        // The default language is traditional Chinese.
        Assert.Equal(Lang.LangType.CNT, lang.GetCurrentLang());
        Assert.Equal("資源更新中，請稍候…", lang.GetLocalizeWithKey("tex_ziyuangengxinzhong_value"));
        lang.ChangeLang(Lang.LangType.EN);
        // The text must keep both placeholders, in this order: {0} is the percentage and {1} the
        // retry number.
        Assert.Equal("Poor network: restarted the download at 42% (retry 3)", string.Format(lang.GetLocalizeWithKey("tex_wangluobujia_value"), 42, 3));
        lang.ChangeLang(Lang.LangType.KOREA);
        Assert.Equal("업데이트 완료", lang.GetLocalizeWithKey("tex_gengxinwancheng_value"));
        Assert.DoesNotContain(m_Log.Lines, l => l.type is LogType.Warning or LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// The stored number is used directly as the language. Null leaves the preference unset, which
    /// is the ordinary first run and gives no warning; 12 and -1 are set but name no language, so
    /// they give the same default with one.
    /// </summary>
    [Theory]
    [InlineData(null, Lang.LangType.CNT, false)]   // nothing stored: the default
    [InlineData(3, Lang.LangType.KOREA, false)]    // a choice of an earlier run
    [InlineData(0, Lang.LangType.CN, false)]
    [InlineData(12, Lang.LangType.CNT, true)]      // no such language: the default, and a warning
    [InlineData(-1, Lang.LangType.CNT, true)]
    public void Loading_the_host_texts_takes_the_language_an_earlier_run_stored(int? stored, Lang.LangType expected, bool warns)
    {
        if (stored is { } number) Prefs.SetInt(Lang.SAVE_IN_CLIENT_LANGE_TYPE, number);
        WriteShipped("tex_a_value|简#繁#plain#한");
        Assert.True(RunLoadingStep());
        Assert.Equal(expected, Lang.instance().GetCurrentLang());
        Assert.Equal(warns, m_Log.Lines.Any(l => l.type == LogType.Warning && l.text.Contains("is not a language number")));
    }

    [Fact]
    public void A_language_chosen_in_one_run_speaks_in_the_next_runs_start_up_texts()
    {
        WriteShipped("tex_a_value|简#繁#plain#한");
        Assert.True(RunLoadingStep());
        Lang.instance().ChangeLang(Lang.LangType.KOREA);
        Lang.instance().Clear();
        // Sets the field directly because ChangeLang would also store the choice, and CNT would
        // then overwrite the Korean that the second load has to find.
        Lang.instance().langType = Lang.LangType.CNT;   // as a fresh process starts
        Assert.True(RunLoadingStep());
        Assert.Equal("한", Lang.instance().GetLocalizeWithKey("tex_a_value"));
    }

    [Fact]
    public void Lookups_fall_back_to_the_key_when_the_key_or_its_language_is_missing()
    {
        // Each line sets up one case. "two" has texts for languages 0 and 1 only, "three" reaches
        // language 2, "same" appears twice, "cr" ends in CR LF, and "empty" has a single text, the
        // empty one, for language 0.
        WriteShipped("two|零#一\nthree|zero#one#two\nsame|old\nsame|new#新\ncr|a#b\r\nempty|\n");
        Assert.True(RunLoadingStep());
        var lang = Lang.instance();
        lang.ChangeLang(Lang.LangType.EN); // language 2
        Assert.Equal("two", lang.GetLocalizeWithKey("two"));
        // Not a fallback: "two" is the third text of the key "three", at index 2. The line before
        // gets the same word because the key "two" has no text at that index.
        Assert.Equal("two", lang.GetLocalizeWithKey("three"));
        Assert.Equal("no_such_key", lang.GetLocalizeWithKey("no_such_key"));
        lang.ChangeLang(Lang.LangType.CNT); // language 1
        Assert.Equal("一", lang.GetLocalizeWithKey("two"));
        Assert.Equal("新", lang.GetLocalizeWithKey("same")); // the later line wins
        Assert.Equal("b\r", lang.GetLocalizeWithKey("cr"));  // a CR before the LF belongs to the last text
        Assert.Equal("empty", lang.GetLocalizeWithKey("empty"));
        lang.ChangeLang(Lang.LangType.CN);
        // An empty text that exists is returned as it is. Language 1 got the key above because
        // "empty|" splits into one text, leaving nothing at index 1.
        Assert.Equal("", lang.GetLocalizeWithKey("empty"));
    }

    [Theory]
    [InlineData("a|x\nno bar here\nb|y", 2)]
    [InlineData("a|x\r\n   \r\nb|y", 2)]
    [InlineData("just text", 1)]
    public void A_line_without_a_bar_fails_the_loading_step_naming_the_line_and_loads_nothing(string text, int line)
    {
        Lang.instance().AddLocalizeData("earlier", ["kept"]);
        WriteShipped(text);
        Assert.False(RunLoadingStep());
        var error = Assert.Single(m_Log.Lines, l => l.type is LogType.Error or LogType.Exception).text;
        Assert.Contains($"{LocalizeFile.FileName} line {line}: no \"|\"", error);
        Assert.Equal(["earlier"], Lang.instance().localizeDicData.Keys);
    }

    [Fact]
    public void Blank_lines_and_a_final_line_feed_are_not_errors()
    {
        // Split at LF this gives "a|x", "", "b|y" with a CR, a lone CR and a last "". The three
        // pieces without content are skipped.
        WriteShipped("a|x\n\nb|y\r\n\r\n");
        Assert.True(RunLoadingStep());
        Assert.Equal(["a", "b"], Lang.instance().localizeDicData.Keys.Order());
    }

    /// <summary>
    /// Both cases log a warning that names the file but do not throw, so the step after the load
    /// still runs; a malformed line, by contrast, stops it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_or_empty_file_leaves_every_key_as_its_own_text_and_start_up_goes_on(bool empty)
    {
        if (empty) WriteShipped("");
        Assert.True(RunLoadingStep());
        Assert.Equal("tex_jiancebanben_value", Lang.instance().GetLocalizeWithKey("tex_jiancebanben_value"));
        Assert.Contains(m_Log.Lines, l => l.type == LogType.Warning && l.text.Contains(LocalizeFile.FileName));
    }

    [Fact]
    public void The_chosen_language_is_stored_and_a_number_that_names_no_language_is_refused()
    {
        var lang = Lang.instance();
        lang.ChangeLang(Lang.LangType.JAPAN);
        Prefs.FilePath = Prefs.FilePath; // read the file again
        Assert.Equal(9, Prefs.GetInt(Lang.SAVE_IN_CLIENT_LANGE_TYPE));
        Assert.Contains("\"SAVE_IN_CLIENT_LANGE_TYPE\"", File.ReadAllText(m_Dir["prefs.json"]));

        // LangCount is a member of the enum but no language, so it is refused like the numbers
        // outside the range. Each refusal logs one error, three in all, and leaves both the
        // current language and the stored 9 alone.
        foreach (var bad in new[] { Lang.LangType.LangCount, (Lang.LangType)(-1), (Lang.LangType)99 })
        {
            lang.ChangeLang(bad);
            Assert.Equal(Lang.LangType.JAPAN, lang.GetCurrentLang());
        }
        Assert.Equal(9, Prefs.GetInt(Lang.SAVE_IN_CLIENT_LANGE_TYPE));
        Assert.Equal(3, m_Log.Lines.Count(l => l.type == LogType.Error && l.text.StartsWith("ChangeLang: ")));
    }

    [Fact]
    public void The_game_text_table_refuses_a_second_key_and_the_host_table_replaces()
    {
        // The tables treat a repeated key differently: AddLang throws and keeps the first value,
        // AddLocalizeData takes the new texts. A failed GetValue returns the key, so "mp" comes
        // back as "mp".
        var lang = Lang.instance();
        lang.AddLang("hp", "生命");
        var e = Assert.Throws<ArgumentException>(() => lang.AddLang("hp", "HP"));
        Assert.Contains("'hp'", e.Message);
        Assert.Equal("生命", lang.GetValue("hp"));
        Assert.Equal("mp", lang.GetValue("mp"));

        lang.AddLocalizeData("k", ["a", "b"]);
        lang.AddLocalizeData("k", ["c", "d"]);
        Assert.Equal("d", lang.GetLocalizeWithKey("k"));

        // ReloadLang empties the game texts only, which is why "hp" can be added again below
        // without an exception; Clear empties both tables.
        lang.ReloadLang();
        Assert.Equal("hp", lang.GetValue("hp"));
        Assert.Equal("d", lang.GetLocalizeWithKey("k"));
        lang.AddLang("hp", "HP");
        lang.Clear();
        Assert.Empty(lang.dictData);
        Assert.Empty(lang.localizeDicData);
    }

    [Fact]
    public void instance_finds_the_scene_s_component_or_makes_the_object_lang_and_keeps_it()
    {
        // The object has another name than "lang", so it can only be found by its component.
        var placed = new GameObject("Texts").AddComponent<Lang>();
        Assert.Same(placed, Lang.instance());
        // Destroyed at once, not at the end of a frame, so the next call can no longer find it and
        // has to make its own.
        EngineObject.DestroyImmediate(placed.gameObject);

        var made = Lang.instance();
        Assert.Equal("lang", made.gameObject.name);
        Assert.Same(made, Lang.instance());
        Assert.Single(SceneManager.GetRootGameObjects(), g => g.GetComponent<Lang>() != null);
    }
}
