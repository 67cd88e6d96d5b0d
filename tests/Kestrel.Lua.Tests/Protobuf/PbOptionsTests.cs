using Google.Protobuf;
using Kestrel.Lua.Tests.Protobuf.Schema;

namespace Kestrel.Lua.Tests.Protobuf;

/// <summary>pb.option: enums, 64-bit integers, default values on decode and encode, pb.defaults.</summary>
public class PbOptionsTests
{
    [Fact]
    public void Enums_decode_as_names_or_numbers_and_encode_from_either()
    {
        using var lua = ProtoTestUtil.NewState();
        var r = lua.DoString(@"
            local bytes = pb.encode('kestrel.test.Player', { rank = 'RANK_SILVER', history = { 1, 'RANK_GOLD', 77 } })
            local named = pb.decode('kestrel.test.Player', bytes)
            pb.option('enum_as_value')
            local numbered = pb.decode('kestrel.test.Player', bytes)
            pb.option('enum_as_name')
            return named.rank, table.concat(named.history, ','), numbered.rank, table.concat(numbered.history, ','),
                   pb.decode('kestrel.test.Player', bytes).rank");
        // A number no enum value has stays a number.
        Assert.Equal(new object?[] { "RANK_SILVER", "RANK_BRONZE,RANK_GOLD,77", 2.0, "1,3,77", "RANK_SILVER" }, r);
    }

    [Fact]
    public void Int64_values_beyond_32_bits_can_come_as_exact_strings()
    {
        using var lua = ProtoTestUtil.NewState();
        var message = new Player { Gold = long.MinValue, Exp = ulong.MaxValue, F64 = 1UL << 53 | 1, Sf64 = -5, BigDelta = long.MaxValue, Id = 1 };
        lua.SetGlobal("BYTES", message.ToByteArray());
        var r = lua.DoString(@"
            local as_number = pb.decode('kestrel.test.Player', BYTES)
            pb.option('int64_as_string')
            local s = pb.decode('kestrel.test.Player', BYTES)
            pb.option('int64_as_hexstring')
            local h = pb.decode('kestrel.test.Player', BYTES)
            pb.option('int64_as_number')
            -- strings go back in exactly
            local again = pb.encode('kestrel.test.Player', s)
            local again_hex = pb.encode('kestrel.test.Player', h)
            return as_number.f64, s.gold, s.exp, s.f64, s.sf64, s.big_delta, h.gold, h.exp, h.sf64, again == BYTES, again_hex == BYTES");
        Assert.Equal(new object?[]
        {
            9007199254740992.0, "#-9223372036854775808", "#18446744073709551615", "#9007199254740993", -5.0, "#9223372036854775807",
            "#-0x8000000000000000", "#0xFFFFFFFFFFFFFFFF", -5.0, true, true,
        }, r);
    }

    [Fact]
    public void Default_values_fill_proto3_messages_by_default_and_follow_the_options()
    {
        using var lua = ProtoTestUtil.NewState();
        var r = lua.DoString(@"
            local empty = ''
            local auto3 = pb.decode('kestrel.test.Player', empty)
            local auto2 = pb.decode('kestrel.legacy.Settings', empty)
            pb.option('no_default_values')
            local none3 = pb.decode('kestrel.test.Player', empty)
            pb.option('use_default_values')
            local use2 = pb.decode('kestrel.legacy.Settings', empty)
            pb.option('use_default_metatable')
            local meta2 = pb.decode('kestrel.legacy.Settings', empty)
            local raw_volume = rawget(meta2, 'volume')
            pb.option('auto_default_values')
            pb.option('decode_default_array')
            pb.option('decode_default_message')
            local deep = pb.decode('kestrel.test.Player', empty)
            return auto3.id, auto3.name, auto3.rank, auto3.online, auto3.token, auto3.guild, auto3.email, auto3.pos, type(auto3.items),
                   auto2.volume, next(none3),
                   use2.volume, use2.lang, use2.mood, use2.music, use2.scale, use2.blob, use2.big, use2.plain, use2.slots,
                   raw_volume, meta2.volume, meta2.mood, getmetatable(meta2) == pb.defaults('kestrel.legacy.Settings'),
                   #deep.items, next(deep.stats), deep.pos.x, deep.mentor.id, deep.mentor.mentor, deep.settings.volume");
        Assert.Equal(new object?[]
        {
            0.0, "", "RANK_NONE", false, "", null, null, null, "table",
            null, null,
            7.0, "en", "ANGRY", true, 1.5, "a\\001b", -5.0, null, null, // bytes defaults stay as the descriptor writes them; proto2 without a default: none
            null, 7.0, "ANGRY", true,
            0.0, null, 0.0, 0.0, null, null,
        }, r);
    }

    [Fact]
    public void Encoding_default_values_writes_proto3_zeros_and_defaults_tables_can_be_replaced()
    {
        using var lua = ProtoTestUtil.NewState();
        var r = lua.DoString(@"
            local plain = pb.encode('kestrel.test.Vec3', { x = 0, y = 0 })
            pb.option('encode_default_values')
            local with = pb.encode('kestrel.test.Vec3', { x = 0, y = 0 })
            pb.option('no_encode_default_values')
            local mine = { x = 9 } mine.__index = mine
            local before = pb.defaults('kestrel.test.Vec3', mine)
            pb.option('use_default_metatable')
            local v = pb.decode('kestrel.test.Vec3', '')
            pb.defaults('kestrel.test.Vec3', nil)
            local w = pb.decode('kestrel.test.Vec3', '')
            return #plain, pb.tohex(with), v.x, v.y, w.x, before");
        Assert.Equal(new object?[] { 0.0, "0D 00 00 00 00 15 00 00 00 00", 9.0, null, 0.0, null }, r);
        Assert.Equal(new Vec3 { X = 0, Y = 0 }, Vec3.Parser.ParseFrom(Convert.FromHexString("0D000000001500000000")));
    }

    [Fact]
    public void Decoding_into_a_given_table_keeps_its_fields_and_appends_to_its_lists()
    {
        using var lua = ProtoTestUtil.NewState();
        var r = lua.DoString(@"
            local t = { keep = 'me', scores = { 1 }, name = 'old' }
            local same = pb.decode('kestrel.test.Player', pb.encode('kestrel.test.Player', { name = 'new', scores = { 2, 3 } }), t)
            return same == t, t.keep, t.name, table.concat(t.scores, ',')");
        Assert.Equal(new object?[] { true, "me", "new", "1,2,3" }, r);
    }
}
