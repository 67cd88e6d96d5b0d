/*
 * Drives the first start-up through a StartupRig, whose shipped folder, data folder and local
 * server are built per test, and judges it by the files left in the data folder, the log lines and
 * the requests the server saw. Most tests alter the shipped folder or its files.txt between Build
 * and Start, because the start-up reads them from then on. Log counts add up over several starts
 * of one rig, so an expected 2 or 3 means that many extractions since the test began. With
 * updateMode: false a test stays with the shipped content and leaves the update out.
 */
using System.Text;
using Kestrel.Engine;

namespace Kestrel.Host.Tests.Startup;

/// <summary>First-run extraction of the shipped content, its failures, and the repairs.</summary>
public sealed class ExtractionTests
{
    /// <summary>
    /// Writes files.txt in the form the rig's content mode expects: encrypted with the rig's key
    /// for packs, otherwise plain lines that each end with a line feed.
    /// </summary>
    private static void ShipList(StartupRig rig, params string[] entries) =>
        File.WriteAllText(Path.Combine(rig.Shipped, "files.txt"), rig.Packs ? ShippedFileList.Encrypt(entries, StartupRig.AesKey) : string.Join("\n", entries) + "\n");

    [Fact]
    public void A_shipped_file_that_cannot_be_read_fails_the_extraction_and_the_next_start_extracts_again()
    {
        using var rig = new StartupRig().Build();
        var server = rig.StartServer();
        string res = Path.Combine(rig.Shipped, "res.tpk");
        // The file is moved, not deleted, so that the same bytes can come back for the second
        // start, while the list goes on naming it.
        File.Move(res, res + ".away");
        rig.Start();
        rig.RunUntil(() => rig.Logs.Count("extraction failed") > 0, "the extraction to fail");
        // Further frames after the failure give the start-up time to go on to the version check;
        // the empty request list below shows that it did not.
        rig.RunFrames(60);
        Assert.Contains(rig.Errors, e => e.StartsWith("extraction: cannot read file://") && e.Contains("res.tpk"));
        // The list marks a complete extraction, so it is not there; nothing half-written either.
        Assert.Equal(["gameconf.json", "lua.tpk", "version"], rig.DataFiles());
        Assert.Empty(server.Requests);
        Assert.True(StartupRig.PanelNodeActive("btnFix"));
        rig.Stop();

        File.Move(res + ".away", res);
        rig.Start();
        rig.RunUntilStarted();
        // One of the two is the failed attempt. The 3 files are the list's entries lua.tpk,
        // res.tpk and version; files.txt and gameconf.json reach the data folder without being
        // counted.
        Assert.Equal(2, rig.Logs.Count("start-up: extracting 3 files"));
        Assert.Equal(["files.txt", "gameconf.json", "lua.tpk", "res.tpk", "version"], rig.DataFiles());
    }

    [Theory]
    [InlineData("../outside.bin")]
    [InlineData("/etc/hostname")]
    [InlineData("sub/../../outside.bin")]
    [InlineData("C:\\outside.bin")]
    public void A_list_entry_that_leaves_the_folders_fails_the_extraction_before_anything_is_copied(string entry)
    {
        using var rig = new StartupRig().Build();
        rig.StartServer();
        File.WriteAllText(Path.Combine(rig.Dir.Path, "outside.bin"), "outside");
        // The bad entry stands between two good ones. As lua.tpk comes first and still is not
        // copied, the whole list must be checked before the first copy; a check made entry by
        // entry would leave lua.tpk behind.
        ShipList(rig, "lua.tpk|x", entry + "|x", "version|x");
        rig.Start();
        rig.RunUntil(() => rig.Logs.Count("extraction failed") > 0, "the extraction to fail");
        Assert.Contains(rig.Errors, e => e.Contains("is not a relative path inside the content folder"));
        Assert.Equal(["gameconf.json"], rig.DataFiles());
        Assert.Equal("outside", File.ReadAllText(Path.Combine(rig.Dir.Path, "outside.bin")));
    }

    /// <summary>
    /// The two lists differ in their line ends: the encrypted one uses CR LF alone, the plain one
    /// mixes LF, CR LF and a lone CR. An entry may have no bar, or several: "sub/deep/copy.bin|b|c"
    /// still names sub/deep/copy.bin. Counted by hand, they hold 4 and 7 entries.
    /// </summary>
    [Theory]
    [InlineData(true, "lua.tpk|a\r\nsub/deep/copy.bin|b|c\r\nres.tpk\r\nversion\r\n")]
    [InlineData(false, "lua/lua|a\nlua/lua_logic\r\nsub/deep/copy.bin|b|c\rStreamingAssets\r\nfileversion.json\nversion\nres.tpk\n")]
    public void Entries_name_the_path_before_the_first_bar_and_their_folders_are_made(bool packs, string list)
    {
        using var rig = new StartupRig(packs).Build();
        rig.StartServer();
        Directory.CreateDirectory(Path.Combine(rig.Shipped, "sub", "deep"));
        File.WriteAllText(Path.Combine(rig.Shipped, "sub", "deep", "copy.bin"), "deep");
        File.WriteAllText(Path.Combine(rig.Shipped, "files.txt"), packs ? AesHelper.Encrypt(list, StartupRig.AesKey) : list);
        rig.Start(updateMode: false);
        rig.RunUntilStarted();
        Assert.Equal("deep", rig.DataText("sub/deep/copy.bin"));
        Assert.True(rig.Game.CheckResourceComplete());
        // The log line goes on with " into " and the target folder, which differs per run, so only
        // the part before it is compared.
        Assert.Contains(packs ? "start-up: extracting 4 files" : "start-up: extracting 7 files", rig.Logs.Lines.Select(l => l.Split(" into ")[0]));
    }

    [Fact]
    public void A_list_of_41_entries_is_extracted_whole_across_three_frames_of_copies()
    {
        using var rig = new StartupRig(packs: false).Build();
        rig.StartServer();
        string shippedList = File.ReadAllText(Path.Combine(rig.Shipped, "files.txt"));
        int shippedEntries = shippedList.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;
        // Fills the list up to two full frames of copies plus one, whatever number of entries the
        // rig ships: 2 * 20 + 1 = 41, copied as 20, 20 and 1. Changing COPIES_PER_FRAME changes
        // the total, and the 41 expected below must follow.
        var names = Enumerable.Range(0, 2 * GameManager.COPIES_PER_FRAME + 1 - shippedEntries).Select(i => $"many/f{i}.bin").ToArray();
        Directory.CreateDirectory(Path.Combine(rig.Shipped, "many"));
        foreach (var name in names) File.WriteAllText(Path.Combine(rig.Shipped, name), name);
        // Relies on the shipped list ending with a line break. Without one, many/f0.bin would run
        // into the last shipped entry and only 40 files would be extracted.
        File.WriteAllText(Path.Combine(rig.Shipped, "files.txt"), shippedList + string.Concat(names.Select(n => n + "|1\n")));
        rig.Start(updateMode: false);
        rig.RunUntilStarted();
        Assert.Contains("start-up: extracting 41 files", rig.Logs.Lines.Select(l => l.Split(" into ")[0]));
        // Each file holds its own name, so a copy that landed under another name would show up
        // too.
        Assert.All(names, n => Assert.Equal(n, rig.DataText(n)));
        Assert.True(rig.Game.CheckResourceComplete());
    }

    [Fact]
    public void An_empty_list_extracts_nothing_completes_and_the_next_start_does_not_extract_again()
    {
        using var rig = new StartupRig().Build();
        rig.StartServer();
        File.WriteAllText(Path.Combine(rig.Shipped, "files.txt"), "");
        rig.Start(updateMode: false);
        rig.RunUntil(() => rig.Logs.Lines.Contains("start-up: extraction finished"), "the extraction");
        Assert.Contains("start-up: extracting 0 files", rig.Logs.Lines.Select(l => l.Split(" into ")[0]));
        // The empty list is still placed in the data folder. Its presence alone keeps the second
        // start from extracting, although CheckResourceComplete answers false.
        Assert.Equal("", rig.DataText("files.txt"));
        Assert.False(rig.Game.CheckResourceComplete()); // a list that names nothing proves nothing
        rig.Stop();
        rig.Start(updateMode: false);
        rig.RunFrames(120);
        Assert.Equal(1, rig.Logs.Count("start-up: extracting 0 files"));
    }

    [Fact]
    public void An_encrypted_list_is_split_at_CR_LF_only()
    {
        // The line feed inside the second entry must survive, since a plain LF does not separate
        // encrypted entries; the empty third entry is dropped on reading.
        var bytes = Encoding.UTF8.GetBytes(ShippedFileList.Encrypt(["a.bin|1", "b.bin\nc.bin", ""], "0123456789abcdef"));
        Assert.Equal(["a.bin|1", "b.bin\nc.bin"], ShippedFileList.ReadEntries(bytes, encrypted: true, "0123456789abcdef"));
        Assert.Equal(["a", "b", "c", "d"], ShippedFileList.ReadEntries("a\r\nb\rc\nd\n"u8.ToArray(), encrypted: false, ""));
        Assert.Empty(ShippedFileList.ReadEntries([], encrypted: false, ""));
        // Bad Base64 and a key of the wrong length (9 characters, where AES takes 16, 24 or 32
        // bytes) both surface as FormatException, so a caller can handle them alike.
        Assert.Throws<FormatException>(() => ShippedFileList.ReadEntries("not base64!"u8.ToArray(), encrypted: true, "0123456789abcdef"));
        Assert.Throws<FormatException>(() => ShippedFileList.ReadEntries(bytes, encrypted: true, "short key"));
    }

    [Fact]
    public void Repair_of_a_running_game_extracts_everything_again_and_the_checks_follow_the_data_folder()
    {
        using var rig = new StartupRig().Build();
        var server = rig.StartServer();
        var gm = rig.Start();
        rig.RunUntilStarted();
        Assert.True(gm.CheckResourceComplete());
        // The list stays and one file it names goes, which shows that the check looks at the named
        // files and not just at the list.
        File.Delete(rig.DataPath + "res.tpk");
        Assert.False(gm.CheckResourceComplete());
        // A file no list names: it is missing from the listing after the repair only if the repair
        // clears the data folder before extracting.
        File.WriteAllText(rig.DataPath + "junk.bin", "junk");

        // The flag is static and would keep the value the first start-up gave it while the repair
        // runs, so it is reset first.
        GameManager.initialize = false;
        gm.RepairResources();
        rig.RunUntilStarted();
        Assert.Equal(2, rig.Logs.Count("start-up: extracting 3 files"));
        Assert.Equal(["files.txt", "gameconf.json", "lua.tpk", "res.tpk", "version"], rig.DataFiles());
        // The extraction puts the shipped version back, so the update to 1.0.1 has to download
        // lua.tpk a second time.
        Assert.Equal(2, server.RequestsFor("/1.0.1/lua.tpk").Length);
        // The Lua host started once; the game heard of the end of start-up twice.
        Assert.Equal(1, rig.Logs.Count("test: Main"));
        Assert.Equal(2, rig.GameCalls.Count(c => c == "OnInitOK updated"));
        Assert.True(gm.CheckResourceComplete());

        // This repair only removes the list and leaves the extraction to the next start, which
        // makes the third one below. The second call finds no list to delete and must not throw.
        gm.RepairResource2();
        Assert.False(File.Exists(rig.DataPath + "files.txt"));
        Assert.False(gm.CheckResourceComplete());
        gm.RepairResource2();
        rig.Stop();
        rig.Start();
        rig.RunUntilStarted();
        Assert.Equal(3, rig.Logs.Count("start-up: extracting 3 files"));
    }

    [Fact]
    public void In_debug_mode_the_shipped_content_is_the_data_folder_and_is_never_cleared()
    {
        using var rig = new StartupRig().Build();
        rig.StartServer();
        var shippedFiles = Directory.GetFiles(rig.Shipped, "*", SearchOption.AllDirectories).Order().ToArray();
        // Here the data folder and the shipped folder are the same, so a repair that cleared it
        // would destroy the only source to extract from. RepairResources has to refuse, and the
        // file names before and after must match.
        var gm = rig.Start(updateMode: false, debugMode: true);
        Assert.Equal(rig.Shipped + "/", rig.DataPath);
        rig.RunUntilStarted();
        Assert.Equal(0, rig.Logs.Count("start-up: extracting"));
        gm.RepairResources();
        rig.RunFrames(120);
        Assert.Contains(rig.Errors, e => e.StartsWith("repair refused: the data folder"));
        Assert.Equal(shippedFiles, Directory.GetFiles(rig.Shipped, "*", SearchOption.AllDirectories).Order());
    }

    [Fact]
    public void Without_a_shipped_configuration_the_game_gets_none_and_the_version_check_cannot_ask()
    {
        using var rig = new StartupRig().Build();
        var server = rig.StartServer();
        File.Delete(Path.Combine(rig.Shipped, "gameconf.json"));
        rig.Start(updateMode: false);
        rig.RunUntilStarted();
        Assert.DoesNotContain(rig.GameCalls, c => c.StartsWith("SetGameConf"));
        rig.Stop();

        // This start runs the update, which needs the configuration to know where to ask; it ends
        // in an error before any request is sent.
        rig.Start();
        rig.RunUntil(() => rig.Errors.Any(e => e.Contains("there is no game configuration")), "the missing configuration");
        Assert.Empty(server.Requests);
    }
}
