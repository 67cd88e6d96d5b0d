/*
 * Builds packs with UPak from a small folder tree and reads them back to check names, order,
 * versions, encryption flags and contents. The constructor writes a new tree and sets the static
 * pack key before each test, and Dispose removes the folder. Building has two stages: listing the
 * files and then saving them. Several tests change the tree between the two to show that a failed
 * save leaves no new or damaged pack.
 */
using Kestrel.Tests;

namespace Kestrel.Host.Tests.Resources;

public sealed class UPakBuildTests : IDisposable
{
    private const string Key = "BuildKeyForTests";
    private readonly TempDir m_Dir = new();

    public UPakBuildTests()
    {
        // The key is static and packs pick it up from here. One test below replaces it, so it is
        // set again for each test.
        AppConst.PakEncryptKey = Key;
        // z.txt is written before a.txt, so the order checked below cannot simply be the order of
        // creation.
        m_Dir.Write("res/z.txt", "zz"u8.ToArray());
        m_Dir.Write("res/a.txt", "aa"u8.ToArray());
        m_Dir.Write("res/lua/Main.lua.bytes", new byte[12000]);
        m_Dir.Write("res/lua/ui/Panel.lua.bytes", "panel"u8.ToArray());
        m_Dir.Write("res/secret.cfg", "12345"u8.ToArray());
        m_Dir.Write("res/skip.me", [9]);
        Directory.CreateDirectory(m_Dir["res/empty"]);
    }

    public void Dispose() => m_Dir.Dispose();

    /// <summary>
    /// Version keys are lower case with a leading slash, while the file on disk is
    /// lua/Main.lua.bytes. Files without an entry get the version passed to the call, 3 in the
    /// first test.
    /// </summary>
    private static readonly Dictionary<string, uint> Versions = new() { ["/lua/main.lua.bytes"] = 5 };

    [Fact]
    public void One_pack_of_a_tree_takes_each_folder_before_its_subfolders_with_filters_flags_and_versions()
    {
        var written = UPak.CreatePakFromDirectory(m_Dir["res"], m_Dir["out"], ["skip.me"], ["secret.cfg"], Versions, 3, false, ".tpk");

        Assert.Equal([m_Dir["out"] + "/3.tpk"], written);
        var pak = UPak.CreateFromFile(written[0]);
        Assert.Equal(Key, pak.EncryptKey);
        var e = pak.GetAllEntries();
        Assert.Equal(["a.txt", "secret.cfg", "z.txt", "lua/Main.lua.bytes", "lua/ui/Panel.lua.bytes"], e.Select(x => x.filename));
        Assert.Equal([3u, 3u, 3u, 5u, 3u], e.Select(x => x.version));
        Assert.Equal([0, 1, 0, 0, 0], e.Select(x => (int)x.isEncrypt));
        Assert.Equal(new byte[12000], pak.LoadFile("lua/Main.lua.bytes"));
        // Encrypted content is padded with zeros to 16-byte blocks and comes back with the
        // padding: 5 bytes of text and 11 zeros.
        Assert.Equal([.. "12345"u8, .. new byte[11]], pak.LoadFile("secret.cfg")!);
    }

    [Fact]
    public void Split_mode_writes_one_pack_per_folder_with_names_still_relative_to_the_root()
    {
        var written = UPak.CreatePakFromDirectory(m_Dir["res"], m_Dir["out"], null, null, null, 1, true, ".ignored");

        // The root's own files go to "base", and deeper folders join their names with "_", so
        // lua/ui becomes lua_ui. An empty folder still gets a pack, and the extension argument has
        // no effect in this mode.
        Assert.Equal(["base", "empty", "lua", "lua_ui"], written.Select(p => Path.GetFileNameWithoutExtension(p)));
        Assert.All(written, p => Assert.EndsWith(".pak", p));
        Assert.Equal(["a.txt", "secret.cfg", "skip.me", "z.txt"], Names(m_Dir["out/base.pak"]));
        Assert.Empty(Names(m_Dir["out/empty.pak"]));
        Assert.Equal(["lua/Main.lua.bytes"], Names(m_Dir["out/lua.pak"]));
        Assert.Equal(["lua/ui/Panel.lua.bytes"], Names(m_Dir["out/lua_ui.pak"]));
        Assert.Empty(Directory.GetDirectories(m_Dir["out"]));
    }

    [Fact]
    public void Two_folders_that_would_share_a_pack_name_are_refused()
    {
        // res/lua_ui and the existing res/lua/ui both map to lua_ui.pak, and one would overwrite
        // the other.
        m_Dir.Write("res/lua_ui/clash.txt", [1]);
        var e = Assert.Throws<IOException>(() => UPak.CreatePakFromDirectory(m_Dir["res"], m_Dir["out"], null, null, null, 1, true, ""));
        Assert.Contains("lua_ui.pak", e.Message);
    }

    [Fact]
    public void A_parent_given_with_a_trailing_separator_names_files_the_same()
    {
        var pack = UPak.CreateFromDirectoryFiles(m_Dir["res"] + "/", m_Dir["res/lua"], null, null, null, 0);
        // Names are relative to the first argument, files come from the second. Panel.lua.bytes is
        // absent because subfolders are not entered.
        Assert.Equal(["lua/Main.lua.bytes"], pack.GetAllEntries().Select(x => x.filename));
    }

    [Fact]
    public void A_file_that_changed_after_listing_fails_the_save_and_leaves_the_old_pack()
    {
        var target = m_Dir["out.tpk"];
        File.WriteAllBytes(target, new PakLayout(Key).Record("old", [1]).ToArray());
        var pack = UPak.CreateFromDirectoryFiles(m_Dir["res"], m_Dir["res"], null, null, null, 0);
        // The size noted at listing no longer matches, so the save has to stop.
        File.AppendAllText(m_Dir["res/z.txt"], "grown");

        var e = Assert.Throws<IOException>(() => pack.SaveToPak(target));

        Assert.Contains("changed since it was listed", e.Message);
        Assert.Equal(["old"], Names(target));
        // No temporary file is left beside the old pack either.
        Assert.Equal(["out.tpk"], Directory.GetFiles(m_Dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_missing_source_or_folder_is_an_error_and_writes_nothing()
    {
        var pack = UPak.CreateFromDirectoryFiles(m_Dir["res"], m_Dir["res"], null, null, null, 0);
        // Deleted after listing, so the error comes from the save.
        File.Delete(m_Dir["res/z.txt"]);
        Assert.Throws<FileNotFoundException>(() => pack.SaveToPak(m_Dir["new.tpk"]));
        Assert.False(File.Exists(m_Dir["new.tpk"]));
        Assert.Throws<DirectoryNotFoundException>(() => UPak.CreatePakFromDirectory(m_Dir["nope"], m_Dir["out"], null, null, null, 0, false, ".tpk"));
    }

    [Fact]
    public void A_pack_key_that_is_not_an_aes_key_is_refused_before_writing()
    {
        AppConst.PakEncryptKey = "";
        var pack = UPak.CreateFromDirectoryFiles(m_Dir["res"], m_Dir["res"], null, null, null, 0);
        // The key is checked on saving; listing the files before it succeeds.
        Assert.Throws<ArgumentException>(() => pack.SaveToPak(m_Dir["new.tpk"]));
        Assert.False(File.Exists(m_Dir["new.tpk"]));
    }

    [Fact]
    public void A_folder_link_back_to_a_parent_is_an_error_not_an_endless_walk()
    {
        if (OperatingSystem.IsWindows()) return;
        // Followed blindly, the path would grow without end: res/lua/loop/lua/loop and so on.
        Directory.CreateSymbolicLink(m_Dir["res/lua/loop"], m_Dir["res"]);
        var e = Assert.Throws<IOException>(() => UPak.CreatePakFromDirectory(m_Dir["res"], m_Dir["out"], null, null, null, 0, false, ".tpk"));
        Assert.Contains("links back", e.Message);
    }

    private static IEnumerable<string> Names(string pack) => UPak.CreateFromFile(pack).GetAllEntries().Select(e => e.filename);
}
