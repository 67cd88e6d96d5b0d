/*
 * Drives protobuf_c from Lua and checks its results against Google.Protobuf, then its error
 * reporting on malformed input. Both tests start from a state where pb has no schema loaded, so
 * the types have to come from protobuf_c.register before they can be used. The valid message is
 * built in C# and passed in as bytes, which lets encoding and decoding each be checked against the
 * other implementation.
 */
using Google.Protobuf;
using Kestrel.Lua.Tests.Protobuf.Schema;

namespace Kestrel.Lua.Tests.Protobuf;

/// <summary>protobuf_c: pbc's API over "protobuf.c", against Google.Protobuf on the test schema.</summary>
public class ProtobufCTests
{
    [Fact]
    public void Registered_types_encode_to_what_Google_Protobuf_reads_and_decode_its_bytes_with_defaults()
    {
        using var lua = ProtoTestUtil.NewState(load: false);
        var expected = new Player { Id = 3, Name = "pbc", Rank = Rank.Silver, Items = { new Item { Id = 1 } }, Settings = new Settings { Version = 2 }, Scores = { 4, 5 } };
        lua.SetGlobal("EXPECTED", expected.ToByteArray());
        var r = lua.DoString(@"
            protobuf_c.register(DESCRIPTORS)
            local bytes = protobuf_c.encode('kestrel.test.Player', { id = 3, name = 'pbc', rank = 'RANK_SILVER', items = { { id = 1 } }, settings = { version = 2 }, scores = { 4, 5 } })
            local t = protobuf_c.decode('kestrel.test.Player', EXPECTED)
            local s = t.settings
            return bytes, t.id, t.rank, t.items[1].id, rawget(t, 'level'), t.level, s.volume, s.lang, s.mood, table.concat(t.scores, ','),
                   protobuf_c.enum_id('kestrel.legacy.Mood', 'FURIOUS'), protobuf_c.check('kestrel.test.Player'), protobuf_c.check('kestrel.nothing'),
                   protobuf_c.default('kestrel.legacy.Settings', {}).scale, require('pb').type('kestrel.test.Player') == nil");
        // Encodes the same table again through a function, so that Invoke can ask for the result
        // as byte[]; the copy in r[0] is skipped below.
        using var encode = (LuaFunction)lua.DoString(@"return function()
            return protobuf_c.encode('kestrel.test.Player', { id = 3, name = 'pbc', rank = 'RANK_SILVER', items = { { id = 1 } }, settings = { version = 2 }, scores = { 4, 5 } })
          end")[0]!;
        Assert.Equal(expected, Player.Parser.ParseFrom(encode.Invoke<byte[]>()));
        // The null followed by 0.0 shows that an unset level is not stored in the table, yet
        // reading it normally gives the default. The last true shows that types registered here
        // are not visible through pb.
        Assert.Equal(new object?[] { 3.0, "RANK_SILVER", 1.0, null, 0.0, 7.0, "en", "ANGRY", "4,5", 3.0, true, false, 1.5, true }, r.Skip(1).ToArray());
    }

    [Fact]
    public void Bad_input_gives_false_and_the_last_error_on_decode_and_raises_elsewhere()
    {
        using var lua = ProtoTestUtil.NewState(load: false);
        // Lua's escapes are decimal. Bytes 8 and 255 start a varint for field 1 whose continuation
        // bit promises a byte that never comes; 10 and 127 announce 127 bytes of content and
        // supply none.
        var r = lua.DoString(@"
            protobuf_c.register(DESCRIPTORS)
            local ok1, e1 = protobuf_c.decode('kestrel.test.Player', '\8\255')
            local ok2, e2 = protobuf_c.decode('kestrel.nothing', '')
            local ok3, e3 = pcall(protobuf_c.encode, 'kestrel.test.Player', { id = {} })
            local ok4, e4 = pcall(protobuf_c.register, '\10\127')
            return ok1, e1, ok2, e2, ok3, e3, ok4, e4, protobuf_c.lasterror()");
        Assert.Equal(new object?[] { false, "decode context error", false, "Proto not found", false }, r.Take(5).ToArray());
        Assert.Contains("number expected, got table", (string)r[5]!);
        Assert.Equal(false, r[6]);
        Assert.Contains("register fail", (string)r[7]!);
        // The failed register call was the last to run, so its message is the one lasterror
        // returns.
        Assert.Equal("register open google.protobuf.FileDescriptorSet fail", r[8]);
    }
}
