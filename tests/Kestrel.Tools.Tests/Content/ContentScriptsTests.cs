/*
 * Builds a small game with ContentBuilder in a temporary folder and inspects the script files it
 * writes. The constructor lays down settings and two scripts, and a test may add or overwrite
 * sources before it builds. The results are read back through UPak and BundleFormat, so the checks
 * cover names and table positions as well as the presence of files. The pack key is static state,
 * so it is saved before a test and put back afterwards.
 */
using Kestrel.Engine;
using Kestrel.Tools.Content;

namespace Kestrel.Tools.Tests.Content;

/// <summary>The content build's script outputs: loose script bundles, their pack, and the loose scripts for debug mode.</summary>
public sealed class ContentScriptsTests : IDisposable
{
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "kestrel-content-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body and the test, so this holds the value
    /// from before the build.
    /// </summary>
    private readonly string m_SavedKey = AppConst.PakEncryptKey;

    public ContentScriptsTests()
    {
        Write("game/kestrel.json", """{ "Title": "T", "PakEncryptKey": "ContentTestKey16", "AesCommonKey": ["Cont", "entT", "estA", "es16"] }""");
        Write("game/Lua/Main.lua", "function Main() end");
        Write("game/Lua/Logic/Game.lua", "Game = {}");
    }

    public void Dispose()
    {
        AppConst.PakEncryptKey = m_SavedKey;
        // A folder that is missing or still in use raises an IOException, which is ignored so that
        // cleanup does not decide the test's result.
        try { Directory.Delete(m_Root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Tests write paths with '/', and this turns them into the platform's form under the temporary
    /// root.
    /// </summary>
    private string P(string relative) => Path.Combine(m_Root, relative.Replace('/', Path.DirectorySeparatorChar));

    private void Write(string relative, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(P(relative))!);
        File.WriteAllText(P(relative), text);
    }

    [Fact]
    public void Scripts_become_bundles_a_pack_and_a_loose_copy()
    {
        // Placed in the output before the build with no counterpart in the source, so its absence
        // afterwards shows that stale loose scripts are removed.
        Write("out/Kestrel/Lua/Gone.lua", "-- removed from the source");
        new ContentBuilder(P("game"), P("out")).Build(TextWriter.Null);

        // Scripts directly in Lua go to the bundle "lua"; those in Lua/Logic go to "lua_logic",
        // the folder names lower-cased and joined by an underscore.
        Assert.Equal(["lua", "lua_logic"], Directory.GetFiles(P("out/StreamingAssets/lua")).Select(Path.GetFileName).Order());
        var pack = UPak.CreateFromFile(P("out/StreamingAssets/lua.tpk"));
        Assert.Equal("ContentTestKey16", pack.EncryptKey);
        Assert.Equal(["lua/lua", "lua/lua_logic"], pack.GetAllEntries().Select(e => e.filename).Order(StringComparer.Ordinal));
        // In the pack a bundle starts at the entry's data; loose, after the leading bytes.
        var entry = pack.GetAllEntries().Single(e => e.filename == "lua/lua_logic");
        using (var handle = File.OpenHandle(pack.FileName))
            Assert.Equal("lua/lua_logic", BundleFormat.ReadTable(handle, entry.offset, RandomAccess.GetLength(handle), pack.FileName).BundleName);
        // The loose file has ten leading bytes, so its table is read from position 10; in the pack
        // the start is entry.offset.
        using (var handle = File.OpenHandle(P("out/StreamingAssets/lua/lua_logic")))
            Assert.Equal("lua/lua_logic", BundleFormat.ReadTable(handle, 10, RandomAccess.GetLength(handle), "loose").BundleName);

        Assert.Equal("Game = {}", File.ReadAllText(P("out/Kestrel/Lua/Logic/Game.lua")));
        Assert.False(File.Exists(P("out/Kestrel/Lua/Gone.lua")));
        // The build took its key from the game's settings, yet the static value must be the same
        // as before the build.
        Assert.Equal(m_SavedKey, AppConst.PakEncryptKey);
    }

    [Fact]
    public void A_broken_script_fails_the_content_build_naming_it()
    {
        Write("game/Lua/Logic/Bad.lua", "function (");
        var e = Assert.Throws<ContentBuildException>(() => new ContentBuilder(P("game"), P("out")).Build(TextWriter.Null));
        Assert.Contains(P("game/Lua/Logic/Bad.lua") + ":1:", e.Message);
        Assert.False(File.Exists(P("out/StreamingAssets/lua.tpk")));
    }

    [Fact]
    public void With_packs_off_a_settings_file_without_keys_builds_loose_bundles_and_no_packs()
    {
        // Overwrites the constructor's settings, which hold the keys; the two scripts stay in
        // place and are still bundled.
        Write("game/kestrel.json", """{ "Title": "Minimal" }""");
        Write("game/Bundles/UI/Hello/hello.txt", "hi");
        new ContentBuilder(P("game"), P("out")).Build(TextWriter.Null);
        Assert.Equal(["lua", "lua_logic"], Directory.GetFiles(P("out/StreamingAssets/lua")).Select(Path.GetFileName).Order());
        Assert.True(File.Exists(P("out/StreamingAssets/ui/hello")));
        Assert.Empty(Directory.GetFiles(P("out/StreamingAssets"), "*.tpk"));
        // A line of files.txt starts with the bundle's path and a '|', so including the separator
        // keeps a longer name from matching.
        Assert.Contains(File.ReadAllLines(P("out/StreamingAssets/files.txt")), l => l.StartsWith("lua/lua_logic|", StringComparison.Ordinal));
    }
}
