namespace Kestrel.Lua.Tests.Protobuf;

/// <summary>"pb.io", and "pb.buffer" / "pb.slice" working with pb.encode and pb.decode (their formats are in the script suites).</summary>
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
            return #b, #values, b:tohex(1, 4), table.concat(text, ','), values[20], #s");
        Assert.Equal(new object?[]
        {
            83.0, 20.0, "01 AC 02 00",
            "\u0001,2,300,4000000000,-2,hi,true,1.5,-0.25,-1,-3,4294967295,7,-7,-5,-6", 84.0, 0.0,
        }, r);
    }

    [Fact]
    public void A_slice_walks_an_encoded_message_field_by_field()
    {
        using var lua = ProtoTestUtil.NewState();
        var r = lua.DoString(@"
            local slice = require 'pb.slice'
            local s = slice.new(pb.encode('kestrel.test.Player', { pos = { x = 1 }, id = 5 }))
            local tag1, id = s:unpack('vv')
            local tag2 = s:unpack('v')
            s:enter()
            local level = s:level()
            local inner_tag, x = s:unpack('vf')
            local left = #s
            local _, back = s:leave()
            return tag1, id, tag2, level, inner_tag, x, left, back, #s, s:unpack('v')");
        Assert.Equal(new object?[] { 8.0, 5.0, 138.0, 2.0, 13.0, 1.0, 0.0, 1.0, 0.0, null }, r);
    }

    [Fact]
    public void Io_reads_and_dumps_files_whole()
    {
        using var lua = ProtoTestUtil.NewState();
        using var folder = new LuaTestUtil.TempFolder();
        lua.SetGlobal("PATH", Path.Combine(folder.Path, "out.bin"));
        var r = lua.DoString(@"
            local io = require 'pb.io'
            assert(io.dump(PATH, '\0\1', require('pb.buffer').pack('v', 300)))
            local data = io.read(PATH)
            local missing, err, errno = io.read(PATH .. '.none')
            return pb.tohex(data), missing, err, errno");
        Assert.Equal("00 01 AC 02", r[0]);
        Assert.Null(r[1]);
        Assert.EndsWith("out.bin.none: No such file or directory", (string)r[2]!);
        Assert.Equal(2.0, r[3]);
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
            return same == b, #b, pb.decode('kestrel.test.Vec3', s).x, pb.decode('kestrel.test.Vec3', b:result(2)).x,
                   #b:reset('ab', 'c'), b:result()");
        Assert.Equal(new object?[] { true, 6.0, 2.0, 2.0, 3.0, "abc" }, r);
    }
}
