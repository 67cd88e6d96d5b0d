/*
 * Covers the modules a script finds in a LuaState (cjson, cjson.safe, lpeg, bit) and those a
 * caller adds through LuaStateOptions. The first tests use the modules from scripts and compare
 * the results with C# values. The later ones follow the loading: libraries are opened while the
 * state is being built, preloads only when a script requires them, and an opener that throws makes
 * the constructor fail. The last test asks for native libraries and functions that do not exist,
 * without a state.
 */
namespace Kestrel.Lua.Tests;

public class ModuleTests
{
    [Fact]
    public void Cjson_encodes_and_decodes_with_null_and_sparse_array_rules()
    {
        using var lua = new LuaState();
        var r = lua.DoString(@"
            local cjson = require('cjson')
            local t = cjson.decode([[{""a"":[1,2,null,{""b"":true}],""s"":""\u00e9x""}]])
            local nullIsNull = t.a[3] == cjson.null
            local okSparse, errSparse = pcall(cjson.encode, { [1] = 1, [2] = 2, [40] = 3 })
            cjson.encode_sparse_array(true)
            local sparseAsObject = cjson.encode({ [1] = 'x', [40] = 'y' })
            return #t.a, nullIsNull, t.a[4].b, t.s, cjson.encode({ 1, 2, cjson.null }),
                   okSparse, errSparse, sparseAsObject:find('""40"":""y""', 1, true) ~= nil,
                   cjson.encode({ [1] = 'a', [3] = 'c' })");
        Assert.Equal(4.0, r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal(true, r[2]);
        Assert.Equal("éx", r[3]);
        Assert.Equal("[1,2,null]", r[4]);
        // Three values spread up to index 40 are refused, and that attempt has to come before
        // encode_sparse_array(true) changes the setting. After it, keys 1 and 40 become an object
        // with string keys, while keys 1 and 3 are close enough to stay an array with null in the
        // gap.
        Assert.Equal(false, r[5]);
        Assert.Contains("excessively sparse array", (string)r[6]!);
        Assert.Equal(true, r[7]);
        Assert.Equal("[\"a\",null,\"c\"]", r[8]);
    }

    [Fact]
    public void Cjson_safe_returns_nil_and_a_message_on_bad_JSON()
    {
        using var lua = new LuaState();
        // The plain decode raises an error on bad input and needs pcall, while the safe one
        // returns nil and the message as ordinary results. They are two separate module tables, so
        // a script can use both side by side.
        var r = lua.DoString(@"
            local safe = require('cjson.safe')
            local v, err = safe.decode('{""a"": [1, 2')
            local ok = pcall(require('cjson').decode, '{bad')
            return v, err, ok, safe.decode('[7]')[1], safe ~= require('cjson'), package.loaded['cjson.safe'] == safe");
        Assert.Null(r[0]);
        Assert.Contains("Expected", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.Equal(7.0, r[3]);
        Assert.Equal(true, r[4]);
        Assert.Equal(true, r[5]);
    }

    [Fact]
    public void An_lpeg_grammar_captures_what_it_matches()
    {
        using var lua = new LuaState();
        // Name and value are both captured, so three pairs give six results, and the sixth is the
        // number -5 because the number pattern passes its text to tonumber. The list itself is
        // optional, but the closing -1 demands the end of the text, so 'hp = ' without a value
        // gives nil.
        var r = lua.DoString(@"
            local P, R, S, C, Ct, Cg, V = lpeg.P, lpeg.R, lpeg.S, lpeg.C, lpeg.Ct, lpeg.Cg, lpeg.V
            local space = S(' \t')^0
            local name = C(R('az', 'AZ') * R('az', 'AZ', '09')^0)
            local number = C(P('-')^-1 * R('09')^1) / tonumber
            local grammar = P{ 'list',
              list = Ct((V'pair' * (space * ',' * space * V'pair')^0)^-1) * -1,
              pair = Cg(name * space * '=' * space * (number + name)),
            }
            local pairs_ = grammar:match('hp = 120, name = Ayla, gold=-5')
            local bad = grammar:match('hp = ')
            return #pairs_, pairs_[1], pairs_[2], pairs_[6], bad, lpeg == require('lpeg')");
        Assert.Equal(new object?[] { 6.0, "hp", 120.0, -5.0, null, true }, r);
    }

    [Fact]
    public void Bit_operations_work_on_32_bit_integers()
    {
        using var lua = new LuaState();
        // Results are signed 32-bit numbers: shifting 1 left by 31 sets the sign bit and gives
        // -2147483648. rshift fills with zeros, so -1 shifted by 28 leaves 15, while arshift keeps
        // the sign and turns -16 into -4.
        var r = lua.DoString("return bit.band(0xff, 0x0f), bit.bor(1, 4), bit.bxor(5, 1), bit.lshift(1, 31), bit.rshift(-1, 28), bit.bnot(0), bit.tohex(255), bit.arshift(-16, 2)");
        Assert.Equal(new object?[] { 15.0, 5.0, 4.0, -2147483648.0, 15.0, -1.0, "000000ff", -4.0 }, r);
    }

    [Fact]
    public void Modules_are_set_up_in_order_preloads_first_then_libraries_then_lpeg_bit_and_json()
    {
        var events = new List<string>();
        // Makes an opener that notes which modules are loaded at the moment it runs, then returns
        // a table with its own name as the module. In RawSetField the table is at -2 because the
        // string lies on top of it.
        LuaCallback Opener(string name) => s =>
        {
            events.Add($"{name} opened, lpeg loaded: {ToBool(s, "lpeg")}, cjson loaded: {ToBool(s, "cjson")}");
            s.NewTable();
            s.PushString(name);
            s.RawSetField(-2, "name");
            return 1;
        };
        var options = new LuaStateOptions();
        foreach (var name in new[] { "pb", "pb.io", "pb.buffer", "pb.conv", "pb.slice" })
            options.Preloads.Add(LuaModule.FromCallback(name, Opener(name)));
        options.Libraries.Add(LuaModule.FromCallback("protobuf_c", Opener("protobuf_c"), setGlobal: true));

        using var lua = new LuaState(options);
        // Only the library has run by now, ahead of lpeg and cjson. The five preloads wait in
        // package.preload until the script below requires them, by which time both modules are
        // loaded.
        Assert.Equal(new[] { "protobuf_c opened, lpeg loaded: False, cjson loaded: False" }, events);

        var r = lua.DoString(@"
            local names = {}
            for _, n in ipairs({ 'pb', 'pb.io', 'pb.buffer', 'pb.conv', 'pb.slice' }) do
              names[#names + 1] = type(package.preload[n]) .. ':' .. require(n).name
            end
            return table.concat(names, ','), protobuf_c.name, package.loaded.protobuf_c == protobuf_c,
                   type(package.loaded.cjson), type(package.loaded['cjson.safe']), type(lpeg), type(bit)");
        Assert.Equal(new object?[] { "function:pb,function:pb.io,function:pb.buffer,function:pb.conv,function:pb.slice", "protobuf_c", true, "table", "table", "table", "table" }, r);
        Assert.Equal(6, events.Count);
        Assert.StartsWith("pb opened, lpeg loaded: True, cjson loaded: True", events[1]);
    }

    /// <summary>
    /// Reads the registry's _LOADED table, which scripts know as package.loaded, with raw access so
    /// that no metamethod runs. It pushes two values and pops two, which leaves the opener's stack
    /// as it was.
    /// </summary>
    private static bool ToBool(LuaStack s, string module)
    {
        s.RawGetField(LuaApi.LUA_REGISTRYINDEX, "_LOADED");
        s.RawGetField(-1, module);
        bool loaded = !s.IsNoneOrNil(-1);
        s.Pop(2);
        return loaded;
    }

    [Fact]
    public void A_module_whose_opener_fails_stops_the_state_with_its_name()
    {
        var options = new LuaStateOptions();
        options.Libraries.Add(LuaModule.FromCallback("protobuf_c", _ => throw new InvalidOperationException("no descriptors")));
        var e = Assert.Throws<LuaException>(() => new LuaState(options));
        Assert.Contains("cannot open the module protobuf_c", e.Message);
        Assert.Contains("no descriptors", e.Message);
    }

    [Fact]
    public void Missing_native_libraries_give_one_error_naming_the_package()
    {
        Assert.False(LuaNativeLibrary.TryLoad(["libluajit-missing.so.9"], out _, out var failure));
        Assert.Contains("LuaJIT 2.1 was not found", failure!.Message);
        Assert.Contains("libluajit-missing.so.9", failure.Message);
        if (OperatingSystem.IsLinux()) Assert.Contains("apt-get install libluajit-5.1-2", failure.Message);

        // Creating the module object does not fail; the search happens in GetFunction. The second
        // call asks for another function but must give the same message, because it is the library
        // that is missing.
        var json = new OsLuaModule("the JSON module for scripts (lua-cjson)", "lua-cjson", ["/nowhere/cjson.so", "liblua5.1-cjson-missing.so"]);
        var first = Assert.Throws<DllNotFoundException>(() => json.GetFunction("luaopen_cjson"));
        var second = Assert.Throws<DllNotFoundException>(() => json.GetFunction("luaopen_cjson_safe"));
        Assert.Contains("Install the package lua-cjson", first.Message);
        Assert.Contains("/nowhere/cjson.so", first.Message);
        Assert.Equal(first.Message, second.Message);

        // A function that cannot be found raises the same exception type as a missing library,
        // again naming the package.
        var e = Assert.Throws<DllNotFoundException>(() => OsLuaModule.Lpeg.GetFunction("luaopen_nothing"));
        Assert.Contains("lua-lpeg", e.Message);
    }
}
