/*
 * Tests how scripts are found and loaded through the reader given in LuaStateOptions.ScriptReader.
 * Most tests write files into temporary folders and search them with LuaScriptLoader, while one
 * plugs in an in-memory reader instead. The same reader serves require, dofile, loadfile and the
 * C# DoFile, so the tests compare how each of them reports success, a missing script and a broken
 * one.
 */
namespace Kestrel.Lua.Tests;

public class ScriptLoaderTests
{
    /// <summary>
    /// Folders are searched in the order given. The caller owns the returned state and must dispose
    /// it.
    /// </summary>
    private static (LuaState lua, LuaScriptLoader loader) NewState(params string[] folders)
    {
        var loader = new LuaScriptLoader();
        foreach (var f in folders) loader.AddSearchPath(f);
        return (new LuaState(new LuaStateOptions { ScriptReader = loader }), loader);
    }

    [Fact]
    public void Require_of_a_dotted_name_finds_the_file_in_the_first_folder_that_has_it()
    {
        using var empty = new LuaTestUtil.TempFolder();
        using var first = new LuaTestUtil.TempFolder();
        using var second = new LuaTestUtil.TempFolder();
        first.Write("a/b.lua", "return { from = 'first', name = ... }");
        second.Write("a/b.lua", "return { from = 'second' }");
        second.Write("c.lua", "return 'only in second'");
        // The first folder has neither script, so the search has to move on. The second is passed
        // with backslashes to show that they are accepted.
        var (lua, _) = NewState(empty.Path, first.Path.Replace('/', '\\'), second.Path);
        using (lua)
        {
            // 'a.b' becomes the path a/b.lua, and require passes the module name to the chunk,
            // which is where name = ... gets "a.b". The second require returns the cached table,
            // so the comparison is true.
            var r = lua.DoString("local m = require('a.b') return m.from, m.name, require('a.b') == m, require('c')");
            Assert.Equal(new object?[] { "first", "a.b", true, "only in second" }, r);
        }
    }

    [Fact]
    public void A_missing_script_is_a_Lua_error_naming_it_and_every_place_looked()
    {
        using var one = new LuaTestUtil.TempFolder();
        using var two = new LuaTestUtil.TempFolder();
        var (lua, _) = NewState(one.Path, two.Path);
        using (lua)
        {
            // require turns the dots into slashes, so the message lists no/such.lua under both
            // folders.
            var r = lua.DoString("return pcall(require, 'no.such')");
            string message = (string)r[1]!;
            Assert.Contains("module 'no.such' not found", message);
            Assert.Contains($"no file '{one.Path}/no/such.lua'", message);
            Assert.Contains($"no file '{two.Path}/no/such.lua'", message);

            // The error repeats the name as it was asked for, while the places searched show the
            // .lua extension added.
            r = lua.DoString("return pcall(dofile, 'Logic/Game')");
            Assert.Contains("cannot open script 'Logic/Game'", (string)r[1]!);
            Assert.Contains($"no file '{two.Path}/Logic/Game.lua'", (string)r[1]!);

            // A name that already ends in .lua does not get the extension twice.
            var e = Assert.Throws<LuaException>(() => lua.DoFile("Main.lua"));
            Assert.Contains("cannot open script 'Main.lua'", e.Message);
            Assert.Contains($"{one.Path}/Main.lua", e.Message);
            // loadfile does not raise an error; it returns nil and the message.
            var loaded = lua.DoString("return loadfile('Main')");
            Assert.Null(loaded[0]);
            Assert.Contains("cannot open script 'Main'", (string)loaded[1]!);
        }
    }

    [Fact]
    public void Dofile_and_DoFile_read_through_the_loader_and_name_the_chunk_after_the_script()
    {
        using var folder = new LuaTestUtil.TempFolder();
        folder.Write("Logic/Game.lua", "Game = { loaded = (Game and Game.loaded or 0) + 1 } function Game.Fail() error('from game') end return 'done'");
        string rooted = folder.Write("abs/Entry.lua", "return 'rooted'");
        var (lua, _) = NewState(folder.Path);
        using (lua)
        {
            Assert.Equal(new object?[] { "done" }, lua.DoFile("Logic/Game"));
            Assert.Equal("done", lua.DoString("return dofile('Logic/Game.lua')")[0]);
            // DoFile set the counter to 1 and dofile raised it to 2, so neither caches the script.
            Assert.Equal(2.0, lua.GetGlobal("Game.loaded"));
            // Cuts ".lua" off the full path, so the loader has to add it again.
            Assert.Equal("rooted", lua.DoFile(rooted[..^4])[0]);
            using var fail = lua.GetFunction("Game.Fail")!;
            var e = Assert.Throws<LuaException>(() => fail.Call());
            Assert.Equal("Logic/Game.lua:1: from game", e.Message);
        }
    }

    [Fact]
    public void A_broken_module_is_an_error_loading_it_not_a_missing_one()
    {
        using var folder = new LuaTestUtil.TempFolder();
        // The unclosed table makes the file a syntax error, so it is found but cannot be compiled.
        folder.Write("bad.lua", "return {");
        var (lua, _) = NewState(folder.Path);
        using (lua)
        {
            var r = lua.DoString("return pcall(require, 'bad')");
            Assert.Equal(false, r[0]);
            // The message must speak of loading, not of a missing module, and keep the position of
            // the syntax error. DoFile throws for the same file, while loadfile returns nil and
            // the message.
            Assert.Contains("error loading module 'bad' from file 'bad.lua'", (string)r[1]!);
            Assert.Contains("bad.lua:1:", (string)r[1]!);
            Assert.Throws<LuaException>(() => lua.DoFile("bad"));
            var loaded = lua.DoString("return loadfile('bad')");
            Assert.Null(loaded[0]);
            Assert.Contains("bad.lua:1:", (string)loaded[1]!);
        }
    }

    /// <summary>Bundles and packs plug in as readers; this one keeps scripts in memory.</summary>
    private sealed class MemoryReader(Dictionary<string, string> files) : ILuaScriptReader
    {
        public List<string> Asked { get; } = [];

        public byte[]? ReadFile(string fileName)
        {
            Asked.Add(fileName);
            // "Main.lua" and "Main" both lead to the key "Main". Null tells the caller that there
            // is no such script.
            string key = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;
            return files.TryGetValue(key, out var text) ? System.Text.Encoding.UTF8.GetBytes(text) : null;
        }

        /// <summary>
        /// Supplies the places listed in the error for a missing script.
        /// </summary>
        public IReadOnlyList<string> DescribeSearch(string fileName) => [$"memory:{fileName}"];
    }

    [Fact]
    public void A_pluggable_reader_serves_require_dofile_and_DoFile()
    {
        var reader = new MemoryReader(new()
        {
            ["ui/panel"] = "return { kind = 'panel' }",
            ["Main"] = "function Main() return require('ui.panel').kind end",
        });
        using var lua = new LuaState(new LuaStateOptions { ScriptReader = reader });
        lua.DoFile("Main.lua");
        using var main = lua.GetFunction("Main")!;
        Assert.Equal("panel", main.Call()[0]);
        // The module is required inside Main, so its name appears in Asked after the call above,
        // with the dot already turned into a slash.
        Assert.Contains("ui/panel", reader.Asked);
        var r = lua.DoString("return pcall(require, 'ui.none')");
        Assert.Contains("memory:ui/none", (string)r[1]!);
    }

    [Fact]
    public void Search_folders_are_normalised_and_not_added_twice()
    {
        var loader = new LuaScriptLoader();
        loader.AddSearchPath(@"C:\game\Lua");
        loader.AddSearchPath("C:/game/Lua/");
        loader.AddSearchPath("/data/lua");
        // The first two calls name the same folder once backslashes and the trailing slash are
        // evened out, so two patterns remain from three calls. Each '?' stands for the script
        // name, and a pattern without one is refused below.
        Assert.Equal(new[] { "C:/game/Lua/?.lua", "/data/lua/?.lua" }, loader.SearchPatterns);
        Assert.Equal(new[] { "C:/game/Lua/Logic/Game.lua", "/data/lua/Logic/Game.lua" }, loader.DescribeSearch("Logic/Game.lua"));
        Assert.Throws<ArgumentException>(() => loader.AddSearchPattern("no-placeholder"));
    }
}
