/*
 * Exercises precompiled Lua chunks end to end: bytes written by string.dump must load and run
 * again, and bytes that were cut, altered, extended or stripped of their seal must raise an error
 * instead of running. Each test creates its own Lua state, fetches a dump as a byte array by
 * invoking a Lua function, and feeds it to one or more load paths. The seal is the last
 * BytecodeCheck.SealLength bytes of a dump, so the tests slice from the end to remove it or to
 * reach the bytecode before it. DamagedChunk supplies the tests that need an intact chunk and a
 * corrupted twin of equal length.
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
        byte[] bytecode = dump.Invoke<byte[]>(); // string.dump seals what it writes
        Assert.Equal(0x1b, bytecode[0]); // LuaJIT bytecode starts with ESC "LJ"
        Assert.Equal((byte)'L', bytecode[1]);

        using var chunk = lua.Load(bytecode, "=dumped");
        // With a = 5 and b = 3 the loop fills t with 3, 6, 9, 12, 15, so #t is 5 and t[a] is 15.
        // Lua numbers arrive as doubles, hence 5.0 and 15.0.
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
        // The doubled dollar sign makes only double braces interpolate, so the Lua table's single
        // braces stay literal. The flag becomes string.dump's strip argument, so chunks with and
        // without debug information are both cut.
        using var dump = (LuaFunction)lua.DoString($$"""
            return function()
              return string.dump(function(a) local t = { a * 2, 'text' } return t[1], t[2] end, {{(stripped ? "true" : "false")}})
            end
            """)[0]!;
        byte[] bytecode = dump.Invoke<byte[]>(); // string.dump seals what it writes
        // LuaJIT trusts the lengths in a chunk: cut inside one, it read past the buffer and could crash.
        for (int cut = 1; cut < bytecode.Length; cut++)
        {
            // Cuts start at 1, because the leading ESC byte is what marks the buffer as bytecode,
            // and end one byte short of the whole, so they fall inside the seal as well as inside
            // the chunk.
            var e = Assert.Throws<LuaException>(() => lua.Load(bytecode.AsSpan(0, cut), "=Logic/Cut.lua"));
            Assert.Contains("Cut.lua", e.Message);
        }
        // One extra byte shifts the seal away from the end of the buffer, where it is expected.
        Assert.Throws<LuaException>(() => lua.Load([.. bytecode, 0], "=extra"));
        // The same state that refused all those loads must still run the intact chunk: 21 * 2 =
        // 42.
        Assert.Equal(new object?[] { 42.0, "text" }, lua.Load(bytecode, "=whole").Call(21));
    }

    [Fact]
    public void A_bytecode_script_is_served_by_the_loader_like_source()
    {
        using var folder = new LuaTestUtil.TempFolder();
        using (var compiler = new LuaState())
        {
            // Dumping the result of loadstring gives a main chunk, which accepts varargs. That
            // lets the script capture the module name require passes to it, checked below as t[2].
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
        // Removes the whole seal and the last three bytes of the bytecode, so the file is both
        // unsealed and incomplete; the DoFile error must report the truncation.
        File.WriteAllBytes(Path.Combine(folder.Path, "damaged.lua"), whole[..(whole.Length - BytecodeCheck.SealLength - 3)]);
        Assert.Contains("damaged", Assert.Throws<LuaException>(() => lua.DoString("require('damaged')")).Message);
        Assert.Contains("truncated", Assert.Throws<LuaException>(() => lua.DoFile("damaged")).Message);
        Assert.Equal(new object?[] { 2.0 }, lua.DoString("return 1 + 1"));
    }

    /// <summary>A chunk from string.dump with one byte of a function body changed: LuaJIT loads it, and running it
    /// could end the process. Its checksum no longer matches, so no path hands it to LuaJIT.</summary>
    private static (byte[] sealedChunk, byte[] damaged) DamagedChunk(LuaState lua)
    {
        using var dump = (LuaFunction)lua.DoString("""
            return function()
              return string.dump(function(t) local s = 0 for i = 1, #t do s = s + t[i].v * 2 end return s, 'ok' end, true)
            end
            """)[0]!;
        byte[] sealedChunk = dump.Invoke<byte[]>();
        var damaged = (byte[])sealedChunk.Clone();
        // Flipping one bit keeps the length and leaves the seal bytes untouched, so the damage
        // shows up as a checksum mismatch, not as a truncation. The change is made on a clone, so
        // the caller can still run the intact chunk.
        damaged[sealedChunk.Length - BytecodeCheck.SealLength - 4] ^= 0x02; // inside the last function's instructions
        return (sealedChunk, damaged);
    }

    [Fact]
    public void A_damaged_or_unsealed_chunk_is_refused_by_every_load_path_with_the_script_named()
    {
        using var folder = new LuaTestUtil.TempFolder();
        var loader = new LuaScriptLoader();
        loader.AddSearchPath(folder.Path);
        using var lua = new LuaState(new LuaStateOptions { ScriptReader = loader });
        var (sealedChunk, damaged) = DamagedChunk(lua);
        byte[] unsealed = sealedChunk[..^BytecodeCheck.SealLength];
        File.WriteAllBytes(Path.Combine(folder.Path, "Damaged.lua"), damaged);
        File.WriteAllBytes(Path.Combine(folder.Path, "Unsealed.lua"), unsealed);

        // Each case pairs the bytes passed directly to Load and DoBuffer with a file of the same
        // name, which the three file-based paths read through the loader.
        foreach (var (name, bytes, problem) in new[] { ("Damaged", damaged, "its checksum does not match"), ("Unsealed", unsealed, "without the build's checksum") })
        {
            // loadfile returns nil and a message instead of raising, so assert turns that into the
            // exception the other paths throw.
            string[] messages =
            [
                Assert.Throws<LuaException>(() => lua.Load(bytes, "@Logic/" + name + ".lua")).Message,
                Assert.Throws<LuaException>(() => lua.DoBuffer(bytes, "@Logic/" + name + ".lua")).Message,
                Assert.Throws<LuaException>(() => lua.DoFile(name)).Message,
                Assert.Throws<LuaException>(() => lua.DoString($"require('{name}')")).Message,
                Assert.Throws<LuaException>(() => lua.DoString($"assert(loadfile('{name}'))")).Message,
            ];
            Assert.All(messages, m => Assert.Contains(name + ".lua", m));
            Assert.All(messages, m => Assert.Contains(problem, m));
        }
        using var whole = lua.Load(sealedChunk, "@Logic/Whole.lua");
        using var t = (LuaTable)lua.DoString("return { { v = 1 }, { v = 2 } }")[0]!;
        // The loop doubles each v: 1 * 2 + 2 * 2 = 6.
        Assert.Equal(new object?[] { 6.0, "ok" }, whole.Call(t));
    }

    [Fact]
    public void A_state_that_accepts_unsealed_chunks_still_checks_the_seal_of_a_sealed_one()
    {
        using var lua = new LuaState(new LuaStateOptions { AcceptUnsealedBytecode = true });
        var (sealedChunk, damaged) = DamagedChunk(lua);
        using var unsealed = lua.Load(sealedChunk[..^BytecodeCheck.SealLength], "=debug");
        using var t = (LuaTable)lua.DoString("return { { v = 3 } }")[0]!;
        Assert.Equal(new object?[] { 6.0, "ok" }, unsealed.Call(t));
        // The damaged chunk still carries its seal, so the option that admits unsealed chunks does
        // not excuse the mismatch.
        Assert.Contains("checksum", Assert.Throws<LuaException>(() => lua.Load(damaged, "=debug")).Message);
        // Sealing is not repeatable: a chunk that already ends in a seal is rejected as an
        // argument.
        Assert.Throws<ArgumentException>(() => BytecodeCheck.Seal(sealedChunk));
    }

    [Fact]
    public void Lua_s_own_load_and_loadstring_check_the_seal_and_string_dump_writes_one()
    {
        using var lua = new LuaState();
        var (sealedChunk, damaged) = DamagedChunk(lua);
        // The reader hands load the chunk as its first 10 bytes, then the rest, then nil to
        // finish, so the check has to cover the joined pieces. Failures come back as nil plus a
        // message, which the probe returns as a flag and a string for each route.
        using var probe = (LuaFunction)lua.DoString("""
            return function(chunk)
              local viaString, e1 = loadstring(chunk, "=Logic/Probe.lua")
              local i = 0
              local viaReader, e2 = load(function() i = i + 1 if i == 1 then return chunk:sub(1, 10) elseif i == 2 then return chunk:sub(11) end end, "=Logic/Probe.lua")
              return viaString ~= nil, tostring(e1), viaReader ~= nil, tostring(e2)
            end
            """)[0]!;
        Assert.Equal(new object?[] { true, "nil", true, "nil" }, probe.Call(sealedChunk));
        var refused = probe.Call(damaged);
        Assert.Equal((false, false), ((bool)refused[0]!, (bool)refused[2]!));
        // The leading "=" of the chunk name tells Lua to use the rest verbatim, so it is absent
        // from the message.
        Assert.All(new[] { refused[1], refused[3] }, e => Assert.Equal("Logic/Probe.lua: damaged precompiled chunk (its checksum does not match its bytes)", e));
        Assert.Contains("without the build's checksum", (string)probe.Call(sealedChunk[..^BytecodeCheck.SealLength])[1]!);
        // Source goes through as before, and a script's dump of its own function loads back.
        Assert.Equal(new object?[] { 7.0, 12.0 }, lua.DoString("""
            local f = loadstring("return 7")
            local g = loadstring(string.dump(function(a) return a * 3 end))
            return f(), g(4)
            """));
    }
}
