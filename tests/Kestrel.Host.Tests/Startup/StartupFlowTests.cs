/*
 * Takes a built game through whole runs: extraction of the shipped content, the version request,
 * the update, the start of Lua and the stop. StartupRig supplies the shipped and served folders,
 * and a test starts the server before the game, then runs frames until the game has started.
 * Results are read from the data folder, the server's requests, the log and GameCalls, the list of
 * what the Lua side was told. The data folder, log and call list outlive a stop, so tests that
 * start the game twice compare the second run with what the first left behind.
 */
using Kestrel.Engine;

namespace Kestrel.Host.Tests.Startup;

/// <summary>The whole start-up of a built game against the content server: extraction, version check, update, Lua start, stop.</summary>
public sealed class StartupFlowTests
{
    /// <summary>
    /// Turns a query such as "?a=1&amp;b=x%20y" into a = "1" and b = "x y". Each pair is split at
    /// its first equals sign only, so a value may contain more of them. A pair without one, or a
    /// repeated name, throws.
    /// </summary>
    private static Dictionary<string, string> QueryOf(Kestrel.DevServer.Content.ServedRequest request) =>
        request.Query.TrimStart('?').Split('&').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => Uri.UnescapeDataString(p[1]));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_first_run_extracts_updates_and_starts_the_game_and_the_next_run_starts_at_once(bool packs)
    {
        using var rig = new StartupRig(packs).Build();
        var server = rig.StartServer();
        rig.Start();
        rig.RunUntilStarted();

        // Extracted, then the one changed file of 1.0.1 downloaded and placed; nothing temporary left.
        string[] shipped = packs
            ? ["files.txt", "gameconf.json", "lua.tpk", "res.tpk", "version"]
            : ["StreamingAssets", "audio", "files.txt", "fileversion.json", "gameconf.json", "lua/lua", "lua/lua_logic", "map", "ui/chat", "ui/common", "ui/guide", "ui/intro", "ui/leaderboard", "ui/map", "ui/menu", "ui/tpsheet/common", "ui/updatepanel", "version"];
        // The list is exact, so a temporary file left behind would fail here just as a missing one
        // would.
        Assert.Equal(shipped, rig.DataFiles());
        string changed = packs ? "lua.tpk" : "lua/lua_logic";
        Assert.Equal(FileHash.Md5File(Path.Combine(rig.Served, "1.0.1", changed)), FileHash.Md5File(rig.DataPath + changed));
        Assert.Equal("1.0.1", rig.DataText("version"));
        // Without packs the data folder keeps a fileversion.json, and after the update it is the
        // served one. files.txt stays as it was shipped in both layouts.
        if (!packs) Assert.Equal(File.ReadAllText(Path.Combine(rig.Served, "1.0.1", "fileversion.json")), rig.DataText("fileversion.json"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(rig.Shipped, "files.txt")), File.ReadAllBytes(rig.DataPath + "files.txt"));

        var query = QueryOf(Assert.Single(server.RequestsFor("/version")));
        // The version sent is the extracted 1.0.0, because the service is asked before the update.
        // The second run below sends 1.0.1.
        Assert.Equal(("1", "com.kestrel.desktop_1.0.0_1", "1.0.0", "PC"), (query["channelID"], query["packageID"], query["version"], query["platform"]));
        Assert.Matches("^[0-9]{14}$", query["r"]);
        Assert.Single(server.RequestsFor("/1.0.1/" + changed));
        Assert.Single(server.RequestsFor("/1.0.1/" + (packs ? "pakversion.json" : "fileversion.json")));

        // The scripts of the update run, and the game hears of its versions, platform and configuration in order.
        Assert.Equal(
            ["SetGameVersion 1.0.0 1.0.1", "SetVerify false", "SetGamePlatform PC", "SetGameConf " + File.ReadAllText(rig.DataPath + "gameconf.json"), "OnInitOK updated"],
            rig.GameCalls);
        Assert.True(rig.Logs.Lines.ToList().IndexOf("test: Main") < rig.Logs.Lines.ToList().FindIndex(l => l.StartsWith("test: Game.")));
        Assert.Empty(rig.Errors);

        // Stopping tells the game before the Lua host closes.
        rig.Stop();
        Assert.Equal("OnDestroy", rig.GameCalls[^1]);
        Assert.Contains("~GameManager was destroyed", rig.Logs.Lines);

        // The next run finds a complete data folder at the newest version: no extraction, no download.
        rig.Start();
        rig.RunUntilStarted();
        // The log covers both runs, so a count of one means that the second extracted nothing. The
        // single request for the changed file on the next line is read the same way.
        Assert.Equal(1, rig.Logs.Count("start-up: extracting"));
        Assert.Single(server.RequestsFor("/1.0.1/" + changed));
        Assert.Equal("1.0.1", QueryOf(server.RequestsFor("/version")[1])["version"]);
        Assert.Contains("start-up: data version 1.0.1 starts as it is (newest 1.0.1)", rig.Logs.Lines);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void With_updates_off_the_game_starts_from_the_extracted_content_without_asking_the_version_service()
    {
        using var rig = new StartupRig().Build();
        var server = rig.StartServer();
        rig.Start(updateMode: false);
        rig.RunUntilStarted();
        // Not even the version request is made.
        Assert.Empty(server.Requests);
        Assert.Equal("1.0.0", rig.DataText("version"));
        // Both numbers are 1.0.0 because nothing was updated; in the test above the second one is
        // 1.0.1.
        Assert.Equal(["SetGameVersion 1.0.0 1.0.0", "SetVerify false", "SetGamePlatform PC"], rig.GameCalls[..3]);
        Assert.Equal("OnInitOK shipped", rig.GameCalls[^1]);

        // Without a data version file the game hears of no versions.
        rig.Stop();
        File.Delete(rig.DataPath + "version");
        // The list of calls keeps growing over both runs, so its length now marks where the calls
        // of the second run begin.
        int before = rig.GameCalls.Length;
        rig.Start(updateMode: false);
        rig.RunUntilStarted();
        Assert.Equal("SetGamePlatform PC", rig.GameCalls[before]);
        Assert.DoesNotContain(rig.GameCalls[before..], c => c.StartsWith("SetGameVersion", StringComparison.Ordinal) || c.StartsWith("SetVerify", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("files.txt")]
    [InlineData("fileversion.json")]
    [InlineData("gameconf.json")]
    public void With_packs_off_a_data_folder_missing_any_of_its_three_marker_files_is_extracted_again(string missing)
    {
        using var rig = new StartupRig(packs: false).Build();
        rig.StartServer();
        rig.Start(updateMode: false);
        rig.RunUntilStarted();
        rig.Stop();
        // Deleted while the game is stopped, since the folder is judged during start-up.
        File.Delete(rig.DataPath + missing);
        // The first run has logged its own extraction, so the check below looks for one more line
        // than before.
        int before = rig.Logs.Lines.Count(l => l.StartsWith("start-up: extracting ", StringComparison.Ordinal));
        rig.Start(updateMode: false);
        rig.RunUntilStarted();
        Assert.Equal(before + 1, rig.Logs.Lines.Count(l => l.StartsWith("start-up: extracting ", StringComparison.Ordinal)));
        Assert.True(File.Exists(rig.DataPath + missing));
    }

    [Fact]
    public void The_panel_follows_start_up_and_goes_when_the_game_says_its_first_screen_is_up()
    {
        using var rig = new StartupRig().Build();
        rig.StartServer();
        var gm = rig.Start();
        var messages = new NotiRecorder();
        // Registered before the test runs any frames, so the recorder catches the message for the
        // first extracted file as well.
        Controller.Instance.RegisterViewCommand(new RecordingView(messages), [NotiConst.UPDATE_MESSAGE]);
        rig.RunUntil(() => GameObject.Find(GameManager.PANEL_NAME) != null, "the update panel");
        rig.RunUntilStarted();
        Assert.Equal(StartupRig.HostText("tex_zhengzaichushihua_value"), StartupRig.PanelText("tip"));
        Assert.Equal(("1.0.0", "1.0.1"), (StartupRig.PanelText("currentVersion"), StartupRig.PanelText("latestVersion")));
        Assert.True(StartupRig.PanelNodeActive("versionPanel"));
        Assert.False(StartupRig.PanelNodeActive("tip2"));
        Assert.False(StartupRig.PanelNodeActive("btnFix"));
        // The status messages name every extracted file, every download and the two ends.
        string Text(string key) => StartupRig.HostText(key);
        // lua.tpk appears twice: first extracted as shipped, then downloaded as the newer one. The
        // end of extraction stands between the two, so the order is checked too.
        Assert.Equal(
            [Text("tex_jieyaziyuanwenjian_value") + "lua.tpk", Text("tex_jieyaziyuanwenjian_value") + "res.tpk", Text("tex_jieyaziyuanwenjian_value") + "version",
             Text("tex_jiebaowancheng_value"), "downloading>>" + rig.Server.BaseUrl + "1.0.1/lua.tpk", Text("tex_gengxinwancheng_value")],
            messages.All.Select(m => (string)m.Body!));
        Assert.DoesNotContain("tex_", Text("tex_jiebaowancheng_value"));

        // What the game may ask of the start-up driver, from Lua; its first screen up, it takes the panel down.
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
        // ParseVersion weighs the three parts by 1,000,000, 1,000 and 1: "1.2.3" gives 1000000 +
        // 2000 + 3 = 1002003. "1.2" has only two parts and gives 0. Lua numbers come back as
        // doubles, hence the .0 in the expected values.
        Assert.Equal(new object?[] { 1_002_003.0, 0.0, "1.0.1", "7100", "PC", true, true, "{}" },
            lua.DoString("""
                local gm = LuaHelper.GetGameManager()
                return gm:ParseVersion("1.2.3"), gm:ParseVersion("1.2"), gm:GetLocalVersion(), gm:GetGameConfig("port"), gm:GetPlatform(),
                  gm:CheckResourceComplete(), gm.extractResPrefab ~= nil, gm:GetSDKParam("nothing")
                """));
        lua.DoString("LuaHelper.GetGameManager():InitFinished()");
        Assert.Null(GameObject.Find(GameManager.PANEL_NAME));
        // A second call finds the panel gone already and must pass without throwing.
        gm.InitFinished();
    }

    [Theory]
    [InlineData(null)]
    [InlineData("a line without a bar\n")]
    public void Missing_or_malformed_host_texts_leave_the_keys_on_screen_and_start_up_goes_on(string? hostTexts)
    {
        using var rig = new StartupRig().Build();
        rig.StartServer();
        string file = Path.Combine(rig.Shipped, "localizeFile.text");
        // The texts are removed or spoilt before the start, as the panel takes them up during
        // start-up.
        if (hostTexts == null) File.Delete(file);
        else File.WriteAllText(file, hostTexts);
        rig.Start();
        rig.RunUntilStarted();
        // With no text to look up, the key itself is shown.
        Assert.Equal("tex_zhengzaichushihua_value", StartupRig.PanelText("tip"));
        // Only the malformed file is reported as such. A missing one must not raise this error,
        // and in both cases the game still starts.
        Assert.Equal(hostTexts != null, rig.Errors.Any(e => e.StartsWith("the host texts are malformed and were not loaded")));
        Assert.Equal("OnInitOK updated", rig.GameCalls[^1]);
    }
}
