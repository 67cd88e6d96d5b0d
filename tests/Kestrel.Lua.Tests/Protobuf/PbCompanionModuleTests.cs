namespace Kestrel.Lua.Tests.Protobuf;

/// <summary>"pb.buffer", "pb.slice", "pb.conv", "pb.io", and pb.pack / pb.unpack which share their formats.</summary>
public class PbCompanionModuleTests
{
    [Fact]
    public void A_buffer_packs_every_format_and_a_slice_unpacks_them_back()
    {
        using var lua = ProtoTestUtil.NewState();
        var r = lua.DoString(@"
            local buffer, slice = require 'pb.buffer', require 'pb.slice'
            local b = buffer.new('\1')
            b:pack('vdqsbfFijuxyIJUXY', 300, 4000000000, -2, 'hi', true, 1.5, -0.25, -1, -3, 4294967295, 7, -7, -5, -6, 42, 8, -9)
            local s = slice.new(b)
            local values = { s:unpack('c@vdqsbfFijuxyIJUXY@', 1) }
            local text = {}
            for i = 1, 16 do text[i] = tostring(values[i]) end
            return #b, #values, b:tohex(1, 4), table.concat(text, ','), values[20], #s, tostring(b):match('^pb.Buffer') ~= nil");
        Assert.Equal(new object?[]
        {
            83.0, 20.0, "01 AC 02 00",
            "\u0001,2,300,4000000000,-2,hi,true,1.5,-0.25,-1,-3,4294967295,7,-7,-5,-6", 84.0, 0.0, true,
        }, r);
    }

    [Fact]
    public void A_slice_enters_and_leaves_nested_values_and_reports_its_levels()
    {
        using var lua = ProtoTestUtil.NewState();
        var r = lua.DoString(@"
            local slice = require 'pb.slice'
            -- field 17 (pos) holds { x = 1 }; then field 1 = 5
            local s = slice.new(pb.encode('kestrel.test.Player', { pos = { x = 1 }, id = 5 }))
            local tag1, id = s:unpack('vv')
            local tag2 = s:unpack('v')
            s:enter()
            local level = s:level()
            local pos, i, j = s:level(2)
            local inner_tag, x = s:unpack('vf')
            local left = #s
            local _, back = s:leave()
            local rest = #s
            s:enter(1, 2)
            local first = s:unpack('v')
            s:leave()
            local ok, e = pcall(s.unpack, s, 'v')
            return tag1, id, tag2, level, pos, i, j, inner_tag, x, left, back, rest, first, ok, e");
        Assert.Equal(new object?[] { 8.0, 5.0, 138.0, 2.0, 6.0, 6.0, 10.0, 13.0, 1.0, 0.0, 1.0, 0.0, 8.0, false }, r.Take(14).ToArray());
        Assert.EndsWith("slice:unpack: truncated varint at byte 11", (string)r[14]!);
    }

    [Fact]
    public void Pack_and_unpack_move_the_position_with_star_and_plus()
    {
        using var lua = ProtoTestUtil.NewState();
        var r = lua.DoString(@"
            local data = pb.pack('vvv', 1, 2, 3)
            local a, b = pb.unpack(data, '*v+v', 3, -2)
            return a, b, pb.tohex(pb.pack('ij', -1, -1)), pb.fromhex('0a 0B\n0c') == '\10\11\12', pb.result(data, 2), pb.result(data, -1)");
        Assert.Equal(new object?[] { 3.0, 2.0, "FF FF FF FF FF FF FF FF FF 01 01", true, "\u0002\u0003", "\u0003" }, r);
    }

    [Fact]
    public void Conv_converts_integers_zigzag_and_float_bits()
    {
        using var lua = ProtoTestUtil.NewState();
        var r = lua.DoString(@"
            local conv = require 'pb.conv'
            return conv.encode_int32(4294967295), conv.encode_uint32(-1), conv.encode_sint32(-1), conv.decode_sint32(3),
                   conv.encode_sint64('#-9007199254740993'), conv.decode_sint64('#18014398509481985'), conv.encode_float(1.0),
                   conv.decode_float(1065353216), conv.encode_double(1.0), conv.decode_double('#4607182418800017408'),
                   conv.decode_double(conv.encode_double(-2.5))");
        Assert.Equal(new object?[] { -1.0, 4294967295.0, 1.0, -2.0, "#18014398509481985", "#-9007199254740993", 1065353216.0, 1.0, "#4607182418800017408", 1.0, -2.5 }, r);
    }

    [Fact]
    public void Io_reads_and_dumps_files_whole()
    {
        using var lua = ProtoTestUtil.NewState();
        using var folder = new LuaTestUtil.TempFolder();
        lua.SetGlobal("PATH", Path.Combine(folder.Path, "out.bin"));
        var r = lua.DoString(@"
            local io = require 'pb.io'
            assert(io.dump(PATH, '\0\1', pb.pack('v', 300)))
            local data = io.read(PATH)
            local missing, err = io.read(PATH .. '.none')
            return pb.tohex(data), missing, err");
        Assert.Equal("00 01 AC 02", r[0]);
        Assert.Null(r[1]);
        Assert.Contains("out.bin.none", (string)r[2]!);
        Assert.Equal(new byte[] { 0, 1, 0xAC, 2 }, File.ReadAllBytes(Path.Combine(folder.Path, "out.bin")));
        Assert.Single(Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void Encode_appends_to_a_buffer_and_decode_reads_buffers_and_slices()
    {
        using var lua = ProtoTestUtil.NewState();
        var r = lua.DoString(@"
            local buffer, slice = require 'pb.buffer', require 'pb.slice'
            local b = buffer.new()
            b:pack('v', 9)
            local same = pb.encode('kestrel.test.Vec3', { x = 2 }, b)
            local s = slice.new(b, 2)
            local ok = pcall(b.pack, b, 'vv', 1, {})
            return same == b, #b, pb.decode('kestrel.test.Vec3', s).x, pb.decode('kestrel.test.Vec3', b:result(2)).x, ok, #b,
                   #b:reset('ab', 'c'), b:result()");
        Assert.Equal(new object?[] { true, 6.0, 2.0, 2.0, false, 6.0, 3.0, "abc" }, r);
    }
}
