using Google.Protobuf;
using Kestrel.Lua.Tests.Protobuf.Schema;

namespace Kestrel.Lua.Tests.Protobuf;

/// <summary>protobuf_c: register a descriptor set, encode and decode by type name, enum ids, defaults through the metatable.</summary>
public class ProtobufCTests
{
    [Fact]
    public void Registered_types_encode_like_Google_Protobuf_and_decode_with_defaults_in_the_metatable()
    {
        using var lua = ProtoTestUtil.NewState(load: false);
        var expected = new Player { Id = 3, Name = "pbc", Rank = Rank.Silver, Items = { new Item { Id = 1 } }, Settings = new Settings { Version = 2 } };
        lua.SetGlobal("EXPECTED", expected.ToByteArray());
        var r = lua.DoString(@"
            assert(protobuf_c.register(DESCRIPTORS))
            local bytes = protobuf_c.encode('kestrel.test.Player', { id = 3, name = 'pbc', rank = 'RANK_SILVER', items = { { id = 1 } }, settings = { version = 2 } })
            local t = protobuf_c.decode('kestrel.test.Player', bytes)
            local s = t.settings
            return bytes == EXPECTED, t.id, t.rank, t.items[1].id, rawget(t, 'level'), t.level, s.volume, s.lang, s.mood,
                   protobuf_c.enum_id('kestrel.legacy.Mood', 'FURIOUS'), protobuf_c.enum_id('kestrel.legacy.Mood', 1),
                   protobuf_c.check('kestrel.test.Player'), protobuf_c.check('kestrel.nothing'),
                   protobuf_c.default('kestrel.legacy.Settings').scale, protobuf_c.extract(t) == t,
                   require('pb').type('kestrel.test.Player') == nil");
        Assert.Equal(new object?[] { true, 3.0, "RANK_SILVER", 1.0, null, 0.0, 7.0, "en", "ANGRY", 3.0, "CALM", true, false, 1.5, true, true }, r);
    }

    [Fact]
    public void Bad_input_gives_false_and_a_message_on_decode_and_errors_elsewhere()
    {
        using var lua = ProtoTestUtil.NewState(load: false);
        var r = lua.DoString(@"
            protobuf_c.register(DESCRIPTORS)
            local ok1, e1 = protobuf_c.decode('kestrel.test.Player', '\8\255')
            local ok2, e2 = protobuf_c.decode('kestrel.nothing', '')
            local ok3, e3 = pcall(protobuf_c.encode, 'kestrel.test.Player', { id = {} })
            local ok4, e4 = pcall(protobuf_c.register, '\10\127')
            local t = protobuf_c.decode('kestrel.test.Player', '\8\7\8\8', 2)
            return ok1, e1, ok2, e2, ok3, e3, ok4, e4, t.id");
        Assert.Equal(false, r[0]);
        Assert.Equal("invalid varint value at offset 2", r[1]);
        Assert.Equal(false, r[2]);
        Assert.Equal("message type 'kestrel.nothing' is not registered", r[3]);
        Assert.Equal(false, r[4]);
        Assert.Contains("number/'#number' expected for field 'id', got table", (string)r[5]!);
        Assert.Equal(false, r[6]);
        Assert.Contains("protobuf_c.register: malformed descriptor set", (string)r[7]!);
        Assert.Equal(7.0, r[8]);
    }
}
