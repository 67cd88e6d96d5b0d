/*
 * Drives the start-up update panel, made from the demo's bundled template, and reads the results
 * back through the nodes its UINodeBind names. The constructor points the static content settings
 * at the demo folder, MakePanel instantiates the template and runs frames until the launch image
 * step reports, and most tests then call the panel's operations on what it returns. Those settings
 * and the SDKInterface instance are static, so Dispose puts back the values the field initialisers
 * saved. Captured warnings and errors are part of the expected outcome in several tests, notably
 * where a node, the binder, the picture or the bundle is missing.
 */
using Kestrel.Engine;
using Kestrel.Engine.Serialization;
using Kestrel.Engine.UI;
using Kestrel.Tests;

namespace Kestrel.Host.Tests.Startup;

/// <summary>The update panel made from the demo's template bundle, as the content build ships it.</summary>
public sealed class UpdatePanelTests : HostTest, IClassFixture<DemoContent>
{
    private readonly DemoContent m_Demo;
    private readonly LogCapture m_Log = new();
    /// <summary>
    /// Field initialisers run before any constructor body, the base one included, so this holds the
    /// settings as they were before the test touched them.
    /// </summary>
    private readonly (string data, bool pak, int offset) m_Saved = (Application.dataPath, AppConst.EnablePakFile, AppConst.AssetBundleOffset);
    private readonly SDKInterface m_SavedSdk = SDKInterface.Instance;

    public UpdatePanelTests(DemoContent demo)
    {
        m_Demo = demo;
        Application.dataPath = demo.Folder;
        AppConst.EnablePakFile = false;
        AppConst.AssetBundleOffset = 10;
    }

    public override void Dispose()
    {
        m_Log.Dispose();
        // The static settings go back after the base clean-up, so nothing the base does can
        // overwrite the restored values.
        base.Dispose();
        (Application.dataPath, AppConst.EnablePakFile, AppConst.AssetBundleOffset) = m_Saved;
        SDKInterface.Instance = m_SavedSdk;
    }

    /// <summary>
    /// Evaluated afresh on each use, so it sees lines logged since the last look and is empty again
    /// after m_Log.Lines.Clear().
    /// </summary>
    private IEnumerable<string> Problems => m_Log.Lines.Where(l => l.type != LogType.Log).Select(l => l.text);

    /// <summary>Makes the panel under a canvas as start-up does, and runs frames until its launch image is handled.</summary>
    private (UIExtractBundleRes panel, UINodeBind bind, int[] finished) MakePanel()
    {
        var template = UpdatePanelTemplate.Load();
        Assert.NotNull(template);
        var group = new GameObject("UIGroup_First", typeof(RectTransform));
        var go = EngineObject.Instantiate(template, group.transform);
        go.name = "ExtractBundleResPanel";
        var panel = go.GetComponent<UIExtractBundleRes>()!;
        // A one-element array lets the callback and the caller share one counter; an int in the
        // returned tuple would be a copy that later calls could not change.
        int[] finished = [0];
        // Set before the frames below run, so a finish that happens during them is counted.
        panel.LoadLaunchImageFinish = () => finished[0]++;
        Assert.True(Frames.RunUntil(() => finished[0] > 0), "the launch image step did not finish");
        // Two more frames give a mistaken second finish the chance to show, since callers assert a
        // count of exactly 1.
        RunFrames(2);
        return (panel, go.GetComponent<UINodeBind>()!, finished);
    }

    /// <summary>
    /// A name the binder does not know, or a node without that component, ends the test with a null
    /// reference rather than a failed assertion.
    /// </summary>
    private static T Node<T>(UINodeBind bind, string name) where T : Component => bind.Get(name)!.GetComponent<T>()!;

    /// <summary>
    /// 7 of 20 gives 35 and 1 of 3 gives 33 with the fraction dropped. A maximum of 0 must give 0
    /// instead of dividing, even when current is 5. The last case uses sizes beyond the int range,
    /// so the arithmetic has to stay in long or floating point.
    /// </summary>
    [Theory]
    [InlineData(7, 20, 35)]
    [InlineData(0, 0, 0)]
    [InlineData(5, 0, 0)]
    [InlineData(1, 3, 33)]
    [InlineData(20, 20, 100)]
    [InlineData(5_000_000_000L, 10_000_000_000L, 50)]
    public void The_bar_shows_whole_percent(long current, long max, float expected)
    {
        var (panel, bind, _) = MakePanel();
        panel.UpdateProgress(current, max);
        Assert.Equal(expected, panel.GetProgress());
        Assert.Equal(expected, Node<Slider>(bind, "progress").value);
    }

    [Fact]
    public void The_launch_image_fills_the_background_and_the_repair_button_starts_hidden()
    {
        var (panel, bind, finished) = MakePanel();
        var bg = Node<Image>(bind, "bg");
        Assert.NotNull(bg.sprite);
        Assert.Equal((1280, 720), (bg.sprite!.texture.width, bg.sprite.texture.height));
        // The sprite has to cover the whole texture, not a cut-out of it.
        Assert.Equal(new Rect(0, 0, 1280, 720), bg.sprite.rect);
        // White leaves the picture's own colours unchanged; a panel without a picture keeps the
        // template's dark colour instead.
        Assert.Equal(Color.white, bg.color);
        Assert.Equal(1, finished[0]);
        Assert.False(bind.Get("btnFix")!.activeSelf);
        Assert.False(panel.bgPanel!.activeSelf);
        panel.ShowBgPanel();
        Assert.True(panel.bgPanel.activeSelf);
        Assert.Empty(Problems);
    }

    [Fact]
    public void Texts_versions_and_the_second_line_show_what_start_up_gives()
    {
        // Loaded before the panel is made, so the localised texts are there from its first frame.
        Lang.instance().LoadLocalizeText(File.ReadAllText(Util.AppContentPath() + LocalizeFile.FileName));
        var (panel, bind, _) = MakePanel();
        panel.UpdateProgressTip("正在解壓資源檔案：lua/lua_logic");
        Assert.Equal("正在解壓資源檔案：lua/lua_logic", Node<Text>(bind, "tip").text);

        var tip2 = Node<Text>(bind, "tip2");
        Assert.False(tip2.gameObject.activeSelf);
        panel.ShowTip2();
        Assert.True(tip2.gameObject.activeSelf);
        // ShowTip2 takes no text, so this string comes from the shipped content and changes with
        // it.
        Assert.Equal("資源更新中，請稍候…", tip2.text);
        panel.HideTip2();
        Assert.False(tip2.gameObject.activeSelf);

        panel.SetCurrentVersion("1.0.0");
        panel.SetLatestVersion("1.0.3");
        panel.ShowVersionPanel();
        // Checks activeInHierarchy because the node is only visible if its parents are active too;
        // after hiding, its own flag is enough.
        Assert.True(bind.Get("versionPanel")!.activeInHierarchy);
        Assert.Equal(("1.0.0", "1.0.3"), (Node<Text>(bind, "currentVersion").text, Node<Text>(bind, "latestVersion").text));
        panel.HideVersionPanel();
        Assert.False(bind.Get("versionPanel")!.activeSelf);
    }

    [Fact]
    public void Either_dialog_button_runs_the_action_once_and_closes_without_an_action_nothing_happens()
    {
        var (panel, bind, _) = MakePanel();
        var dialog = bind.Get("UpdateDialog")!;
        var ok1 = Node<Button>(bind, "btnOK1");
        var ok2 = Node<Button>(bind, "btnOk2");

        // With a null action both buttons leave the dialog open, so the user cannot dismiss it by
        // clicking.
        panel.ShowDialog("没有动作", null);
        Assert.True(dialog.activeSelf);
        Assert.Equal("没有动作", Node<Text>(bind, "Content").text);
        ok1.onClick.Invoke();
        ok2.onClick.Invoke();
        Assert.True(dialog.activeSelf);

        var calls = new List<string>();
        panel.ShowDialog("first", () => calls.Add("first"));
        panel.ShowDialog("second", () => calls.Add("second")); // replaces the first dialog's action
        ok2.onClick.Invoke();
        Assert.Equal(["second"], calls);
        Assert.False(dialog.activeSelf);
        // Reopening after a close must arm the other button as well, and the list then gains only
        // "third", which shows that the action already run was not kept.
        panel.ShowDialog("third", () => calls.Add("third"));
        ok1.onClick.Invoke();
        Assert.Equal(["second", "third"], calls);
        Assert.False(dialog.activeSelf);
    }

    /// <summary>
    /// Registered under ManagerName.Game, it counts the repairs that clicks on the button lead to.
    /// </summary>
    private sealed class RepairingManager : Manager, IResourceRepair
    {
        public int Repairs;
        public void RepairResources() => Repairs++;
    }

    [Fact]
    public void The_repair_button_asks_the_start_up_driver_to_repair_when_there_is_one()
    {
        var (panel, bind, _) = MakePanel();
        var fix = Node<Button>(bind, "btnFix");
        fix.onClick.Invoke(); // no start-up driver registered: nothing happens
        panel.SetBtnFixVisible(true);
        Assert.True(fix.gameObject.activeSelf);

        _ = new GameObject(ManagerName.Game);
        AppFacade.Instance.AddManager<RepairingManager>(ManagerName.Game);
        fix.onClick.Invoke();
        // The button was clicked twice, but the count is 1: a click made before the manager was
        // registered is dropped, not remembered.
        Assert.Equal(1, AppFacade.Instance.GetManager<RepairingManager>(ManagerName.Game)!.Repairs);
        panel.SetBtnFixVisible(false);
        Assert.False(fix.gameObject.activeSelf);
    }

    /// <summary>
    /// Gives the answer only for the exact key and data, so a launch image query worded differently
    /// would fall through to the default interface and fail the "splash_a" case.
    /// </summary>
    private sealed class SplashAnswer(string answer) : SDKInterfaceDefault
    {
        public override string SDKCallWithRet(string key, string data) => key == "splash_bg_name" && data == "{}" ? answer : base.SDKCallWithRet(key, data);
    }

    /// <summary>
    /// With packs off the platform's answer is ignored. With packs on, an empty answer or "{}"
    /// counts as no name, a plain name gets ".png" added, and a name with a slash falls back to
    /// launch.png.
    /// </summary>
    [Theory]
    [InlineData(false, "splash_a", "launch.png")]
    [InlineData(true, "", "launch.png")]
    [InlineData(true, "{}", "launch.png")]
    [InlineData(true, "splash_a", "splash_a.png")]
    [InlineData(true, "../../etc/passwd", "launch.png")]
    [InlineData(true, "sub/splash_a", "launch.png")]
    public void The_launch_image_is_named_by_the_platform_only_with_packs_on_and_only_as_a_plain_name(bool packs, string answer, string expected)
    {
        AppConst.EnablePakFile = packs;
        SDKInterface.Instance = new SplashAnswer(answer);
        Assert.Equal(expected, UIExtractBundleRes.LaunchImageName());
        // A warning quoting the answer is due only for a slash with packs on. Every string
        // contains the empty one, so in the empty case any warning at all fails the test.
        Assert.Equal(answer.Contains('/') && packs, m_Log.Lines.Any(l => l.type == LogType.Warning && l.text.Contains(answer)));
    }

    [Fact]
    public void A_missing_or_broken_launch_image_leaves_the_background_as_made_and_still_finishes()
    {
        var launch = Util.AppContentPath() + "launch.png";
        // The demo folder is shared by all tests of the class, so the picture is kept here and
        // written back in the finally block even when an assertion fails.
        var saved = File.ReadAllBytes(launch);
        try
        {
            // The first pass deletes the picture; the second creates the file again with text that
            // does not decode as an image.
            foreach (var broken in new[] { false, true })
            {
                if (broken) File.WriteAllText(launch, "not a picture"); else File.Delete(launch);
                var (panel, bind, finished) = MakePanel();
                var bg = Node<Image>(bind, "bg");
                Assert.Null(bg.sprite);
                Assert.True(Color.TryParseHtml("#141a2c", out var asMade));
                Assert.Equal(asMade, bg.color);
                // Finishing is reported on failure too, and once, because whoever waits for
                // LoadLaunchImageFinish would otherwise hang.
                Assert.Equal(1, finished[0]);
                Assert.Contains(Problems, p => p.StartsWith("launch image ") && p.Contains("launch.png"));
                // Destroying the parent group removes the panel with it, and clearing the log
                // keeps the first pass's message from satisfying the second pass.
                EngineObject.DestroyImmediate(panel.transform.parent!.gameObject);
                m_Log.Lines.Clear();
            }
        }
        finally
        {
            File.WriteAllBytes(launch, saved);
        }
    }

    [Fact]
    public void A_template_that_lacks_nodes_warns_and_its_operations_do_nothing()
    {
        // The binder lists only "tip", so every operation below except UpdateProgressTip meets a
        // missing node.
        var go = ObjectTreeReader.LoadIntoScene("""
            { "objects": [ { "name": "Thin", "id": "root", "transform": { "type": "RectTransform" },
                "components": [ { "type": "UINodeBind", "fields": { "m_nodes": [ { "name": "tip", "gameObject": { "$ref": "tip" } } ] } },
                                { "type": "UIExtractBundleRes" } ],
                "children": [ { "name": "tip", "id": "tip", "transform": { "type": "RectTransform" }, "components": [ { "type": "Text" } ] } ] } ] }
            """, "thin")[0];
        var panel = go.GetComponent<UIExtractBundleRes>()!;
        panel.UpdateProgress(1, 2);
        panel.UpdateProgressTip("still shown");
        panel.ShowTip2();
        panel.ShowDialog("x", () => { });
        panel.SetBtnFixVisible(true);
        panel.ShowVersionPanel();
        panel.ShowBgPanel();
        // Progress 1 of 2 would read 50, but without a slider to hold it the value stays 0.
        Assert.Equal(0, panel.GetProgress());
        Assert.Equal("still shown", go.transform.Find("tip")!.GetComponent<Text>()!.text);
        Assert.Contains("update panel 'Thin' has no node \"progress\"", Problems);
        Assert.Contains("update panel 'Thin' has no node \"UpdateDialog\"", Problems);

        // Having no binder at all is a separate case with its own message, and the call must still
        // return normally.
        var bare = new GameObject("Bare", typeof(RectTransform)).AddComponent<UIExtractBundleRes>();
        bare.UpdateProgress(1, 2);
        Assert.Contains(Problems, p => p.StartsWith("update panel 'Bare' has no UINodeBind"));
    }

    [Fact]
    public void Without_the_template_bundle_there_is_no_panel_and_one_error_says_why()
    {
        // Overrides the folder the constructor set; Dispose restores the earlier one.
        Application.dataPath = Path.Combine(m_Demo.Folder, "nowhere");
        Assert.Null(UpdatePanelTemplate.Load());
        Assert.Contains(m_Log.Lines, l => l.type == LogType.Error && l.text.Contains(UpdatePanelTemplate.BundleName));
        // A failed load must not leave a bundle registered under that name.
        Assert.Null(AssetBundle.Find(UpdatePanelTemplate.BundleName));
    }
}
