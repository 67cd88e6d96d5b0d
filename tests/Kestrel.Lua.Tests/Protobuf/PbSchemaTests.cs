/*
 * Exercises pb's registry of types: filling it from descriptor sets, querying it, removing entries
 * and swapping whole states. Tests that need the schema call NewState(), which leaves pb and
 * DESCRIPTORS as globals; the loading tests pass load: false and require pb themselves. The Lua
 * chunks return a flat list checked by position, and Lua cuts a call in the middle of such a list
 * to its first result, so only a last call can add several. BadDescriptorSet feeds two theories,
 * one for sets that are refused and one for odd sets that load.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Kestrel.Lua.Tests.Protobuf;

/// <summary>Loading descriptor sets and looking types up: pb.load, loadfile, clear, types, type, fields, field, enum, typefmt, state.</summary>
public class PbSchemaTests
{
    [Fact]
    public void Types_and_fields_are_described_with_or_without_the_leading_dot()
    {
        using var lua = ProtoTestUtil.NewState();
        // tostring wraps the default because table.concat raises an error on nil and booleans; a
        // field without a default therefore shows as the text nil. The pb.field results are caught
        // in tables so that values after the first can be returned as well.
        var r = lua.DoString(@"
            local kinds = {}
            for name, basename, kind in pb.types() do kinds[name] = basename .. ':' .. kind end
            local fields = {}
            for name, number, type, default, label, oneof, index in pb.fields('kestrel.legacy.Settings') do
              fields[#fields + 1] = table.concat({ name, number, type, tostring(default), label }, ' ')
            end
            local email = { pb.field('.kestrel.test.Player', 'email') }
            local far = { pb.field('kestrel.test.Player', 100000) }
            return kinds['.kestrel.test.Player'], kinds['.kestrel.test.Rank'], kinds['.kestrel.test.Player.StatsEntry'],
                   kinds['.kestrel.test.Player.Status'], table.concat(fields, '|'),
                   table.concat({ email[1], email[2], email[3], tostring(email[4]), email[5] }, ' '), email[6], email[7], far[1], pb.field('kestrel.test.Player', 'nope'),
                   pb.type('.kestrel.test.Vec3'), select(3, pb.type('kestrel.test.Rank')), pb.type('kestrel.nothing')");
        Assert.Equal("Player:message", r[0]);
        Assert.Equal("Rank:enum", r[1]);
        Assert.Equal("StatsEntry:map", r[2]);
        Assert.Equal("Status:enum", r[3]);
        // The columns are name, number, type, default and label. Message and enum types appear
        // with their leading dot, and a packed list has the label packed where an unpacked one has
        // repeated.
        Assert.Equal("volume 1 int32 7 optional|lang 2 string en optional|mood 3 .kestrel.legacy.Mood ANGRY optional|"
            + "music 4 bool true optional|version 5 uint32 nil optional|slots 6 int32 nil repeated|packed_slots 7 int32 nil packed|"
            + "scale 8 double 1.5 optional|blob 9 bytes a\\001b optional|big 10 int64 -5 optional|extra 11 .kestrel.legacy.Settings.Extra nil optional|"
            + "plain 12 int32 nil optional", r[4]);
        Assert.Equal("email 24 string nil optional", r[5]);
        // A oneof member has two further results, the name of the oneof and its index, here 0. The
        // next check shows that a field can be looked up by number too: 100000 gives far.
        Assert.Equal("contact", r[6]);
        Assert.Equal(0.0, r[7]);
        Assert.Equal("far", r[8]);
        Assert.Null(r[9]);
        Assert.Equal(".kestrel.test.Vec3", r[10]);
    }

    /// <summary>
    /// Eight calls give nine values: the last typefmt call is not cut to one result, so its second
    /// one, 12, ends the list. An unknown enum name or number gives nil, not an error.
    /// </summary>
    [Fact]
    public void Enums_map_names_and_numbers_both_ways_and_typefmt_maps_types_and_letters()
    {
        using var lua = ProtoTestUtil.NewState();
        var r = lua.DoString(@"
            return pb.enum('kestrel.test.Rank', 'RANK_BANNED'), pb.enum('.kestrel.test.Rank', 3), pb.enum('kestrel.test.Rank', 'NOPE'),
                   pb.enum('kestrel.test.Rank', 99), pb.typefmt('sint64'), pb.typefmt('J'), pb.typefmt('fixed32'), pb.typefmt('s')");
        Assert.Equal(new object?[] { -1.0, "RANK_GOLD", null, null, "J", "sint64", "x", "bytes", 12.0 }, r);
    }

    /// <summary>
    /// The steps build on each other, so their order matters. Without Vec3 only the id is written,
    /// as 08 01; after reloading, pos takes 8 bytes: a two-byte key, a length and five bytes for x.
    /// Item loses one field by name and one by number, which leaves 2, and clearing everything
    /// comes last because no type survives it.
    /// </summary>
    [Fact]
    public void Clear_removes_one_type_one_field_or_all_and_load_again_restores_them()
    {
        using var lua = ProtoTestUtil.NewState();
        var r = lua.DoString(@"
            local before = pb.encode('kestrel.test.Vec3', { x = 1 })
            pb.clear('kestrel.test.Vec3')
            local ok, err = pcall(pb.encode, 'kestrel.test.Vec3', { x = 1 })
            -- Player names Vec3: with it gone, its position is skipped both ways.
            local skipped = pb.encode('kestrel.test.Player', { id = 1, pos = { x = 1 } })
            local read = pb.decode('kestrel.test.Player', '\138\1\5\13\0\0\128\63')
            assert(pb.load(DESCRIPTORS))
            local after = pb.encode('kestrel.test.Player', { pos = { x = 1 } })
            pb.clear('kestrel.test.Item', 'name')
            local no_name = pb.encode('kestrel.test.Item', { id = 1, name = 'x' })
            pb.clear('kestrel.test.Item', 3)
            local fields = 0
            for _ in pb.fields('kestrel.test.Item') do fields = fields + 1 end
            pb.clear()
            local n = 0
            for _ in pb.types() do n = n + 1 end
            return before == pb.fromhex('0D 00 00 80 3F'), ok, err, pb.tohex(skipped), read.pos, #after, pb.tohex(no_name), fields, n");
        // The error text is checked by substring, as Lua may put a position before it, and is then
        // set to null so that the remaining values can be compared as one array.
        Assert.Contains("bad argument #1 (type 'kestrel.test.Vec3' does not exists)", (string)r[2]!);
        r[2] = null;
        Assert.Equal(new object?[] { true, false, null, "08 01", null, 8.0, "08 01", 2.0, 0.0 }, r);
    }

    /// <summary>
    /// The first string selects a case in BadDescriptorSet, the second is a part of the error
    /// expected. A label without a matching case there would produce a valid set, and the test
    /// would fail because the load succeeds.
    /// </summary>
    public static TheoryData<string, string> BadDescriptorSets => new()
    {
        { "truncated length", "malformed descriptor set" },
        { "invalid wire type", "malformed descriptor set" },
        { "field without a name", "a field in 'p.M' has no name" },
        { "message field without a type name", "field 'a' of 'p.M' names no type" },
        { "empty package", "file 'p.proto' has an empty package name" },
    };

    /// <summary>
    /// Cases broken at the wire level return raw bytes at once. The others start from a valid file
    /// p.proto with a message M and an int32 field a = 1, and then change one thing.
    /// </summary>
    private static byte[] BadDescriptorSet(string what)
    {
        switch (what)
        {
            // 0A announces a length-delimited field 1 and 7F a length of 127, but only two bytes
            // follow. In the next case 0F is field 1 with wire type 7, which the wire format does
            // not define.
            case "truncated length": return [0x0A, 0x7F, 0x0A, 0x03];
            case "invalid wire type": return [0x0F];
            case "truncated varint": return [0x0A, 0xFF, 0xFF];
        }
        var field = new FieldDescriptorProto { Name = "a", Number = 1, Type = FieldDescriptorProto.Types.Type.Int32 };
        var message = new DescriptorProto { Name = "M" };
        message.Field.Add(field);
        // The field is already in the message, but the list holds the same object, so these
        // changes still reach the serialized set.
        switch (what)
        {
            case "field without a name": field.ClearName(); break;
            case "duplicate field number": message.Field.Add(new FieldDescriptorProto { Name = "b", Number = 1, Type = FieldDescriptorProto.Types.Type.Int32 }); break;
            case "field number zero": field.Number = 0; break;
            case "message field without a type name": field.Type = FieldDescriptorProto.Types.Type.Message; break;
            case "bad default": field.DefaultValue = "ten"; break;
        }
        // Assigning "" is not the same as leaving Package unset: the field tracks presence, so an
        // empty name is written to the bytes for the loader to find.
        var file = new FileDescriptorProto { Name = "p.proto", Package = what == "empty package" ? "" : "p" };
        file.MessageType.Add(message);
        var set = new FileDescriptorSet();
        set.File.Add(file);
        return set.ToByteArray();
    }

    [Theory]
    [MemberData(nameof(BadDescriptorSets))]
    public void A_bad_descriptor_set_is_refused_with_a_position_and_a_message(string what, string message)
    {
        using var lua = ProtoTestUtil.NewState(load: false);
        var bytes = BadDescriptorSet(what);
        lua.SetGlobal("BAD", bytes);
        var r = lua.DoString(@"
            pb = require 'pb'
            local ok, pos, err = pb.load(BAD)
            local n = 0
            for _ in pb.types() do n = n + 1 end
            return ok, pos, err, n");
        Assert.Equal(false, r[0]);
        // Positions count from 1 and may point just past the end, so a set of 4 bytes allows 1 to
        // 5.
        Assert.InRange((double)r[1]!, 1, bytes.Length + 1);
        Assert.Contains(message, (string)r[2]!);
        if (message.StartsWith("malformed", StringComparison.Ordinal)) Assert.Equal(0.0, r[3]); // nothing is loaded from a set that does not parse
    }

    /// <summary>What the loader does not check: numbers, duplicates, default texts that make no sense for the type.</summary>
    [Theory]
    [InlineData("duplicate field number", "a b", "1 1")]
    [InlineData("field number zero", "a", "0")]
    [InlineData("bad default", "a", "1")]
    public void Descriptors_the_loader_does_not_check_load(string what, string names, string numbers)
    {
        using var lua = ProtoTestUtil.NewState(load: false);
        lua.SetGlobal("SET", BadDescriptorSet(what));
        // On success the position is one past the last byte. pb.decode without data reads an empty
        // message, so the value of a can only come from a default, and select(4, ...) picks the
        // default that pb.field reports.
        var r = lua.DoString(@"
            pb = require 'pb'
            local ok, pos = pb.load(SET)
            local n, m = {}, {}
            for name, number in pb.fields('p.M') do n[#n + 1] = name m[#m + 1] = number end
            pb.option('use_default_values')
            return ok, pos == #SET + 1, table.concat(n, ' '), table.concat(m, ' '), pb.decode('p.M').a, select(4, pb.field('p.M', 'a'))");
        Assert.Equal(true, r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal(names, r[2]);
        Assert.Equal(numbers, r[3]);
        Assert.Null(r[4]); // proto2 without a default that makes sense: none
        // The text "ten" can't become an int32, so decoding gives nil above, yet pb.field still
        // reports it as written.
        Assert.Equal(what == "bad default" ? "ten" : null, r[5]);
    }

    [Fact]
    public void Loadfile_reads_a_descriptor_set_and_a_missing_file_gives_nil_a_message_and_errno()
    {
        using var lua = ProtoTestUtil.NewState(load: false);
        lua.SetGlobal("PATH", ProtoTestUtil.DescriptorSetPath);
        var r = lua.DoString(@"
            pb = require 'pb'
            local ok, pos = pb.loadfile(PATH)
            local ok2, err, errno = pb.loadfile('/nowhere/x.desc')
            return ok, pos, pb.type('kestrel.test.Player'), ok2, err, errno");
        Assert.Equal(true, r[0]);
        // As with pb.load, the position is the length plus one.
        Assert.Equal((double)new FileInfo(ProtoTestUtil.DescriptorSetPath).Length + 1, r[1]);
        Assert.Equal(".kestrel.test.Player", r[2]);
        Assert.Null(r[3]);
        // Failure here gives nil, where a bad set gives false, followed by a message with the path
        // in front and the error number, 2 for a file that doesn't exist.
        Assert.Equal("/nowhere/x.desc: No such file or directory", r[4]);
        Assert.Equal(2.0, r[5]);
    }

    /// <summary>
    /// pb.state() only returns the current state, whereas an explicit nil switches to a new one and
    /// returns the state it replaced. Options travel with the state: the new one decodes rank 2 as
    /// RANK_SILVER, and after switching back enum_as_value applies again and gives 2.
    /// </summary>
    [Fact]
    public void A_state_holds_types_and_options_and_can_be_swapped()
    {
        using var lua = ProtoTestUtil.NewState();
        var r = lua.DoString(@"
            local loaded = pb.state()
            pb.option('enum_as_value')
            local old = pb.state(nil)           -- a new, empty state
            local empty = pb.type('kestrel.test.Player')
            assert(pb.load(DESCRIPTORS))
            local rank_new = pb.decode('kestrel.test.Player', pb.encode('kestrel.test.Player', { rank = 2 })).rank
            local fresh = pb.state(old)         -- back to the first
            local rank_old = pb.decode('kestrel.test.Player', pb.encode('kestrel.test.Player', { rank = 2 })).rank
            return old == loaded, empty, rank_new, rank_old, fresh ~= old, tostring(old):match('^pb.State') ~= nil");
        Assert.Equal(new object?[] { true, null, "RANK_SILVER", 2.0, true, true }, r);
    }
}
