/*
 * Tests how ResourceManager loads, shares, counts and releases asset bundles, using bundle files
 * that BundleFixture builds once for the class. The constructor points the process-wide settings
 * at the fixture's folder, starts a manager and runs frames until it reports ready; Dispose puts
 * the settings back. A load may finish in a later frame, so a test passes a callback that stores
 * the result, calls Pump until it is there, and then checks it together with the reference counts
 * and the captured log. Where nothing may happen, Settle runs a fixed number of frames instead.
 */
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Lua;

namespace Kestrel.Host.Tests.Resources;

/// <summary>
/// xUnit makes a new instance for each test but hands all of them the same fixture, so a test that
/// moves the bundle folder has to move it back.
/// </summary>
public sealed class ResourceManagerTests : HostTest, IClassFixture<BundleFixture>
{
    private readonly BundleFixture m_Bundles;
    private readonly ResourceManager m_Res;
    /// <summary>
    /// Field initializers run before the base constructor, so the capture has begun by the time
    /// HostTest sets itself up.
    /// </summary>
    private readonly LogCapture m_Log = new();
    /// <summary>
    /// Holds the settings as they were before the constructor body changes them. Dispose assigns
    /// the tuple back in the same order, so a setting added here has to be added there as well.
    /// </summary>
    private readonly (bool debug, bool pak, bool editor, string data) m_Saved =
        (AppConst.DebugMode, AppConst.EnablePakFile, AppConst.EditorMode, Application.dataPath);

    /// <summary>
    /// The settings must be in place before Initialize, which answers through a callback; the
    /// constructor runs frames until it comes. From then on the manifest bundle is open, which is
    /// the "StreamingAssets" count of 1 that the tests expect beside the bundles they load.
    /// </summary>
    public ResourceManagerTests(BundleFixture bundles)
    {
        m_Bundles = bundles;
        Application.dataPath = bundles.DataFolder;
        AppConst.DebugMode = true; // the data folder is the shipped content folder
        AppConst.EnablePakFile = false;
        AppConst.EditorMode = false;
        m_Res = new GameObject("GameManager").AddComponent<ResourceManager>();
        bool ready = false;
        m_Res.Initialize(() => ready = true);
        Pump(() => ready);
    }

    /// <summary>
    /// The settings are static and outlive this instance, so they are restored for whichever test
    /// runs next, also when this one failed.
    /// </summary>
    public override void Dispose()
    {
        m_Log.Dispose();
        base.Dispose();
        (AppConst.DebugMode, AppConst.EnablePakFile, AppConst.EditorMode, Application.dataPath) = m_Saved;
    }

    /// <summary>Runs frames until the condition holds (bundle files open on worker threads).</summary>
    private void Pump(Func<bool> until) =>
        Assert.True(RunFramesUntil(until), "the load never finished; the log said:\n" + string.Join("\n", m_Log.Lines.Select(l => l.text)));

    /// <summary>
    /// Gives an unwanted callback or log line time to appear. Pump can't serve here because it
    /// needs a condition that becomes true. With the default, 30 frames run with a pause of at
    /// least 1 ms after each, so that worker threads get a turn.
    /// </summary>
    private static void Settle(int frames = 30)
    {
        for (int i = 0; i < frames; i++) { RunFrames(1); Thread.Sleep(1); }
    }

    /// <summary>
    /// Fills a new dictionary on each call, from bundle name to reference count, so a result kept
    /// from earlier does not change with later loads.
    /// </summary>
    private Dictionary<string, int> Counts()
    {
        var d = new Dictionary<string, int>();
        m_Res.GetLoadedAssetBundles(d);
        return d;
    }

    /// <summary>
    /// Evaluated anew at each use, so it shows the errors logged up to that moment. Warnings are
    /// left out and have to be looked up in m_Log.
    /// </summary>
    private IEnumerable<string> Errors => m_Log.Lines.Where(l => l.type is LogType.Error).Select(l => l.text);

    /// <summary>
    /// Both requests are made before any frame runs, so the second one meets a bundle that is still
    /// being opened. Sharing the open does not merge the references: each served request adds one,
    /// hence the count of 2.
    /// </summary>
    [Fact]
    public void Two_loads_of_one_bundle_in_one_frame_share_one_open_and_answer_in_request_order()
    {
        var order = new List<string>();
        m_Res.LoadTextAsset("ui/login", ["one"], (EngineObject?[] r) => order.Add("first " + ((TextAsset)r[0]!).text), false);
        m_Res.LoadTextAsset("ui/login", ["two"], (EngineObject?[] r) => order.Add("second " + ((TextAsset)r[0]!).text), false);
        Pump(() => order.Count == 2);
        Assert.Equal(["first 1", "second 22"], order);
        Assert.Empty(Errors); // a second open of the same bundle would have been refused with an error
        Assert.Equal(2, Counts()["ui/login"]);
    }

    [Fact]
    public void Loading_a_bundle_opens_its_dependencies_first_and_counts_one_reference_on_each()
    {
        EngineObject?[]? got = null;
        m_Res.LoadPrefab("ui/main", ["Main"], (EngineObject?[] r) => got = r, false);
        Pump(() => got is not null);
        var template = Assert.IsType<GameObject>(got![0]);
        var login = (GameObject)template.GetComponent<SpriteUser>()!.Target!;
        Assert.Equal("Login", login.name);
        Assert.Equal("a", ((Sprite)login.GetComponent<SpriteUser>()!.Target!).name);
        // ui/main: one served request; ui/login and common: one reference through ui/main's dependency list,
        // common a second through ui/login's own list (counted once per path).
        Assert.Equal(new Dictionary<string, int> { ["StreamingAssets"] = 1, ["ui/main"] = 1, ["ui/login"] = 1, ["common"] = 2 }, Counts());

        // One call undoes the whole chain. ui/main falls from 1 to 0 and gives up its
        // dependencies: ui/login goes from 1 to 0 and common from 2 to 1. Closing ui/login then
        // gives up its own dependency, which takes common from 1 to 0. Just the manifest is left.
        m_Res.UnloadAsset("ui/main", false);
        Assert.Equal(new Dictionary<string, int> { ["StreamingAssets"] = 1 }, Counts());
        Assert.Null(AssetBundle.Find("common"));
        Assert.False(template == null); // not thorough: read assets stay
    }

    /// <summary>
    /// Opens common first through a sprite load and then again as a dependency of ui/login. The
    /// count shows who holds it: 1 after the sprites, 2 after the template, and 1 again once
    /// ui/login is unloaded.
    /// </summary>
    [Fact]
    public void A_dependency_that_is_already_open_is_counted_again_never_reopened_and_a_shared_one_stays_open()
    {
        Sprite[]? sprites = null;
        m_Res.LoadAllSprite("common", (Sprite[] s) => sprites = s, false);
        Pump(() => sprites is not null);
        var common = AssetBundle.Find("common");
        Assert.Equal(1, Counts()["common"]);

        bool loaded = false;
        m_Res.LoadPrefab("ui/login", ["Login"], (EngineObject?[] _) => loaded = true, false);
        Pump(() => loaded);
        // The same object before and after means the open bundle was reused; a close and reopen
        // would give another one.
        Assert.Same(common, AssetBundle.Find("common"));
        Assert.Equal(2, Counts()["common"]);

        m_Res.UnloadAsset("ui/login", true);
        Assert.False(Counts().ContainsKey("ui/login"));
        Assert.Equal(1, Counts()["common"]); // still held by the sprite load
        Assert.NotNull(AssetBundle.Find("common"));
    }

    /// <summary>
    /// The reverse of the case above: here the dependency is asked for first and the direct request
    /// arrives while that open is under way. Both callbacks must come, and an error in the log
    /// would mean that common was opened twice.
    /// </summary>
    [Fact]
    public void A_request_for_a_bundle_that_is_being_opened_as_a_dependency_joins_that_open()
    {
        bool template = false, sprites = false;
        m_Res.LoadPrefab("ui/login", ["Login"], (EngineObject?[] _) => template = true, false);
        // common is now being opened for ui/login: this request waits with it instead of opening it again.
        m_Res.LoadAllSprite("common", (Sprite[] s) => sprites = s.Length == 2, false);
        Pump(() => template && sprites);
        Assert.Empty(Errors);
        Assert.Equal(2, Counts()["common"]); // one for ui/login's dependency, one for the sprite load
        // Unloading ui/login gives back just the reference it held as a dependent, so common goes
        // from 2 to 1 and stays open for the sprites.
        m_Res.UnloadAsset("ui/login", false);
        Assert.Equal(1, Counts()["common"]);
    }

    /// <summary>
    /// Lookup ignores case and takes either the full name or the last part: "Login" gives
    /// "ui/login" and "UI/Main" gives "ui/main". The manifest's own name comes back unchanged,
    /// capitals included, and an unknown name gives null.
    /// </summary>
    [Fact]
    public void A_short_name_resolves_to_the_first_manifest_bundle_with_that_last_part()
    {
        Assert.Equal("ui/login", m_Res.GetRealAssetPath("Login"));
        Assert.Equal("ui/main", m_Res.GetRealAssetPath("UI/Main"));
        Assert.Equal("StreamingAssets", m_Res.GetRealAssetPath("StreamingAssets"));
        Assert.Null(m_Res.GetRealAssetPath("nothing"));
        EngineObject?[]? got = null;
        // The load methods resolve names the same way, so the short form reaches the bundle too.
        m_Res.LoadTextAsset("login", ["one"], (EngineObject?[] r) => got = r, false);
        Pump(() => got is not null);
        Assert.Equal("1", ((TextAsset)got![0]!).text);
    }

    /// <summary>
    /// The result array keeps the length and order of the request, so callers can index it by the
    /// position of the name they asked for. One missing name does not stop the load: index 1 is
    /// null and "two" is still at index 2. The warning is compared as a whole, so its colour tags
    /// and spaces are part of what is checked.
    /// </summary>
    [Fact]
    public void A_missing_name_among_three_leaves_null_in_its_place_and_warns()
    {
        EngineObject?[]? got = null;
        m_Res.LoadTextAsset("ui/login", ["one", "ghost", "two"], (EngineObject?[] r) => got = r, false);
        Pump(() => got is not null);
        Assert.Equal(3, got!.Length);
        Assert.Null(got[1]);
        Assert.Equal("22", ((TextAsset)got[2]!).text);
        Assert.Contains(m_Log.Lines, l => l.type == LogType.Warning && l.text == "can not load the asset <color=#FF0000>[ghost] </color> from ui/login , pls check");
    }

    /// <summary>
    /// The single-name and the list form treat a miss differently. Asking for one missing sprite
    /// makes no callback, while a list without a match calls back with an empty list.
    /// </summary>
    [Fact]
    public void Sprites_are_picked_by_name_in_bundle_order_and_a_missing_name_calls_nothing()
    {
        Sprite? one = null;
        m_Res.LoadSprite("common", "b", (Sprite s) => one = s);
        Pump(() => one is not null);
        Assert.Equal("b", one!.name);

        // The bundle is open now: a sprite load answers before it returns.
        bool called = false;
        m_Res.LoadSprite("common", "missing", (Sprite _) => called = true);
        // An open bundle answers at once, but the frames are run as well so that a late callback
        // would also be caught.
        Settle();
        Assert.False(called);

        using var lua = new LuaState();
        lua.DoString("function got(list) names = {} for i = 1, #list do names[i] = list[i].name end count = #list end");
        lua.DoString("function gotOne(s) one = s.name end");
        // No Pump is needed before the checks, because common is open and the Lua function has run
        // by the time LoadSprite returns.
        m_Res.LoadSprite("common", ["b", "a"], lua.GetFunction("got"), false);
        Assert.Equal(2.0, lua.GetGlobal("count"));
        Assert.Equal("a,b", lua.DoString("return table.concat(names, ',')")[0]); // the bundle's order, not the names'

        // count still holds 2 from the load before, so reading 0 proves that the function was
        // called, with nothing in the list.
        m_Res.LoadSprite("common", ["x", "y"], lua.GetFunction("got"), false);
        Assert.Equal(0.0, lua.GetGlobal("count"));
    }

    /// <summary>
    /// The Lua function gets a table, indexed from 1. three.bytes holds 3, 0, 3, so a size of 3
    /// shows that a zero byte inside the data does not end it.
    /// </summary>
    [Fact]
    public void LoadBytes_delivers_one_packet_stream_per_resource_with_its_length()
    {
        using var lua = new LuaState();
        lua.DoString("function got(list) streams = list end");
        m_Res.LoadBytes("ui/login", ["three", "two"], lua.GetFunction("got"), false);
        Pump(() => lua.GetGlobal("streams") is not null);
        var streams = (LuaTable)lua.GetGlobal("streams")!;
        Assert.Equal(3, ((PacketStream)streams[1]!).Size);
        Assert.Equal(2, ((PacketStream)streams[2]!).Size);
    }

    /// <summary>
    /// Each kind of asset has its own answer when the bundle has none of it. Fonts call back with
    /// an empty list, a video gives a warning and no call, and an atlas gives an error and no call.
    /// A scene load passes the bundle name to its function.
    /// </summary>
    [Fact]
    public void Fonts_videos_atlases_and_scenes_deliver_what_the_bundle_has()
    {
        using var lua = new LuaState();
        lua.DoString("function fonts(list) fontCount = #list end function scene(name) sceneName = name end");
        m_Res.LoadFont("fonts/none", lua.GetFunction("fonts"), false);
        Pump(() => lua.GetGlobal("fontCount") is not null);
        Assert.Equal(0.0, lua.GetGlobal("fontCount"));

        bool video = false;
        m_Res.LoadVideo("fonts/none", (VideoClip _) => video = true, false);
        Settle();
        Assert.False(video);
        Assert.Contains(m_Log.Lines, l => l.type == LogType.Warning && l.text == "找不到视频文件fonts/none");

        // The atlas callback sets the same flag as the video one; that is enough, since it must
        // still be false after both.
        m_Res.LoadSpriteAtlas("common", (SpriteAtlas[] _) => video = true);
        Settle();
        Assert.False(video);
        Assert.Contains("can not load the sprite atlas at path = common", Errors);

        m_Res.LoadScene("fx/boom", lua.GetFunction("scene"), false);
        Pump(() => lua.GetGlobal("sceneName") is not null);
        Assert.Equal("fx/boom", lua.GetGlobal("sceneName"));

        AudioClip? clip = null;
        m_Res.LoadAudioClip("ui/login", "click", (AudioClip c) => clip = c, false);
        Pump(() => clip is not null);
        // The fixture's click.wav has 800 samples at 8000 per second, which is 0.1 seconds; the
        // last argument compares to three decimals.
        Assert.Equal(0.1f, clip!.length, 3);
    }

    /// <summary>
    /// fx/boom is loaded twice, as an effect and as a scene, so it counts 2 and needs two unloads;
    /// common is loaded once and needs one. Unloading takes short names too, as "boom" shows.
    /// </summary>
    [Fact]
    public void Every_served_load_keeps_one_reference_until_UnloadAsset()
    {
        using var lua = new LuaState();
        lua.DoString("function done() finished = (finished or 0) + 1 end");
        m_Res.LoadEffect("fx/boom", lua.GetFunction("done"), false);
        m_Res.LoadAllSprite("common", lua.GetFunction("done"), false);
        m_Res.LoadScene("fx/boom", lua.GetFunction("done"), false);
        // Lua numbers arrive as doubles, so the pattern has to be 3.0; an integer 3 would not
        // match.
        Pump(() => lua.GetGlobal("finished") is 3.0);
        Assert.Equal(2, Counts()["fx/boom"]);
        Assert.Equal(1, Counts()["common"]);
        m_Res.UnloadAsset("boom", false);
        m_Res.UnloadAsset("boom", false);
        m_Res.UnloadAsset("common", false);
        Assert.Equal(["StreamingAssets"], Counts().Keys);
    }

    [Fact]
    public void Failures_are_logged_and_call_nothing_back()
    {
        bool called = false;
        m_Res.LoadTextAsset("nothing/here", ["x"], (EngineObject?[] _) => called = true, false);
        // The file goes into the folder that the class's tests share and remains there for the
        // tests that run later.
        File.WriteAllBytes(Path.Combine(m_Bundles.BundleFolder, "broken"), new byte[64]);
        m_Res.LoadTextAsset("ui/broken", ["x"], (EngineObject?[] _) => called = true, false);
        Settle();
        Assert.False(called);
        Assert.Contains("load asset bundle failed: ui/broken", Errors);
        Assert.Contains("load asset bundle failed: nothing/here", Errors);
        // A failed load must also drop its pending request, or a later request for that bundle
        // would join an open that has already ended. The private field is found by its name, so
        // renaming it in ResourceManager breaks this line.
        Assert.Empty(m_Res.GetType().GetField("m_LoadRequests", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .GetValue(m_Res) as System.Collections.IDictionary ?? new Dictionary<string, int>());
    }

    /// <summary>
    /// A LuaFunction holds a reference into its Lua state until it is released, so a load that will
    /// not call its function has to let go of it. Each load method that takes a Lua function is
    /// tried under each of the three failures; a new one should be added to the list of calls
    /// below.
    /// </summary>
    [Theory]
    [InlineData("missing bundle")]
    [InlineData("unreadable bundle")]
    [InlineData("editor mode")]
    public void The_Lua_functions_of_loads_that_fail_are_released_at_once(string failure)
    {
        using var lua = new LuaState();
        lua.DoString("function never() called = true end");
        string bundle = failure == "missing bundle" ? "nothing/here" : "ui/broken";
        if (failure == "unreadable bundle") File.WriteAllBytes(Path.Combine(m_Bundles.BundleFolder, "broken"), new byte[64]);
        if (failure == "editor mode") m_Res.EditorMode = true;
        var functions = new List<LuaFunction>();
        // Keeps every function handed to a load, so that the release can be checked for each of
        // them afterwards.
        LuaFunction F()
        {
            var f = lua.GetFunction("never")!;
            functions.Add(f);
            return f;
        }
        m_Res.LoadPrefab(bundle, ["x"], F());
        m_Res.LoadTextAsset(bundle, ["x"], F());
        m_Res.LoadBytes(bundle, ["x"], F());
        m_Res.LoadAnimation(bundle, ["x"], F());
        m_Res.LoadTile(bundle, ["x"], F());
        m_Res.LoadSpriteAtlas(bundle, F());
        m_Res.LoadSprite(bundle, "x", F());
        m_Res.LoadSprite(bundle, ["x"], F());
        m_Res.LoadAllSprite(bundle, F());
        m_Res.LoadScene(bundle, F());
        m_Res.LoadFont(bundle, F());
        m_Res.LoadEffect(bundle, F());
        Settle();
        Assert.All(functions, f => Assert.False(f.IsAlive));
        // An unset Lua global reads as null, so this shows that no load ran its function.
        Assert.Null(lua.GetGlobal("called"));
    }

    /// <summary>
    /// The manager was already initialized by the constructor, and editor mode is switched on
    /// afterwards. Initialize must still call back, or startup code waiting for it would hang,
    /// while loads and unloads pass without opening a bundle.
    /// </summary>
    [Fact]
    public void In_editor_mode_nothing_loads_and_nothing_is_called()
    {
        m_Res.EditorMode = true;
        bool called = false, init = false;
        m_Res.Initialize(() => init = true);
        m_Res.LoadTextAsset("ui/login", ["one"], (EngineObject?[] _) => called = true, false);
        m_Res.UnloadAsset("ui/login", false);
        Settle();
        Assert.True(init);
        Assert.False(called);
        Assert.Null(AssetBundle.Find("ui/login"));
    }

    /// <summary>
    /// Packs the fixture's bundles into one file, hides the loose ones and loads through a newly
    /// started engine and manager. The nested template still has to arrive, with its dependencies
    /// read from inside the pack.
    /// </summary>
    [Fact]
    public void With_packs_bundles_open_in_place_and_the_pack_is_the_only_file_read()
    {
        var packDir = m_Bundles.Dir["packs"];
        Directory.CreateDirectory(packDir);
        AppConst.PakEncryptKey = "0123456789abcdef";
        UPak.CreatePakFromDirectory(m_Bundles.PackSource, packDir, null, null, null, 7, false, ".tpk");
        var loose = m_Bundles.Dir["loose-moved"];
        Directory.Move(m_Bundles.BundleFolder, loose); // only the pack is left to read
        try
        {
            // A fresh engine: nothing of the loose-file loads above stays open.
            EngineLoop.Start(new EngineOptions { Headless = true, SimulatedFrameSeconds = Frame });
            // The pack manager is a single shared instance, so it is reset before it is pointed at
            // this test's folder. The packs must be loaded before the resource manager
            // initializes, since it reads even the manifest from them.
            UPakManager.ResetInstance();
            UPakManager.Instance().Init(packDir);
            UPakManager.Instance().LoadAllPaks(null);
            AppConst.EnablePakFile = true;
            AppFacade.ResetForRestart();
            var res = new GameObject("GameManager").AddComponent<ResourceManager>();
            bool ready = false;
            res.Initialize(() => ready = true);
            Pump(() => ready);
            EngineObject?[]? got = null;
            res.LoadPrefab("ui/main", ["Main"], (EngineObject?[] r) => got = r, false);
            Pump(() => got is not null);
            Assert.IsType<GameObject>(got![0]);
            var pack = Directory.GetFiles(packDir).Single();
            // The path of each open bundle is the pack itself, so none was extracted to a file of
            // its own. Reading less than half of the pack's bytes shows that a bundle is opened at
            // its place and not by taking in the whole pack.
            Assert.All(AssetBundle.GetAllLoadedAssetBundles(), b => Assert.Equal(pack, b.Path));
            Assert.All(AssetBundle.GetAllLoadedAssetBundles(), b => Assert.True(b.BytesRead < new FileInfo(pack).Length / 2));
        }
        finally
        {
            // The order matters: shutting down first closes the bundles opened from the pack, then
            // the loose folder goes back for the other tests, and last a new engine starts so that
            // the base class's Dispose finds one running.
            EngineLoop.Shutdown();
            Directory.Move(loose, m_Bundles.BundleFolder);
            EngineLoop.Start(new EngineOptions { Headless = true, SimulatedFrameSeconds = Frame });
        }
    }
}
