/*
 * Checks the file lists that ContentBuilder writes beside the shipped content and the update
 * folders that UpdateBuilder writes for a content server. The constructor writes a small game of
 * version 1.2.3 into a temporary folder; a test may then replace its settings or add update
 * folders before it runs a builder. Expected hashes are taken from the built files themselves, so
 * the tests compare lists with real output and hold no fixed hash. The key for packs is static
 * state, saved at the start and restored in Dispose.
 */
using System.Text.Json;
using Kestrel.Engine;
using Kestrel.Tools.Content;

namespace Kestrel.Tools.Tests.Content;

/// <summary>What the content build writes for first-run extraction, and the content server's folders of a game's updates.</summary>
public sealed class ContentListsTests : IDisposable
{
    /// <summary>
    /// Equal to the four default pieces in Settings joined in order, 16 characters; the two must
    /// change together or the encrypted list can't be read.
    /// </summary>
    private const string Key = "ListsTestAesKey!";
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "kestrel-lists-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor and the test, so this holds the value from
    /// before a test changes it.
    /// </summary>
    private readonly string m_SavedKey = AppConst.PakEncryptKey;

    public ContentListsTests()
    {
        Settings(packs: true);
        Write("game/Lua/Main.lua", "function Main() end");
        Write("game/Lua/Logic/Game.lua", "Game = {}");
        Write("game/Bundles/UI/Panel/Panel.template.json", """{ "objects": [ { "name": "Panel" } ] }""");
    }

    public void Dispose()
    {
        AppConst.PakEncryptKey = m_SavedKey;
        // A file that is still open makes the delete fail; the folder then stays behind and the
        // test result stands.
        try { Directory.Delete(m_Root, true); } catch (IOException) { }
    }

    private string P(string relative) => Path.Combine(m_Root, relative.Replace('/', Path.DirectorySeparatorChar));

    private void Write(string relative, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(P(relative))!);
        File.WriteAllText(P(relative), text);
    }

    /// <summary>
    /// Writes kestrel.json anew, so a later call replaces the constructor's settings. The pieces go
    /// into the JSON array as they are and must bring their own quotes.
    /// </summary>
    private void Settings(bool packs, string aes = "\"List\", \"sTes\", \"tAes\", \"Key!\"") =>
        Write("game/kestrel.json", $$"""{ "Version": "1.2.3", "EnablePakFile": {{(packs ? "true" : "false")}}, "PakEncryptKey": "ContentTestKey16", "AesCommonKey": [{{aes}}] }""");

    private string Md5(string relative) => FileHash.Md5File(P(relative));

    [Fact]
    public void With_packs_on_the_list_names_the_packs_and_the_data_version_and_is_encrypted()
    {
        var builder = new ContentBuilder(P("game"), P("out"));
        builder.Build(TextWriter.Null);
        Assert.Equal("1.2.3", File.ReadAllText(P("out/StreamingAssets/version")));
        var entries = ShippedFileList.ReadEntries(File.ReadAllBytes(P("out/StreamingAssets/files.txt")), encrypted: true, Key);
        // An entry is the name, a bar and the MD5 of the built file; the version file is listed
        // too, but files.txt does not list itself.
        Assert.Equal(["lua.tpk|" + Md5("out/StreamingAssets/lua.tpk"), "res.tpk|" + Md5("out/StreamingAssets/res.tpk"), "version|" + Md5("out/StreamingAssets/version")], entries);
        Assert.Equal(["lua.tpk", "res.tpk", "version"], builder.ListedFiles);

        // The asset pack holds every bundle and the manifest, each readable at its entry's offset.
        AppConst.PakEncryptKey = "ContentTestKey16";
        // Opened after the static key was set to the PakEncryptKey from kestrel.json, the one the
        // pack was built with.
        var pack = UPak.CreateFromFile(P("out/StreamingAssets/res.tpk"));
        // Ordinal order puts capitals before small letters, hence StreamingAssets first.
        Assert.Equal(["StreamingAssets", "ui/panel"], pack.GetAllEntries().Select(e => e.filename).Order(StringComparer.Ordinal));
        var entry = pack.GetAllEntries().Single(e => e.filename == "ui/panel");
        // The bundle's table is read in place from the pack file, with no unpacking, so the
        // entry's offset must point exactly at it.
        using var handle = File.OpenHandle(pack.FileName);
        Assert.Equal("ui/panel", BundleFormat.ReadTable(handle, entry.offset, RandomAccess.GetLength(handle), pack.FileName).BundleName);
    }

    [Fact]
    public void With_packs_off_the_list_is_plain_and_names_the_loose_bundles_and_their_version_file()
    {
        Settings(packs: false);
        new ContentBuilder(P("game"), P("out")).Build(TextWriter.Null);
        // The order counts, since the whole text is compared. Lua files at the root go into
        // lua/lua, and those in Logic into lua/lua_logic.
        string[] names = ["StreamingAssets", "lua/lua", "lua/lua_logic", "ui/panel", "fileversion.json", "version"];
        Assert.Equal(string.Concat(names.Select(n => n + "|" + Md5("out/StreamingAssets/" + n) + "\n")), File.ReadAllText(P("out/StreamingAssets/files.txt")));
        var files = VersionFileCompare.LoadVersionContent(File.ReadAllText(P("out/StreamingAssets/fileversion.json")));
        // Names here start with a slash, unlike those in files.txt, and the two version files are
        // left out.
        Assert.Equal(["/StreamingAssets", "/lua/lua", "/lua/lua_logic", "/ui/panel"], files.Keys);
        Assert.All(files.Values, f => Assert.Equal(("1.2.3", Md5("out/StreamingAssets" + f.file), new FileInfo(P("out/StreamingAssets" + f.file)).Length), (f.version, f.md5, f.length)));
    }

    /// <summary>
    /// The first case joins to 5 bytes, which is none of the three allowed lengths.
    /// </summary>
    [Theory]
    [InlineData("\"short\", \"\", \"\", \"\"")]
    [InlineData("\"\", \"\", \"\", \"\"")]
    public void A_key_that_cannot_encrypt_the_list_fails_the_build_before_anything_is_written(string pieces)
    {
        Settings(packs: true, aes: pieces);
        var e = Assert.Throws<ContentBuildException>(() => new ContentBuilder(P("game"), P("out")).Build(TextWriter.Null));
        Assert.Contains("\"AesCommonKey\" pieces must make a key of 16, 24 or 32 bytes", e.Message);
        // A missing output folder shows that the key is checked before the build creates anything.
        Assert.False(Directory.Exists(P("out")));
    }

    /// <summary>
    /// The first update changes only a Lua file and the second only a bundle, so each folder should
    /// hold just one of the two packs.
    /// </summary>
    [Fact]
    public void Each_update_folder_holds_the_files_changed_in_its_version_and_lists_every_file_where_it_lives()
    {
        Write("game/Updates/1.2.4/Lua/Logic/Game.lua", "Game = { version = 4 }");
        Write("game/Updates/1.10.0/Bundles/UI/Panel/Panel.template.json", """{ "objects": [ { "name": "Panel 10" } ] }""");
        var versions = new UpdateBuilder(P("game"), P("updates")).Build(TextWriter.Null);

        // Versions are ordered by number; as text, 1.10.0 would come before 1.2.4.
        Assert.Equal(["1.2.4", "1.10.0"], versions);
        // GetFiles promises no order, so the names are sorted by length: 7, 15 and 16 characters.
        Assert.Equal(["lua.tpk", "pakversion.json", "fileversion.json"], Directory.GetFiles(P("updates/content/1.2.4")).Select(f => Path.GetFileName(f)).OrderBy(n => n.Length));
        Assert.Equal(["res.tpk", "pakversion.json", "fileversion.json"], Directory.GetFiles(P("updates/content/1.10.0")).Select(f => Path.GetFileName(f)).OrderBy(n => n.Length));
        var latest = VersionFileCompare.LoadVersionContent(File.ReadAllText(P("updates/content/1.10.0/pakversion.json")));
        // The newest list covers both packs: lua.tpk still points to 1.2.4, where it last changed,
        // and res.tpk to 1.10.0.
        Assert.Equal([("/lua.tpk", "1.2.4", Md5("updates/content/1.2.4/lua.tpk")), ("/res.tpk", "1.10.0", Md5("updates/content/1.10.0/res.tpk"))],
            latest.Values.Select(f => (f.file, f.version, f.md5)));
        Assert.Equal(File.ReadAllText(P("updates/content/1.10.0/pakversion.json")), File.ReadAllText(P("updates/content/1.10.0/fileversion.json")));
        using var service = JsonDocument.Parse(File.ReadAllText(P("updates/version-service.json")));
        // The current version is the newest update; the last forced one is the version the game
        // shipped with.
        Assert.Equal(("1.10.0", "1.2.3"), (service.RootElement.GetProperty("CurrentVersion").GetString(), service.RootElement.GetProperty("LastForceVersion").GetString()));

        // Files unchanged since the shipped version stay where the shipped build has them.
        var first = VersionFileCompare.LoadVersionContent(File.ReadAllText(P("updates/content/1.2.4/pakversion.json")));
        new ContentBuilder(P("game"), P("out")).Build(TextWriter.Null);
        // The hash in the update's list must equal that of a separate shipped build, so packing
        // the same input twice has to give the same bytes.
        Assert.Equal(("1.2.3", Md5("out/StreamingAssets/res.tpk")), (first["/res.tpk"].version, first["/res.tpk"].md5));
        Assert.NotEqual(Md5("out/StreamingAssets/lua.tpk"), Md5("updates/content/1.2.4/lua.tpk"));
    }

    /// <summary>
    /// One folder name is no version at all; the other equals the shipped version, which shows that
    /// equal does not count as newer.
    /// </summary>
    [Theory]
    [InlineData("next", "an update folder is named after its version a.b.c")]
    [InlineData("1.2.3", "the update 1.2.3 is not newer than the shipped version 1.2.3")]
    public void An_update_folder_must_be_a_newer_version(string folder, string problem)
    {
        Write($"game/Updates/{folder}/Lua/Main.lua", "function Main() end");
        var e = Assert.Throws<ContentBuildException>(() => new UpdateBuilder(P("game"), P("updates")).Build(TextWriter.Null));
        Assert.Contains(problem, e.Message);
    }
}
