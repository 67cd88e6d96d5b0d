/*
 * Runs "lua build" through KestrelCommand on a small script tree and reads the written bundles
 * back byte by byte. The constructor creates the sources, Kestrel runs the command with the
 * console redirected, and Read returns a bundle's table and payloads. One test goes further and
 * loads the stored bytecode into a LuaState to run it. The others cover options, repeated builds
 * and refused input, where exit code 1 and the error text are what count.
 */
using System.Text;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel.Tools.Tests.LuaBundles;

/// <summary>`kestrel lua build` in process, on real files, with the real LuaJIT.</summary>
public sealed class LuaBuildCommandTests : IDisposable
{
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "kestrel-lua-" + Guid.NewGuid().ToString("N"));

    public LuaBuildCommandTests()
    {
        Write("src/Main.lua", "function Main() return 'main' end");
        // Starts with a byte-order mark, which the build must strip; the returned table lets the
        // bytecode test call Double.
        Write("src/Logic/Game.lua", "\uFEFFlocal Game = {} function Game.Double(x) return x * 2 end return Game");
        Write("src/Logic/Net/Proto.lua", "return { id = 7 }");
        // Neither this file nor the script in the dot folder below may appear in a bundle, which
        // the exact lists of bundles and assets check.
        Write("src/Logic/notes.txt", "not a script");
        Write("src/.hidden/Secret.lua", "return 'hidden'");
    }

    public void Dispose()
    {
        try { Directory.Delete(m_Root, true); } catch (IOException) { }
    }

    private string P(string relative) => Path.Combine(m_Root, relative.Replace('/', Path.DirectorySeparatorChar));

    private void Write(string relative, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(P(relative))!);
        File.WriteAllText(P(relative), text);
    }

    /// <summary>
    /// Calls the overload without writers, so its text goes to the console and has to be caught
    /// there, with the two streams kept apart.
    /// </summary>
    private static (int code, string stdout, string stderr) Kestrel(params string[] args)
    {
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (stdout, stderr) = (new StringWriter(), new StringWriter());
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            // Tuple elements are evaluated from left to right, so the command has finished before
            // the two writers are read.
            return (KestrelCommand.Run(args), stdout.ToString(), stderr.ToString());
        }
        finally
        {
            // The console writers belong to the whole process, so they are put back even when the
            // command throws.
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    /// <summary>The table of contents and the payloads of a bundle file.</summary>
    private static (BundleFormat.Table table, Dictionary<string, byte[]> payloads) Read(string path, int offset)
    {
        using var handle = File.OpenHandle(path);
        var table = BundleFormat.ReadTable(handle, offset, RandomAccess.GetLength(handle), path);
        var payloads = new Dictionary<string, byte[]>();
        foreach (var a in table.Assets)
        {
            var bytes = new byte[a.Length];
            // Asset offsets count from the start of the table and not of the file, so the leading
            // bytes are added. An asset at 100 in a default bundle is read from 110.
            RandomAccess.Read(handle, bytes, offset + a.Offset);
            payloads[a.Name] = bytes;
        }
        return (table, payloads);
    }

    [Fact]
    public void One_bundle_per_folder_with_the_source_of_each_script()
    {
        var run = Kestrel("lua", "build", P("src"), P("out"));
        Assert.True(run.code == 0, run.stderr);
        Assert.Equal(["lua", "lua_logic", "lua_logic_net"], Directory.GetFiles(P("out/lua")).Select(Path.GetFileName).Order());
        // Three bundles are written, and the command prints one line for each of them.
        Assert.Equal(3, run.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);

        var (root, rootAssets) = Read(P("out/lua/lua"), 10);
        Assert.Equal("lua/lua", root.BundleName);
        Assert.Equal(["Main.lua64.bytes"], rootAssets.Keys);
        Assert.All(root.Assets, a => Assert.Equal(AssetKind.Text, a.Kind));
        // Without byte mode the payload is the script's own bytes, even though the asset's name
        // ends in "lua64.bytes".
        Assert.Equal(File.ReadAllBytes(P("src/Main.lua")), rootAssets["Main.lua64.bytes"]);
        var (logic, logicAssets) = Read(P("out/lua/lua_logic"), 10);
        Assert.Equal("lua/lua_logic", logic.BundleName);
        // The byte-order mark, which LuaJIT would refuse, is not stored.
        Assert.Equal("local Game = {}", Encoding.UTF8.GetString(logicAssets["Game.lua64.bytes"])[..15]);
        Assert.Equal(["Proto.lua64.bytes"], Read(P("out/lua/lua_logic_net"), 10).payloads.Keys);
        Assert.Equal(new byte[10], File.ReadAllBytes(P("out/lua/lua"))[..10]);
    }

    [Fact]
    public void Byte_mode_stores_stripped_bytecode_that_runs_like_the_source()
    {
        var run = Kestrel("lua", "build", P("src"), P("out"), "--byte-mode", "--offset", "0");
        Assert.True(run.code == 0, run.stderr);
        var bytecode = Read(P("out/lua/lua_logic"), 0).payloads["Game.lua64.bytes"];
        // ESC, 'L', 'J' is the signature that opens a LuaJIT bytecode dump, so this tells it from
        // stored source.
        Assert.Equal([0x1B, (byte)'L', (byte)'J'], bytecode[..3]);
        // Latin-1 maps each byte to one character, so the binary data can be searched for text
        // without decoding losses.
        Assert.DoesNotContain("Game.lua", Encoding.Latin1.GetString(bytecode)); // stripped: no chunk name or line info
        // Game.lua uses no library function, so the state can do without the standard modules.
        using var lua = new LuaState(new LuaStateOptions { OpenStandardModules = false });
        using var game = Assert.IsType<LuaTable>(lua.DoBuffer(bytecode, "@Logic/Game.lua")[0]);
        using var dbl = game.GetFunction("Double")!;
        Assert.Equal(42.0, dbl.Call(21)[0]);

        // Each chunk carries its checksum: one changed byte and the host refuses it before LuaJIT reads it.
        var damaged = (byte[])bytecode.Clone();
        // Counting from the end, this index falls before the last SealLength bytes, so the change
        // hits the chunk's body and leaves its seal as it was. The clone keeps the good bytecode
        // intact.
        damaged[^(BytecodeCheck.SealLength + 2)] ^= 0x02;
        Assert.Contains("Logic/Game.lua: damaged precompiled chunk", Assert.Throws<LuaException>(() => lua.DoBuffer(damaged, "@Logic/Game.lua")).Message);
    }

    [Fact]
    public void The_32_bit_assets_are_added_when_asked_and_never_as_bytecode()
    {
        var run = Kestrel("lua", "build", P("src"), P("out"), "--lua32");
        Assert.True(run.code == 0, run.stderr);
        var assets = Read(P("out/lua/lua"), 10).payloads;
        Assert.Equal(["Main.lua.bytes", "Main.lua64.bytes"], assets.Keys.Order(StringComparer.Ordinal));
        // Both assets hold the same source text; they differ in name alone.
        Assert.Equal(assets["Main.lua.bytes"], assets["Main.lua64.bytes"]);

        // A separate output folder is needed, since "out" exists from the build above and could
        // not prove that the refused one wrote nothing.
        var both = Kestrel("lua", "build", P("src"), P("out2"), "--lua32", "--byte-mode");
        Assert.Equal(1, both.code);
        Assert.Contains("32-bit", both.stderr);
        Assert.False(Directory.Exists(P("out2")));
    }

    [Fact]
    public void Builds_are_repeatable_and_bundles_of_removed_folders_go()
    {
        Assert.Equal(0, Kestrel("lua", "build", P("src"), P("out"), "--byte-mode").code);
        // Taken before the two extra files are added, so the comparison below covers just what the
        // first build wrote.
        var first = Directory.GetFiles(P("out/lua")).ToDictionary(f => f, File.ReadAllBytes);
        var stamp = File.GetLastWriteTimeUtc(P("out/lua/lua_logic"));
        Thread.Sleep(20);
        // The name has the "lua_" form of a script bundle but no source folder, so the next build
        // must delete it; keep.txt lacks that form and must survive.
        File.WriteAllText(P("out/lua/lua_old"), "stale");
        File.WriteAllText(P("out/lua/keep.txt"), "not a script bundle");
        Assert.Equal(0, Kestrel("lua", "build", P("src"), P("out"), "--byte-mode").code);
        foreach (var (path, bytes) in first) Assert.Equal(bytes, File.ReadAllBytes(path));
        // Equal bytes could also come from rewriting; the unchanged time stamp shows the file was
        // left alone.
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(P("out/lua/lua_logic")));
        Assert.False(File.Exists(P("out/lua/lua_old")));
        Assert.True(File.Exists(P("out/lua/keep.txt")));
    }

    [Fact]
    public void A_syntax_error_fails_the_build_with_file_and_line_and_writes_nothing()
    {
        Write("src/Logic/Broken.lua", "local a = 1\nlocal b = \nreturn a +");
        var run = Kestrel("lua", "build", P("src"), P("out"));
        Assert.Equal(1, run.code);
        Assert.Contains(P("src/Logic/Broken.lua") + ":3:", run.stderr);
        Assert.False(Directory.Exists(P("out")));
    }

    /// <summary>
    /// A script bundle's name is its folder path in lower case, joined by underscores. Logic_Net
    /// and the existing Logic/Net would therefore both give lua_logic_net, and one would overwrite
    /// the other.
    /// </summary>
    [Theory]
    [InlineData("src/ui.v2/Panel.lua", "cannot contain '.'")]
    [InlineData("src/Logic_Net/Proto.lua", "both make the script bundle lua/lua_logic_net")]
    public void Folders_the_host_could_not_find_are_refused(string extra, string message)
    {
        Write(extra, "return 1");
        var run = Kestrel("lua", "build", P("src"), P("out"));
        Assert.Equal(1, run.code);
        Assert.Contains(message, run.stderr);
    }

    [Fact]
    public void A_missing_or_empty_script_folder_is_an_error()
    {
        Assert.Contains("does not exist", Kestrel("lua", "build", P("nothing"), P("out")).stderr);
        // The folder exists but holds no script, which must give a different message from a folder
        // that is not there.
        Directory.CreateDirectory(P("empty"));
        Assert.Contains("no .lua scripts", Kestrel("lua", "build", P("empty"), P("out")).stderr);
    }
}
