/*
 * Runs the whole start-up against a local content server and checks what the version check
 * decides: start the shipped content, update, extract again, offer a new package, or ask again.
 * Each test builds a StartupRig, starts its server, arranges faults or files, and only then calls
 * Start and runs frames until the game has started or an expected log line or request appears.
 * Results are read from the server's request list, the data folder, the panel, the logs and the
 * calls recorded for the game. The last call in GameCalls tells whether shipped or updated scripts
 * are running.
 */
using System.Text;
using Kestrel.DevServer.Content;
using Kestrel.Engine;

namespace Kestrel.Host.Tests.Startup;

/// <summary>The outcomes of the version check against the version service, and its retries.</summary>
public sealed class VersionCheckTests
{
    [Fact]
    public void Verify_starts_the_shipped_content_without_updating_and_tells_the_game()
    {
        using var rig = new StartupRig().Build();
        // The service offers 1.0.1 to a 1.0.0 client, which would normally update; Verify set to
        // true has to win over that.
        var server = rig.StartServer("""{ "CurrentVersion": "1.0.1", "LastForceVersion": "1.0.0", "Verify": true }""");
        rig.Start();
        rig.RunUntilStarted();
        Assert.Empty(server.RequestsFor("/1.0.1/pakversion.json"));
        Assert.Equal("1.0.0", rig.DataText("version"));
        // The panel shows 1.0.0 as the latest version as well, so the 1.0.1 that was passed over
        // is not visible to the user.
        Assert.Equal(("1.0.0", "1.0.0"), (StartupRig.PanelText("currentVersion"), StartupRig.PanelText("latestVersion")));
        // The game is told its versions first and the verify flag second, both before the closing
        // OnInitOK.
        Assert.Equal(["SetGameVersion 1.0.0 1.0.0", "SetVerify true"], rig.GameCalls[..2]);
        Assert.Equal("OnInitOK shipped", rig.GameCalls[^1]);
    }

    /// <summary>
    /// The data version 1.0.0 is below LastForceVersion 1.0.1 in every case. A usable address opens
    /// the dialog with the service's tip, or with a localised text if the tip is empty. A null
    /// dialogText means no dialog: neither an empty address nor "ab" counts as usable, so only the
    /// tip line changes.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/kestrel.apk", "Get the new package", "Get the new package")]
    [InlineData("https://example.com/kestrel.apk", "", "tex_youzuixinbanben2_value")]
    [InlineData("", "ignored", null)]
    [InlineData("ab", "ignored", null)]
    public void A_data_version_below_the_oldest_that_updates_in_place_stops_at_the_new_package_offer(string downloadUrl, string tip, string? dialogText)
    {
        using var rig = new StartupRig().Build();
        var server = rig.StartServer($$"""{ "CurrentVersion": "1.0.2", "LastForceVersion": "1.0.1", "DownloadUrl": "{{downloadUrl}}", "DownloadTip": "{{tip}}" }""");
        rig.Start();
        // Start-up never completes on this path, so the log line is the signal to wait for.
        rig.RunUntil(() => rig.Logs.Count("a new application package is needed") > 0, "the new package offer");
        // Keeps running after the offer so that a wrongly continued start, download or repeated
        // query would show in the assertions below.
        rig.RunFrames(120);
        Assert.False(GameManager.initialize);
        Assert.Empty(server.RequestsFor("/1.0.2/pakversion.json"));
        Assert.Single(server.RequestsFor("/version"));
        if (dialogText == null)
        {
            Assert.False(StartupRig.PanelNodeActive("UpdateDialog"));
            Assert.Equal(StartupRig.HostText("tex_youzuixinbanben_value"), StartupRig.PanelText("tip"));
        }
        else
        {
            Assert.True(StartupRig.PanelNodeActive("UpdateDialog"));
            // Expected values beginning with "tex_" are text keys to look up; others are compared
            // as they are.
            Assert.Equal(dialogText.StartsWith("tex_") ? StartupRig.HostText(dialogText) : dialogText, StartupRig.PanelText("Content"));
        }
        // The address is handed on unchanged, even when it was not good enough to open the dialog.
        Assert.Equal(downloadUrl, rig.Game.downloadNewAppUrl);
    }

    [Fact]
    public void An_application_newer_than_the_data_folder_extracts_again_before_asking()
    {
        // The shipped content is made newer than the data folder prepared below, and no update is
        // served, so any change in that folder comes from extraction.
        using var rig = new StartupRig(shippedVersion: "1.2.0").Build(updates: false);
        var server = rig.StartServer("""{ "CurrentVersion": "1.2.0", "LastForceVersion": "1.0.0" }""");
        // A complete data folder left by an older installation.
        Directory.CreateDirectory(rig.DataPath);
        // The file list and the version file together make the old folder look fully extracted, so
        // only the version comparison can trigger a new extraction.
        File.Copy(Path.Combine(rig.Shipped, "files.txt"), rig.DataPath + "files.txt");
        File.WriteAllText(rig.DataPath + "version", "1.1.9");
        File.WriteAllText(rig.DataPath + "stale.bin", "from 1.1.9");
        rig.Start();
        rig.RunUntilStarted();
        Assert.True(rig.Logs.Lines.Contains("start-up: the application 1.2.0 is newer than the data folder 1.1.9: extracting again"), string.Join("\n", rig.Logs.Lines));
        // This file is not part of the shipped content; its absence shows that the folder was
        // emptied, not just written over.
        Assert.False(File.Exists(rig.DataPath + "stale.bin"));
        Assert.Equal("1.2.0", rig.DataText("version"));
        // The only query already carries 1.2.0, so extraction came first and the old 1.1.9 was
        // never sent.
        Assert.Contains("version=1.2.0", Assert.Single(server.RequestsFor("/version")).Query);
        Assert.Equal("OnInitOK shipped", rig.GameCalls[^1]);
    }

    [Fact]
    public void Failed_queries_and_a_failed_version_file_are_asked_again_after_a_second_until_they_answer()
    {
        using var rig = new StartupRig().Build();
        var server = rig.StartServer();
        // Each fault wears off after its number of requests, so the same run can recover without
        // being started again.
        server.AddFault("/version", ContentFault.ServerError, times: 2);
        server.AddFault("/1.0.1/pakversion.json", ContentFault.NotFound, times: 1);
        rig.Start();
        rig.RunUntilStarted();
        // Two failed queries, one good query whose version file failed, then a whole new round.
        Assert.Equal([500, 500, 200, 200], server.RequestsFor("/version").Select(r => r.Status));
        Assert.Equal([404, 200], server.RequestsFor("/1.0.1/pakversion.json").Select(r => r.Status));
        Assert.Equal(2, rig.Logs.Count("version query failed: HTTP 500"));
        Assert.Equal(1, rig.Logs.Count("was not downloaded: HTTP 404"));
        Assert.Equal("1.0.1", rig.DataText("version"));
        Assert.Equal("OnInitOK updated", rig.GameCalls[^1]);
    }

    /// <summary>
    /// One case each for text that does not parse, a missing field and a field of the wrong type;
    /// each has to be named in the error.
    /// </summary>
    [Theory]
    [InlineData("not json", "the version reply is not JSON")]
    [InlineData("""{ "CurrentVersion": "1.0.1" }""", "has no \"LastForceVersion\"")]
    [InlineData("""{ "CurrentVersion": "1.0.1", "LastForceVersion": "1.0.0", "UpdateUrl": "", "DownloadUrl": "", "DownloadTip": "", "Verify": "no" }""", "\"Verify\" is not true or false")]
    public void A_malformed_answer_is_reported_and_asked_again_until_it_is_usable(string answer, string problem)
    {
        using var rig = new StartupRig().Build();
        // Served as a plain file so that the test controls every byte, including a reply that is
        // not JSON.
        rig.Serve("service/answer.json", Encoding.UTF8.GetBytes(answer));
        var server = rig.StartServer(versionUrl: null);
        // Written after the server starts because it holds the server's address, and before Start
        // because start-up reads it from there.
        File.WriteAllText(Path.Combine(rig.Shipped, "gameconf.json"), $$"""{ "host": "127.0.0.1", "port": "1", "versionUrl": "{{server.Url("service/answer.json")}}" }""");
        rig.Start();
        // A second request shows that the bad answer led to another query rather than to a stop.
        rig.RunUntil(() => server.RequestsFor("/service/answer.json").Length >= 2, "a second query");
        Assert.False(GameManager.initialize);
        Assert.Contains(rig.Errors, e => e.Contains("the version service's answer is not usable") && e.Contains(problem));

        // Replaces the file while start-up is still retrying, so the next query gets a usable
        // answer. Its version equals the shipped 1.0.0, hence no update follows.
        rig.Serve("service/answer.json", Encoding.UTF8.GetBytes("""
            { "CurrentVersion": "1.0.0", "LastForceVersion": "1.0.0", "UpdateUrl": "", "DownloadUrl": "", "DownloadTip": "", "Verify": false }
            """));
        rig.RunUntilStarted();
        Assert.Equal("OnInitOK shipped", rig.GameCalls[^1]);
    }

    [Fact]
    public void The_download_set_leaves_out_version_files_files_already_in_place_and_refuses_keys_outside_the_data_folder()
    {
        using var rig = new StartupRig().Build();
        var newScripts = File.ReadAllBytes(Path.Combine(rig.Served, "1.0.1", "lua.tpk"));
        var res = File.ReadAllBytes(Path.Combine(rig.Shipped, "res.tpk"));
        var other = Encoding.UTF8.GetBytes("other");
        rig.Serve("1.0.1/other.bin", other);
        // Of the six keys, the two version files are left out by name, res.tpk by its content and
        // old.bin by its version, which leaves lua.tpk and other.bin to download.
        rig.Serve("1.0.1/pakversion.json", Encoding.UTF8.GetBytes(StartupRig.VersionFileText(
            ("/version", "1.0.1", other), ("/fileversion.json", "1.0.1", other), ("/lua.tpk", "1.0.1", newScripts),
            ("/res.tpk", "1.0.1", res), ("/other.bin", "1.0.1", other), ("/old.bin", "0.9.0", other))));
        var server = rig.StartServer();
        rig.Start();
        rig.RunUntilStarted();
        // res.tpk is listed as newer but its bytes are already there; old.bin is older than the data version.
        Assert.Equal(["/1.0.1/lua.tpk", "/1.0.1/other.bin"], server.Requests.Where(r => r.Path.StartsWith("/1.0.1/") && r.Path != "/1.0.1/pakversion.json").Select(r => r.Path).Order());
        // Neither old.bin nor fileversion.json may appear here, which also shows that nothing was
        // placed without being requested.
        Assert.Equal(["files.txt", "gameconf.json", "lua.tpk", "other.bin", "res.tpk", "version"], rig.DataFiles());
        Assert.Equal("1.0.1", rig.DataText("version"));
        rig.Stop();

        // A version file naming a path outside the data folder is refused as a whole, and asked for again.
        File.WriteAllText(rig.DataPath + "version", "1.0.0");
        // The first key is acceptable by itself; listing it beside the bad one shows that a single
        // bad key rejects the whole file.
        rig.Serve("1.0.1/pakversion.json", Encoding.UTF8.GetBytes(StartupRig.VersionFileText(("/other.bin", "1.0.1", other), ("/../escape.bin", "1.0.1", other))));
        // The server's list still holds the first run's requests, so the wait counts from here:
        // one request that is refused and one that follows it.
        int before = server.RequestsFor("/1.0.1/pakversion.json").Length;
        rig.Start();
        rig.RunUntil(() => server.RequestsFor("/1.0.1/pakversion.json").Length >= before + 2, "a second version file request");
        Assert.False(GameManager.initialize);
        Assert.Contains(rig.Errors, e => e.Contains("\"/../escape.bin\" is not a path inside the data folder"));
        // The trailing slash has to go first, or GetDirectoryName would return the data folder
        // itself instead of its parent.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(rig.DataPath.TrimEnd('/'))!, "escape.bin")));
        Assert.Empty(server.RequestsFor("/1.0.1/../escape.bin"));
    }

    [Fact]
    public void With_packs_off_an_update_cut_short_is_finished_without_downloading_again_even_with_a_damaged_version_file()
    {
        // With packs off the content is made of single files such as lua/lua_logic, listed in
        // fileversion.json. This first run completes a normal update to 1.0.1.
        using var rig = new StartupRig(packs: false).Build();
        var server = rig.StartServer();
        rig.Start();
        rig.RunUntilStarted();
        rig.Stop();
        // As if the update had placed its files but stopped before writing the versions, with the local version file damaged.
        File.WriteAllText(rig.DataPath + "version", "1.0.0");
        File.WriteAllText(rig.DataPath + "fileversion.json", "{ damaged");
        rig.Start();
        rig.RunUntilStarted();
        // The list covers both runs, so one request means the second run recognised the file
        // already in place despite the damaged local list.
        Assert.Single(server.RequestsFor("/1.0.1/lua/lua_logic"));
        Assert.Contains(rig.Warnings, w => w.Contains("fileversion.json is damaged"));
        Assert.Equal("1.0.1", rig.DataText("version"));
        // The damaged list has been replaced by the served one, so the next start can read it
        // again.
        Assert.Equal(File.ReadAllText(Path.Combine(rig.Served, "1.0.1", "fileversion.json")), rig.DataText("fileversion.json"));
        Assert.Equal("OnInitOK updated", rig.GameCalls[^1]);
    }
}
