/*
 * Feeds malformed protobuf bytes, ill-fitting Lua tables and wrong arguments to the pb functions,
 * and checks the error text that pcall hands back. Each test builds its own state, and several
 * finish with a plain encode or decode on it to show that an error left it usable. The last two
 * tests use seeded random input: one decodes bytes, encodes the result again and compares it with
 * Google.Protobuf's reading, the other compiles damaged .proto text.
 */
using Google.Protobuf;
using Kestrel.Lua.Tests.Protobuf.Schema;

namespace Kestrel.Lua.Tests.Protobuf;

/// <summary>Bytes that are not a message and tables that do not fit the type: each is a Lua error with a clear message,
/// the state keeps working, and random bytes never crash or hang the decoder.</summary>
public class PbBadInputTests
{
    /// <summary>
    /// Offsets in the messages count from 1 and point at the value, not its tag. In 12 10 41 42 the
    /// tag is byte 1 and the length 0x10 = 16 is byte 2, so the data should start at offset 3,
    /// where just two bytes remain.
    /// </summary>
    public static TheoryData<string, string, string> BadMessages => new()
    {
        { "truncated varint", "08 FF", "invalid varint value at offset 2" },
        { "varint longer than ten bytes", "08 FF FF FF FF FF FF FF FF FF FF 01", "invalid varint value at offset 2" },
        { "length past the end", "12 10 41 42", "unfinished bytes (len 16 at offset 3)" },
        { "wrong wire type", "0A 01 00", "type mismatch for field 'id' at offset 2, varint expected for type int32, got bytes" },
        { "truncated fixed32", "45 01 02", "invalid fixed32 value at offset 2" },
        { "truncated value inside a packed run", "9A 01 02 FF FF", "invalid varint value at offset 4" },
        { "nested message past its end", "8A 01 05 0D 00 00", "unfinished bytes (len 5 at offset 4)" },
        { "map entry with a wrong key type", "B2 01 02 08 01", "type mismatch for field 'key' at offset 5, bytes expected for type string, got varint" },
        { "group without its end", "9A 02 03 5B 08 01", "group 11 has no end" },
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public void Bytes_that_are_not_a_message_raise_an_error_naming_the_fault(string what, string hex, string message)
    {
        using var lua = ProtoTestUtil.NewState();
        // FromHexString accepts hex digits alone, so the spaces that keep the rows readable are
        // removed first.
        lua.SetGlobal("BYTES", Convert.FromHexString(hex.Replace(" ", "")));
        // The second decode runs after the failed one in the same state. Its bytes are tag 13
        // (field 1, fixed32) and the little-endian float 1.0, hence the 1.0 expected in r[2].
        var r = lua.DoString("local ok, e = pcall(pb.decode, 'kestrel.test.Player', BYTES) return ok, e, pb.decode('kestrel.test.Vec3', '\\13\\0\\0\\128\\63').x");
        Assert.True(r[0] is false, what);
        Assert.Contains(message, LuaTestUtil.FirstLine(r[1]));
        Assert.Equal(1.0, r[2]);
    }

    /// <summary>What cannot be read in fields the type does not know is stepped over, as the original library does.</summary>
    [Theory]
    [InlineData("invalid wire type", "97 03 08 05")]
    [InlineData("field number zero", "00 00 08 05")]
    [InlineData("stray end-group tag", "94 03 08 05")]
    [InlineData("unknown group without its end", "A3 06 08 05")]
    [InlineData("truncated tag at the end", "08 05 FF FF")]
    public void Damaged_unknown_fields_are_stepped_over(string what, string hex)
    {
        using var lua = ProtoTestUtil.NewState();
        lua.SetGlobal("BYTES", Convert.FromHexString(hex.Replace(" ", "")));
        // Each row holds an intact 08 05, which is field 1 as varint 5, before or after the
        // damage. In the first row 97 03 is 407 = 50 * 8 + 7, a field 50 with the undefined wire
        // type 7; reading id as 5 proves the decoder resumed at the right byte.
        Assert.True(5.0.Equals(lua.DoString("return pb.decode('kestrel.test.Player', BYTES).id")[0]), what);
    }

    [Fact]
    public void Messages_nested_too_deep_are_refused_on_both_sides()
    {
        using var lua = ProtoTestUtil.NewState();
        var deep = new Player { Id = 1 };
        // 150 wrappers put the innermost message well past the limit of 100. The encode side gets
        // a table that is its own mentor, which has no bottom at all, so a depth limit is what
        // ends that recursion.
        for (int i = 0; i < 150; i++) deep = new Player { Mentor = deep };
        lua.SetGlobal("BYTES", deep.ToByteArray());
        var r = lua.DoString(@"
            local ok, e = pcall(pb.decode, 'kestrel.test.Player', BYTES)
            local t = {} t.mentor = t
            local ok2, e2 = pcall(pb.encode, 'kestrel.test.Player', t)
            return ok, e, ok2, e2");
        Assert.Equal(false, r[0]);
        Assert.Contains("messages nested deeper than 100 levels", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.Contains("does a table contain itself?", (string)r[3]!);
    }

    /// <summary>
    /// The first string is Lua source pasted into the call. Errors inside a list name the list
    /// field, while those inside a map name 'key' or 'value' instead of the map. 1/0 has the right
    /// Lua type but is infinite, so it fails as a number without an integer form.
    /// </summary>
    public static TheoryData<string, string> BadTables => new()
    {
        { "{ id = 'abc' }", "bad argument #2 (number/'#number' expected for field 'id', got string)" },
        { "{ gold = 1/0 }", "number has no integer representation" },
        { "{ gold = '#9x' }", "number/'#number' expected for field 'gold', got string" },
        { "{ name = {} }", "string expected for field 'name', got table" },
        { "{ pos = 5 }", "table expected at field 'pos', got number" },
        { "{ items = { 1 } }", "table expected at field 'items', got number" },
        { "{ scores = { 1, 'x' } }", "number/'#number' expected for field 'scores', got string" },
        { "{ scores = 3 }", "table expected at field 'scores', got number" },
        { "{ rank = 'RANK_NOPE' }", "can not encode unknown enum 'RANK_NOPE' at field 'rank'" },
        { "{ rank = true }", "number/string expected at enum field 'rank', got boolean" },
        { "{ stats = { [{}] = 1 } }", "string expected for field 'key', got table" },
        { "{ stats = { a = 'b' } }", "number/'#number' expected for field 'value', got string" },
        { "{ bag = { [1] = 'x' } }", "table expected at field 'value', got string" },
        { "{ items = { { name = print } } }", "string expected for field 'name', got function" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_field_of_the_wrong_Lua_type_raises_an_error_naming_the_field(string table, string message)
    {
        using var lua = ProtoTestUtil.NewState();
        // Doubled braces come out as single ones in the interpolated string. The closing encode of
        // id = 1 gives the two bytes 08 01, so a length of 2 shows the state still encodes after
        // the error.
        var r = lua.DoString($"local ok, e = pcall(pb.encode, 'kestrel.test.Player', {table}) return ok, e, #pb.encode('kestrel.test.Player', {{ id = 1 }})");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, LuaTestUtil.FirstLine(r[1]));
        Assert.Equal(2.0, r[2]);
    }

    [Theory]
    [InlineData("pb.encode('kestrel.test.Player', 'x')", "bad argument #2 (table expected, got string)")]
    [InlineData("pb.encode('kestrel.Nope', {})", "bad argument #1 (type 'kestrel.Nope' does not exists)")]
    [InlineData("pb.decode('kestrel.Nope', '')", "bad argument #1 (type 'kestrel.Nope' does not exists)")]
    [InlineData("pb.decode('kestrel.test.Player', {})", "bad argument #2 (string/buffer/slice expected, got table)")]
    [InlineData("pb.encode(1, {})", "bad argument #1 (string/buffer/slice expected, got number)")]
    [InlineData("pb.option('nope')", "bad argument #1 (invalid option 'nope')")]
    [InlineData("pb.pack('kestrel.Nope', 1)", "bad argument #1 (type 'kestrel.Nope' does not exists)")]
    [InlineData("pb.hook('kestrel.Nope')", "bad argument #1 (type not found)")]
    public void Bad_arguments_raise_errors(string call, string message)
    {
        using var lua = ProtoTestUtil.NewState();
        // The call sits inside a function so that it runs under pcall; written directly as pcall's
        // argument it would raise before pcall started.
        var r = lua.DoString($"return pcall(function() return {call} end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
    }

    /// <summary>Thousands of random and mutated inputs: every one decodes or fails with a message; what decodes encodes
    /// again to bytes that Google.Protobuf reads and that decode to the same table.</summary>
    [Fact]
    public void Random_bytes_never_crash_or_hang_the_decoder()
    {
        using var lua = ProtoTestUtil.NewState();
        // Returns the decoded table, or false when decoding failed with a non-empty message. Any
        // other kind of error trips the assert, which is outside the inner pcall. The option is
        // set because a Lua number is a double, exact for integers just up to 2^53, and random
        // varints can exceed that.
        using var decode = (LuaFunction)lua.DoString(@"
            pb.option('int64_as_string')
            return function(bytes)
              local ok, t = pcall(pb.decode, 'kestrel.test.Player', bytes)
              if ok then return t end
              assert(type(t) == 'string' and #t > 0, tostring(t))
              return false
            end")[0]!;
        // The fixed seed repeats the same inputs on every run, so a failure can be reproduced.
        var random = new Random(20240601);
        var samples = new[]
        {
            new Player { Id = 5, Name = "x", Items = { new Item { Id = 1, Name = "a" } }, Scores = { 1, 2, 3 }, Email = "e" }.ToByteArray(),
            new Player { Stats = { ["a"] = 1 }, Bag = { [2] = new Item { Count = -1 } }, Pos = new Vec3 { X = 1 }, Gold = -9 }.ToByteArray(),
            new Player { Settings = new Settings { Version = 1, Extra = new Settings.Types.Extra { A = 2 }, Slots = { 4 } }, History = { Rank.Gold } }.ToByteArray(),
        };
        // Google.Protobuf counts unknown fields when it compares messages; discarding them limits
        // the comparison to fields the schema defines.
        var parser = Player.Parser.WithDiscardUnknownFields(true);
        using var encode = (LuaFunction)lua.DoString("return function(t) return pb.encode('kestrel.test.Player', t) end")[0]!;
        int accepted = 0, compared = 0;
        for (int i = 0; i < 6000; i++)
        {
            byte[] bytes;
            // Even rounds use 0 to 47 random bytes, which mostly test rejection. Odd rounds start
            // from a valid message, so damage reaches deeper into the decoder.
            if (i % 2 == 0)
            {
                bytes = new byte[random.Next(0, 48)];
                random.NextBytes(bytes);
            }
            else
            {
                var sample = samples[random.Next(samples.Length)];
                // The range makes a new array, so the overwrites below leave the sample intact.
                // The prefix may be empty, and the loop then stops at once because there is no
                // byte to replace; otherwise zero to two bytes change.
                bytes = sample[..random.Next(sample.Length + 1)];
                for (int k = random.Next(0, 3); k > 0 && bytes.Length > 0; k--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            }
            var result = decode.Call(bytes)[0];
            if (result is not LuaTable table) continue;
            // The table holds a reference into the Lua state; the using releases it on each round,
            // also when the catch below continues.
            using (table)
            {
                accepted++;
                // The table is read into a Player directly, then again by way of pb.encode and
                // Google's parser. Equal results mean that encoding lost nothing the decoder had
                // produced.
                var first = ProtoTestUtil.ReadTable<Player>(lua, table, decoded: true);
                Player again;
                try { again = parser.ParseFrom(encode.Invoke<LuaTable, byte[]>(table)); }
                catch (InvalidProtocolBufferException) { continue; } // a string that is not UTF-8: Google.Protobuf refuses it
                Assert.Equal(first, again);
                compared++;
            }
        }
        // Without these floors the test could pass while rejecting all input and comparing
        // nothing. The gap between the two counts is the messages Google.Protobuf refused.
        Assert.InRange(accepted, 300, 6000);
        Assert.InRange(compared, 300, accepted);
        Assert.Equal(2.0, lua.DoString("return #pb.encode('kestrel.test.Player', { id = 1 })")[0]);
    }

    /// <summary>Random text and mutated .proto sources through the protoc module: each compiles or raises a Lua error
    /// with a message (syntax errors name the line and column); nothing crashes or hangs.</summary>
    [Fact]
    public void Random_text_never_crashes_or_hangs_the_proto_compiler()
    {
        using var lua = ProtoTestUtil.NewState(load: false);
        // Makes a new protoc object per call and sorts the outcome into 'ok', 'syntax' for an
        // error that starts with a line and column, or 'other'. An error that is not a non-empty
        // string fails the assert.
        using var compile = (LuaFunction)lua.DoString(@"
            local protoc = require 'protoc'
            return function(text)
              local p = protoc.new()
              p.proto3_optional = true
              local ok, e = pcall(p.compile, p, text)
              if ok then return 'ok' end
              assert(type(e) == 'string' and #e > 0, tostring(e))
              return e:match('^<input>:%d+:%d+: ') and 'syntax' or 'other'
            end")[0]!;
        // The text is compiled on its own, so the import goes, and with it the field whose type
        // comes from that import.
        string source = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Protobuf", "Sources", "game.proto"))
            .Replace("import \"legacy.proto\";", "").Replace("kestrel.legacy.Settings settings = 35;", "");
        // A schema of custom options with aggregate values and option paths, mutated the same way.
        string options = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Protobuf", "Sources", "options.proto"));
        // Both sources must compile undamaged; otherwise the errors counted below would say
        // nothing about the mutations.
        Assert.Equal("ok", compile.Call(source)[0]);
        Assert.Equal("ok", compile.Call(options)[0]);
        var random = new Random(20270103);
        // Characters are drawn one at a time, so the words here merely make their letters and the
        // punctuation more likely.
        const string alphabet = "message enum {}[]()<>;=,.:\"'/*-+_0123456789abcxyz \n\toption syntax proto3 map oneof repeated";
        int syntax = 0;
        for (int i = 0; i < 1500; i++)
        {
            string text;
            // Rounds rotate through three inputs: 0 to 119 random characters, a damaged game.proto
            // and a damaged options.proto.
            if (i % 3 == 0)
            {
                var chars = new char[random.Next(0, 120)];
                for (int k = 0; k < chars.Length; k++) chars[k] = alphabet[random.Next(alphabet.Length)];
                text = new string(chars);
            }
            else
            {
                var chars = (i % 3 == 1 ? source : options).ToCharArray();
                // Replaces one to three characters in a copy, then keeps a prefix of at least half
                // the text, so many cases end in the middle of a declaration.
                for (int k = random.Next(1, 4); k > 0; k--) chars[random.Next(chars.Length)] = alphabet[random.Next(alphabet.Length)];
                text = new string(chars, 0, random.Next(chars.Length / 2, chars.Length + 1));
            }
            if ((string?)compile.Call(text)[0] == "syntax") syntax++;
        }
        // At least 300 of the 1500 texts must fail with a position, which shows that the damage
        // reaches the parser and that its errors carry line and column.
        Assert.InRange(syntax, 300, 1500);
    }
}
