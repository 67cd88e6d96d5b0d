/*
 * Takes bytecode made by string.dump through the ways a script can be loaded: Load, DoBuffer,
 * require and DoFile. Each test dumps a function inside Lua, receives the bytes as an array and
 * loads them again, whole or damaged. Damaged chunks must raise LuaException and leave the state
 * usable.
 */
namespace Kestrel.Lua.Tests;

public class BytecodeTests
{
    [Fact]
    public void Bytecode_from_string_dump_runs_back_from_bytes()
    {
        using var lua = new LuaState();
        using var dump = (LuaFunction)lua.DoString(@"
            return function()
              return string.dump(function(a, b)
                local t = {}
                for i = 1, a do t[i] = i * b end
                return #t, t[a], 'compiled'
              end)
            end")[0]!;
        byte[] bytecode = dump.Invoke<byte[]>();
        Assert.Equal(0x1b, bytecode[0]); // LuaJIT bytecode starts with ESC "LJ"
        Assert.Equal((byte)'L', bytecode[1]);

        // Load only compiles the bytes into a function; nothing runs until Call. With a = 5 and b
        // = 3 the table has five entries and the last is 5 * 3 = 15.
        using var chunk = lua.Load(bytecode, "=dumped");
        Assert.Equal(new object?[] { 5.0, 15.0, "compiled" }, chunk.Call(5, 3));

        // A chunk run straight from bytes, as DoFile does with a compiled script.
        using var dumpMain = (LuaFunction)lua.DoString("return function() return string.dump(function() return 'main', 42 end) end")[0]!;
        Assert.Equal(new object?[] { "main", 42.0 }, lua.DoBuffer(dumpMain.Invoke<byte[]>(), "=main"));

        // A cut-off chunk is refused with an error, not run.
        Assert.Throws<LuaException>(() => lua.DoBuffer(bytecode.AsSpan(0, 6), "=cut"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_precompiled_chunk_cut_anywhere_or_with_bytes_after_its_end_is_refused_and_the_state_goes_on(bool stripped)
    {
        using var lua = new LuaState();
        // The flag goes to string.dump as its strip argument, which leaves out debug information
        // and so changes the layout being cut. With two dollar signs the single braces stay Lua
        // tables and only the double ones are filled in.
        using var dump = (LuaFunction)lua.DoString($$"""
            return function()
              return string.dump(function(a) local t = { a * 2, 'text' } return t[1], t[2] end, {{(stripped ? "true" : "false")}})
            end
            """)[0]!;
        byte[] bytecode = dump.Invoke<byte[]>();
        // LuaJIT trusts the lengths in a chunk: cut inside one, it read past the buffer and could crash.
        for (int cut = 1; cut < bytecode.Length; cut++)
        {
            // The chunk name must appear in the message at each cut, even where the bytes that are
            // left are too few to hold anything useful.
            var e = Assert.Throws<LuaException>(() => lua.Load(bytecode.AsSpan(0, cut), "=Logic/Cut.lua"));
            Assert.Contains("Cut.lua", e.Message);
        }
        // A single zero byte after a whole chunk is enough for it to be refused.
        Assert.Throws<LuaException>(() => lua.Load([.. bytecode, 0], "=extra"));
        // The same state that refused all the cuts still loads the whole chunk: 21 * 2 = 42.
        Assert.Equal(new object?[] { 42.0, "text" }, lua.Load(bytecode, "=whole").Call(21));
    }

    [Fact]
    public void A_bytecode_script_is_served_by_the_loader_like_source()
    {
        using var folder = new LuaTestUtil.TempFolder();
        // A separate state compiles the script and is disposed before the loader is used, so the
        // second state can get it only from the file.
        using (var compiler = new LuaState())
        {
            // The script returns its own arguments after the text; require passes the module name,
            // hence "compiled" as the second entry below.
            using var f = (LuaFunction)compiler.DoString("return function() return string.dump(loadstring(\"return { 'from bytecode', ... }\")) end")[0]!;
            File.WriteAllBytes(Path.Combine(folder.Path, "compiled.lua"), f.Invoke<byte[]>());
        }
        var loader = new LuaScriptLoader();
        loader.AddSearchPath(folder.Path);
        using var lua = new LuaState(new LuaStateOptions { ScriptReader = loader });
        Assert.Equal(new object?[] { "from bytecode", "compiled" }, lua.DoString("local t = require('compiled') return t[1], t[2]"));
        using var viaDoFile = Assert.IsType<LuaTable>(lua.DoFile("compiled")[0]);
        Assert.Equal("from bytecode", viaDoFile[1]);

        // A compiled script damaged on disk fails to load with its name, through require and dofile alike.
        var whole = File.ReadAllBytes(Path.Combine(folder.Path, "compiled.lua"));
        // Drops the last three bytes, so the header is intact and the damage shows only at the
        // end.
        File.WriteAllBytes(Path.Combine(folder.Path, "damaged.lua"), whole[..(whole.Length - 3)]);
        Assert.Contains("damaged", Assert.Throws<LuaException>(() => lua.DoString("require('damaged')")).Message);
        Assert.Contains("truncated", Assert.Throws<LuaException>(() => lua.DoFile("damaged")).Message);
        // Two failed loads later the state still runs code.
        Assert.Equal(new object?[] { 2.0 }, lua.DoString("return 1 + 1"));
    }
}
