/*
 * Feeds the pb module input that it has to refuse: bytes that are not a message, tables that do
 * not fit the type, and wrong arguments. The tests driven by rows run one call under pcall in a
 * new state and compare the message; those for bytes and tables then make a valid call to show
 * that the module still works. A separate test covers nesting depth in both directions. The random
 * test also checks input that is accepted, by comparing the decoded table with what
 * Google.Protobuf reads from the same bytes.
 */
using Google.Protobuf;
using Kestrel.Lua.Tests.Protobuf.Schema;

namespace Kestrel.Lua.Tests.Protobuf;

/// <summary>Bytes that are not a message and tables that do not fit the type: each is a Lua error with a clear message,
/// the state keeps working, and random bytes never crash or hang the decoder.</summary>
public class PbBadInputTests
{
    /// <summary>
    /// Each row holds a label, the bytes in hex and a part of the message that must appear.
    /// Positions count from 1: in 08 FF the tag is byte 1, so the truncated varint is reported at
    /// byte 2. In 12 10 41 42 the length is hex 10, which is 16, with only two bytes left after it.
    /// </summary>
    public static TheoryData<string, string, string> BadMessages => new()
    {
        { "truncated varint", "08 FF", "truncated varint at byte 2" },
        { "varint longer than ten bytes", "08 FF FF FF FF FF FF FF FF FF FF 01", "malformed varint (longer than 10 bytes) at byte 2" },
        { "length past the end", "12 10 41 42", "length 16 runs past the end of the data (2 bytes left) at byte 2" },
        { "wrong wire type", "0A 01 00", "wire type mismatch for field 'id' of 'kestrel.test.Player': varint expected for int32, got length-delimited at byte 1" },
        { "invalid wire type", "0F", "invalid wire type 7 at byte 1" },
        { "field number zero", "00 00", "field number 0 in a tag at byte 1" },
        { "stray end-group tag", "0C", "unexpected end-group tag of field 1 at byte 1" },
        { "truncated fixed32", "45 01 02", "truncated fixed32 value at byte 2" },
        { "truncated value inside a packed run", "9A 01 02 FF FF", "truncated varint at byte 4" },
        { "nested message past its end", "8A 01 05 0D 00 00", "length 5 runs past the end" },
        { "map entry with a wrong key type", "B2 01 02 08 01", "wire type mismatch for field 'key' of 'kestrel.test.Player.StatsEntry'" },
        { "group without its end", "9A 02 03 5B 08 01", "group 11 has no end" },
        { "unknown group without its end", "A3 06 08 01", "group 100 has no end" },
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public void Bytes_that_are_not_a_message_raise_an_error_naming_the_fault(string what, string hex, string message)
    {
        using var lua = ProtoTestUtil.NewState();
        // The spaces in the rows are only for reading, and FromHexString refuses them, so they are
        // removed first. The byte array arrives in Lua as a string, which is what pb.decode takes.
        lua.SetGlobal("BYTES", Convert.FromHexString(hex.Replace(" ", "")));
        // After the failed decode the same script decodes a valid Vec3, whose x must be 1; this
        // shows that the error left the decoder usable.
        var r = lua.DoString("local ok, e = pcall(pb.decode, 'kestrel.test.Player', BYTES) return ok, e, pb.decode('kestrel.test.Vec3', '\\13\\0\\0\\128\\63').x");
        // The label is passed as the assertion message, so a failure tells which row decoded when
        // it should not have.
        Assert.True(r[0] is false, what);
        Assert.StartsWith("pb.decode 'kestrel.test.Player': ", LuaTestUtil.FirstLine(r[1]));
        Assert.Contains(message, (string)r[1]!);
        Assert.Equal(1.0, r[2]);
    }

    [Fact]
    public void Messages_nested_too_deep_are_refused_on_both_sides()
    {
        using var lua = ProtoTestUtil.NewState();
        var deep = new Player { Id = 1 };
        // 150 mentors around the innermost player go well past the limit of 100 levels for
        // decoding. For encoding, a table that is its own mentor has no end at all, so only a
        // depth check can stop it.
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
    /// Each row holds a table constructor and the start of the expected message. An element of a
    /// repeated field is named with its Lua index, as in scores[2]; a bad map value is reported as
    /// field 'value' of the entry type; and a field inside a nested message is named by the nested
    /// type, kestrel.test.Item, not by Player. 1/0 is infinity in Lua, which an integer field
    /// cannot hold.
    /// </summary>
    public static TheoryData<string, string> BadTables => new()
    {
        { "{ id = 'abc' }", "field 'id' of 'kestrel.test.Player': number expected, got string 'abc'" },
        { "{ gold = 1/0 }", "field 'gold' of 'kestrel.test.Player': a finite number expected, got number" },
        { "{ gold = '#99999999999999999999' }", "field 'gold' of 'kestrel.test.Player': number expected, got string" },
        { "{ name = {} }", "field 'name' of 'kestrel.test.Player': string expected, got table" },
        { "{ online = 'yes' }", "field 'online' of 'kestrel.test.Player': boolean expected, got string 'yes'" },
        { "{ pos = 5 }", "field 'pos' of 'kestrel.test.Player': table expected, got number" },
        { "{ items = { 1 } }", "field 'items[1]' of 'kestrel.test.Player': table expected, got number" },
        { "{ scores = { 1, 'x' } }", "field 'scores[2]' of 'kestrel.test.Player': number expected, got string 'x'" },
        { "{ scores = 3 }", "field 'scores' of 'kestrel.test.Player': table expected, got number" },
        { "{ rank = 'RANK_NOPE' }", "field 'rank' of 'kestrel.test.Player': 'RANK_NOPE' is not a value of enum 'kestrel.test.Rank'" },
        { "{ rank = true }", "field 'rank' of 'kestrel.test.Player': enum name or number expected, got boolean" },
        { "{ stats = { [{}] = 1 } }", "field 'stats' of 'kestrel.test.Player': a map key is a table" },
        { "{ stats = { a = 'b' } }", "field 'value' of 'kestrel.test.Player.StatsEntry': number expected, got string 'b'" },
        { "{ bag = { [1] = 'x' } }", "field 'bag' of 'kestrel.test.Player': table expected, got string" },
        { "{ items = { { name = print } } }", "field 'name' of 'kestrel.test.Item': string expected, got function" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_field_of_the_wrong_Lua_type_raises_an_error_naming_the_field(string table, string message)
    {
        using var lua = ProtoTestUtil.NewState();
        // Doubled braces are literal ones in an interpolated string, while {table} is replaced by
        // the row. The valid message at the end is 2 bytes long, one for the tag and one for the
        // value 1, and shows that encoding still works after the error.
        var r = lua.DoString($"local ok, e = pcall(pb.encode, 'kestrel.test.Player', {table}) return ok, e, #pb.encode('kestrel.test.Player', {{ id = 1 }})");
        Assert.Equal(false, r[0]);
        Assert.StartsWith($"pb.encode 'kestrel.test.Player': {message}", LuaTestUtil.FirstLine(r[1]));
        Assert.Equal(2.0, r[2]);
    }

    [Theory]
    [InlineData("pb.encode('kestrel.test.Player', 'x')", "bad argument #2 (table expected, got string)")]
    [InlineData("pb.encode('kestrel.Nope', {})", "message type 'kestrel.Nope' is not loaded")]
    [InlineData("pb.decode('kestrel.Nope', '')", "message type 'kestrel.Nope' is not loaded")]
    [InlineData("pb.decode('kestrel.test.Player', {})", "bad argument #2 (string expected, got table)")]
    [InlineData("pb.decode('kestrel.test.Player', '', 5)", "bad argument #3 (table expected, got number)")]
    [InlineData("pb.enum('kestrel.Nope', 1)", "enum type 'kestrel.Nope' is not loaded")]
    [InlineData("pb.option('enable_hooks')", "pb.option: invalid option 'enable_hooks'")]
    [InlineData("pb.fromhex('0g')", "invalid hex digit 'g'")]
    [InlineData("pb.unpack('\\1', 'vv')", "pb.unpack: truncated varint at byte 2")]
    [InlineData("pb.pack('z', 1)", "invalid format letter 'z'")]
    public void Bad_arguments_raise_errors(string call, string message)
    {
        using var lua = ProtoTestUtil.NewState();
        // The call runs inside a Lua function, so its message may begin with a script position;
        // that is why the test looks for the text anywhere in it.
        var r = lua.DoString($"return pcall(function() return {call} end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
    }

    /// <summary>Thousands of random and mutated inputs: every one decodes or fails with a message; when Google.Protobuf
    /// also accepts the bytes, both read the same message.</summary>
    [Fact]
    public void Random_bytes_never_crash_or_hang_the_decoder()
    {
        using var lua = ProtoTestUtil.NewState();
        // Returns the decoded table, or false when pb.decode raised an error with its own prefix;
        // an error of another form trips the assert and fails the test. The int64_as_string option
        // matters for the comparison below, since a double cannot hold every 64-bit integer above
        // 2^53 exactly.
        using var decode = (LuaFunction)lua.DoString(@"
            pb.option('int64_as_string')
            return function(bytes)
              local ok, t = pcall(pb.decode, 'kestrel.test.Player', bytes)
              if ok then return t end
              assert(type(t) == 'string' and t:find(""pb.decode 'kestrel.test.Player': "", 1, true), tostring(t))
              return false
            end")[0]!;
        // The fixed seed repeats the same inputs on each run, so a failure can be reproduced.
        var random = new Random(20240601);
        var samples = new[]
        {
            new Player { Id = 5, Name = "x", Items = { new Item { Id = 1, Name = "a" } }, Scores = { 1, 2, 3 }, Email = "e" }.ToByteArray(),
            new Player { Stats = { ["a"] = 1 }, Bag = { [2] = new Item { Count = -1 } }, Pos = new Vec3 { X = 1 }, Gold = -9 }.ToByteArray(),
            new Player { Settings = new Settings { Version = 1, Extra = new Settings.Types.Extra { A = 2 }, Slots = { 4 } }, History = { Rank.Gold } }.ToByteArray(),
        };
        // Equality of generated messages includes unknown fields, which random bytes can easily
        // contain, so the parser drops them before the comparison.
        var parser = Player.Parser.WithDiscardUnknownFields(true);
        int accepted = 0, compared = 0;
        for (int i = 0; i < 6000; i++)
        {
            byte[] bytes;
            // Even turns use 0 to 47 bytes of pure noise. Odd turns cut a valid message at a
            // random point, from empty to whole, and overwrite up to two of its bytes, which gets
            // deeper into the decoder than noise does. The range on the array makes a copy, so the
            // samples themselves stay intact.
            if (i % 2 == 0)
            {
                bytes = new byte[random.Next(0, 48)];
                random.NextBytes(bytes);
            }
            else
            {
                var sample = samples[random.Next(samples.Length)];
                bytes = sample[..random.Next(sample.Length + 1)];
                for (int k = random.Next(0, 3); k > 0 && bytes.Length > 0; k--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            }
            var result = decode.Call(bytes)[0];
            // false means that pb refused the input, which is a valid outcome here, so there is
            // nothing to compare.
            if (result is not LuaTable table) continue;
            using (table)
            {
                accepted++;
                Player expected;
                // Google.Protobuf may refuse bytes that pb accepts. Such input counts as accepted
                // but not as compared, so compared can never exceed accepted.
                try { expected = parser.ParseFrom(bytes); }
                catch (InvalidProtocolBufferException) { continue; }
                Assert.Equal(expected, ProtoTestUtil.ReadTable<Player>(lua, table, decoded: true));
                compared++;
            }
        }
        // The lower bounds protect the test itself: if almost all input were refused, the loop
        // would pass without having compared anything.
        Assert.InRange(accepted, 300, 6000);
        Assert.InRange(compared, 300, accepted);
        Assert.Equal(2.0, lua.DoString("return #pb.encode('kestrel.test.Player', { id = 1 })")[0]);
    }
}
