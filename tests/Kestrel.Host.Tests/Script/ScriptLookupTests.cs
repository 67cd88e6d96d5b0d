/*
 * Runs one small script tree through LuaManager from each kind of source and checks the rules that
 * turn a script name into a file or bundle asset. ScriptRig.Install lays out the tree and picks
 * the settings, and a test may then overwrite the resource list. Only after that is the manager
 * created and InitStart called, which registers the bundles and runs Main. The globals Answer and
 * MainCalls then show whether the whole tree was found and run.
 */
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel.Host.Tests.Script;

/// <summary>One script tree, found in folders, in loose script bundles and inside packs.</summary>
public sealed class ScriptLookupTests : HostTest
{
    private readonly ScriptRig m_Rig = new();
    private readonly LogCapture m_Log = new();

    /// <summary>
    /// Main requires Logic.Game, which requires Common.Sub.mathx, so Answer is 42 (21 * 2) only if
    /// all three scripts are found. MainCalls keeps its value if Main.lua is loaded again, so a
    /// second run of Main would show as 2. "Common" itself holds only a text file, and no
    /// "lua_common" bundle is expected for it.
    /// </summary>
    internal static readonly Dictionary<string, string> Tree = new()
    {
        ["Main.lua"] = """
            MainCalls = MainCalls or 0
            function Main()
              MainCalls = MainCalls + 1
              Answer = require("Logic.Game").Answer()
            end
            """,
        ["Logic/Game.lua"] = """
            local Game = { name = "game" }
            function Game.Answer() return require("Common.Sub.mathx").Double(21) end
            return Game
            """,
        ["Common/Sub/mathx.lua"] = "return { Double = function(x) return x * 2 end, name = ... }",
        ["Common/readme.txt"] = "not a script",
    };

    public override void Dispose()
    {
        m_Log.Dispose();
        base.Dispose();
        m_Rig.Dispose();
    }

    /// <summary>
    /// Evaluated anew at each use, so it includes what was logged up to that moment.
    /// </summary>
    private IEnumerable<string> Errors => m_Log.Lines.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text);

    /// <summary>
    /// Byte mode only affects how bundles are built, so the folder source has a single row.
    /// </summary>
    [Theory]
    [InlineData(ScriptSource.Folders, false)]
    [InlineData(ScriptSource.LooseBundles, false)]
    [InlineData(ScriptSource.LooseBundles, true)]
    [InlineData(ScriptSource.Packs, false)]
    [InlineData(ScriptSource.Packs, true)]
    public void The_same_script_tree_runs_alike_from_folders_loose_bundles_and_packs(ScriptSource source, bool byteMode)
    {
        m_Rig.Install(source, Tree, byteMode);
        var luaMgr = ScriptRig.CreateManager();
        luaMgr.InitStart();
        var lua = luaMgr.lua!;

        Assert.Equal(1.0, lua.GetGlobal("MainCalls"));
        Assert.Equal(42.0, lua.GetGlobal("Answer"));
        // require passes the module name to the chunk as "...", and mathx stores it as name. The
        // dotted form therefore arrives unchanged from every source.
        Assert.Equal("Common.Sub.mathx", lua.DoString("return require('Common.Sub.mathx').name")[0]);
        using (var game = Assert.IsType<LuaTable>(luaMgr.DoFile("Logic/Game")[0]))
            Assert.Equal("game", game["name"]);
        // A bundle key is "lua" plus the folder path in lower case, joined with "_": "Common/Sub"
        // gives "lua_common_sub", and scripts at the root are in plain "lua".
        if (source == ScriptSource.Folders) Assert.Empty(luaMgr.loader!.SearchBundles);
        else Assert.Equal(["lua", "lua_common_sub", "lua_logic"], luaMgr.loader!.SearchBundles.Keys.Order());

        // A script that is not there is a Lua error naming it and where it was looked for.
        var e = Assert.Throws<LuaException>(() => luaMgr.DoFile("Logic/Missing"));
        Assert.Contains("Logic/Missing", e.Message);
        // The folder message gives a full path. The bundle message gives the asset name, with the
        // word size 64 in it, and the bundle derived from the folder "Logic".
        Assert.Contains(source == ScriptSource.Folders ? m_Rig.FrameworkLua + "/Logic/Missing.lua" : "asset 'Missing.lua64.bytes' in script bundle 'lua_logic'", e.Message);
        string required = (string)lua.DoString("return select(2, pcall(require, 'Nowhere.thing'))")[0]!;
        Assert.Contains("Nowhere.thing", required);
        if (source != ScriptSource.Folders) Assert.Contains("script bundle 'lua_nowhere' (no such script bundle is registered)", required);
        // Failed lookups reach the caller as Lua errors only. Nothing is logged as an error for
        // them.
        Assert.Empty(Errors);
    }

    [Fact]
    public void Resource_list_lines_register_script_bundles_or_are_skipped()
    {
        m_Rig.Install(ScriptSource.LooseBundles, Tree);
        File.WriteAllBytes(m_Rig.DataPath + "lua/lua_corrupt", new byte[64]);
        File.WriteAllText(m_Rig.DataPath + "lua/lua_logic.manifest", "a manifest, never opened");
        // Replaces the list that Install wrote, so just these lines decide what is registered.
        m_Rig.WriteFileList([
            "lua/lua_logic|3",           // registered under "lua_logic"
            "lua/lua_logic.manifest|3",  // has a "." somewhere: skipped
            "lua/lua|1|more|fields",      // only the text before the first "|" counts
            "lua/lua_common_sub\r",       // no "|" at all, and a CR LF line end
            "ui/login|2",                 // not a script bundle
            "Lua/lua_logic|1",            // "lua/" is matched exactly
            "lua/lua_missing|1",          // no such file: skipped without a word
            "lua/lua_corrupt|1",          // a file that is not a bundle
            "",
        ]);
        var luaMgr = ScriptRig.CreateManager();
        luaMgr.InitStart();

        Assert.Equal(["lua", "lua_common_sub", "lua_logic"], luaMgr.loader!.SearchBundles.Keys.Order());
        Assert.Contains("can not load the bundle lua/lua_corrupt", Errors);
        Assert.DoesNotContain(m_Log.Lines, l => l.text.Contains("lua_missing") || l.text.Contains("lua_logic.manifest") || l.text.Contains("ui/login"));
        Assert.Equal(42.0, luaMgr.lua!.GetGlobal("Answer"));
    }

    [Fact]
    public void In_pack_mode_the_index_lists_the_script_bundles_and_a_name_it_lacks_is_logged()
    {
        m_Rig.Install(ScriptSource.Packs, Tree);
        // The 7 is the number the rig passes when it creates the pack. In ordinal order "_" (0x5F)
        // comes before "|" (0x7C), which puts "lua/lua|7" last.
        Assert.Equal(["lua/lua_common_sub|7", "lua/lua_logic|7", "lua/lua|7"], UPakManager.Instance().GetLuaFiles().Order(StringComparer.Ordinal));
        var luaMgr = ScriptRig.CreateManager();
        luaMgr.InitStart();
        var loader = luaMgr.loader!;

        loader.AddBundle("lua/lua_ui");
        Assert.Contains("can not get the file entry lua/lua_ui", Errors);
        // The pack index is case-sensitive; the loader asks for the lower-case name.
        loader.AddBundlePak("Lua/Lua_Logic");
        // Still three: the unknown "lua/lua_ui" added nothing, and "Lua/Lua_Logic" maps to the key
        // "lua_logic", which was already registered.
        Assert.Equal(3, loader.SearchBundles.Count);
        Assert.Equal(42.0, luaMgr.lua!.GetGlobal("Answer"));
    }

    [Fact]
    public void With_bundle_mode_off_the_resource_list_is_ignored_and_scripts_come_from_the_folders()
    {
        m_Rig.Install(ScriptSource.Folders, Tree);
        m_Rig.WriteFileList(["lua/lua|1", "lua/lua_logic|1"]);
        // A bundle on disk that would shadow the folder if it were read.
        new Tools.LuaBundles.LuaBundleBuilder(m_Rig.Dir["scripts-src"], m_Rig.DataPath).Build();
        var luaMgr = ScriptRig.CreateManager();
        luaMgr.InitStart();
        Assert.Empty(luaMgr.loader!.SearchBundles);
        // The order matters: the framework folder is searched before the tolua folder, so a script
        // present in both comes from the framework.
        Assert.Equal([m_Rig.FrameworkLua + "/?.lua", LuaConst.toluaDir + "/?.lua"], luaMgr.loader.SearchPatterns);
        Assert.Equal(42.0, luaMgr.lua!.GetGlobal("Answer"));
    }

    [Fact]
    public void Out_of_debug_mode_the_data_folder_s_lua_folder_is_searched()
    {
        // SearchFolders reads the setting at each call, so no manager is needed. The rig restores
        // DebugMode when it is disposed.
        AppConst.DebugMode = false;
        Assert.Equal([Util.DataPath + "lua"], LuaManager.SearchFolders());
        AppConst.DebugMode = true;
        Assert.Equal([AppConst.FrameworkRoot + "/Lua", LuaConst.toluaDir], LuaManager.SearchFolders());
    }

    /// <summary>
    /// The text up to the last "/" picks the bundle and the rest is the asset, with ".lua" added
    /// only if missing. In "/x" the slash at position 0 marks no folder, so the bundle is "lua" and
    /// the slash stays in the asset name.
    /// </summary>
    [Theory]
    [InlineData("Logic/Game", "lua_logic", "Game.lua")]
    [InlineData("Logic/Game.lua", "lua_logic", "Game.lua")]
    [InlineData("Main.lua", "lua", "Main.lua")]
    [InlineData("A/B/c", "lua_a_b", "c.lua")]
    [InlineData("/x", "lua", "/x.lua")]
    public void A_script_name_maps_to_its_bundle_and_word_size_asset(string script, string bundle, string asset)
    {
        // The expected names contain 64, so they hold only in a 64-bit process. Checking this
        // first makes the cause plain on any other.
        Assert.True(Environment.Is64BitProcess);
        Assert.Equal((bundle, asset + "64.bytes"), LuaLoader.BundleLocation(script));
    }

    /// <summary>
    /// Only the leading "lua/" is dropped, so "lua/lua" leaves "lua" and not an empty key.
    /// </summary>
    [Theory]
    [InlineData("lua/lua_logic", "lua_logic")]
    [InlineData("lua/Lua_Logic", "lua_logic")]
    [InlineData("lua/lua", "lua")]
    public void The_bundle_key_drops_the_prefix_and_is_lower_case(string name, string key) => Assert.Equal(key, LuaLoader.BundleKey(name));
}
