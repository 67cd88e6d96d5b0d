/*
 * Encodes and decodes the same data with pb, inside a Lua state, and with Google.Protobuf, then
 * compares hex strings, whole messages or single fields. The data starts either as a Lua chunk,
 * which ProtoTestUtil.ReadTable turns into a message, or as a generated message whose bytes go to
 * Lua through a global. Two theories share the Messages rows and differ in where the schema comes
 * from, and it has to be in the state before pb.encode or pb.decode runs. pb.decode is fed
 * Google.Protobuf's bytes or hand-written ones, not pb's own output, so a mistake made alike in
 * both directions can't cancel out.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Kestrel.Lua.Tests.Protobuf.Options;
using Kestrel.Lua.Tests.Protobuf.Schema;

namespace Kestrel.Lua.Tests.Protobuf;

/// <summary>
/// "pb" against Google.Protobuf on the test schema (Protobuf/game.proto, legacy.proto, compiled by protoc at
/// build time): tables encode to exactly the bytes Google.Protobuf writes for the same message, and
/// Google.Protobuf's bytes decode to tables that read back as equal messages.
/// </summary>
public class PbRoundTripTests
{
    /// <summary>Every field kind, with values at the awkward edges (negatives, 32-bit overflow, NUL bytes, UTF-8).</summary>
    private const string FullPlayerTable = @"return {
        id = 42, name = 'Ayla ✓', rank = 'RANK_GOLD', gold = -1234567890123, exp = 9007199254740991,
        delta = -5, big_delta = -9000000000, f32 = 4000000000, f64 = 12345678901234, sf32 = -7,
        sf64 = -12345678901234, ratio = 0.1, speed = 1.5, online = true, token = '\0\1\2\255', level = 60,
        pos = { x = 1.25, y = -2, z = 0 },
        items = { { id = 1, name = 'sword', count = 1, bound = true }, { id = 2, name = 'potion', count = 20 } },
        scores = { 1, -2, 300000, 0 }, flags = { 7, -1 }, tags = { 'a', '', 'βγ' },
        stats = { str = 10, agi = -3, zero = 0 },
        bag = { [3] = { id = 9, name = 'gem' }, [-1] = { id = 10 } },
        email = 'ayla@example.com', guild = 0,
        history = { 'RANK_BRONZE', 'RANK_BANNED', 2 },
        weights = { 0.5, -1e300, 0 }, deltas = { -1, 1, -9007199254740991 },
        notes = { [5] = 'five', [-70000000000] = 'neg' },
        modes = { [true] = 'RANK_SILVER', [false] = 'RANK_NONE' },
        mentor = { id = 7, name = 'Old', mentor = { id = 8 } },
        ids = { 1, '#18446744073709549568' },
        settings = { version = 3, volume = 0, slots = { 1, 2 }, packed_slots = { 3, 4 }, extra = { a = 5 }, mood = 'FURIOUS' },
        far = 99, status = 'STATUS_ONLINE',
    }";

    /// <summary>The same message built with the generated classes; map entries in key order, as pb writes them.</summary>
    private static Player FullPlayer()
    {
        // Has to stay in step with FullPlayerTable, value for value, because the first theory
        // compares the two as whole messages. Guild and Volume are set to 0 on purpose: both
        // fields track presence, so an explicit zero differs from an unset field. Exp is 2^53 - 1,
        // which a Lua number still holds exactly.
        var p = new Player
        {
            Id = 42,
            Name = "Ayla ✓",
            Rank = Rank.Gold,
            Gold = -1234567890123,
            Exp = 9007199254740991,
            Delta = -5,
            BigDelta = -9000000000,
            F32 = 4000000000,
            F64 = 12345678901234,
            Sf32 = -7,
            Sf64 = -12345678901234,
            Ratio = 0.1,
            Speed = 1.5f,
            Online = true,
            Token = ByteString.CopyFrom(0, 1, 2, 255),
            Level = 60,
            Pos = new Vec3 { X = 1.25f, Y = -2, Z = 0 },
            Email = "ayla@example.com",
            Guild = 0,
            Mentor = new Player { Id = 7, Name = "Old", Mentor = new Player { Id = 8 } },
            Settings = new Kestrel.Lua.Tests.Protobuf.Schema.Settings { Version = 3, Volume = 0, Extra = new Kestrel.Lua.Tests.Protobuf.Schema.Settings.Types.Extra { A = 5 }, Mood = Mood.Furious },
            Far = 99,
            Status = Player.Types.Status.Online,
        };
        // List order is wire order, so it has to match the Lua table. The second item leaves Bound
        // unset, and decoding later has to give false for it.
        p.Items.Add(new Item { Id = 1, Name = "sword", Count = 1, Bound = true });
        p.Items.Add(new Item { Id = 2, Name = "potion", Count = 20 });
        p.Scores.Add([1, -2, 300000, 0]);
        p.Flags.Add([7, -1]);
        p.Tags.Add(["a", "", "βγ"]);
        // Keys go in ascending, here agi, str, zero, and below -1 before 3 and false before true.
        // MapField equality ignores the order, so it matters only where bytes are compared.
        p.Stats.Add("agi", -3);
        p.Stats.Add("str", 10);
        p.Stats.Add("zero", 0);
        p.Bag.Add(-1, new Item { Id = 10 });
        p.Bag.Add(3, new Item { Id = 9, Name = "gem" });
        // The Lua table writes the last entry as the number 2 and the others by name; 2 is
        // Rank.Silver, so both spellings have to end up as the same enum values.
        p.History.Add([Rank.Bronze, Rank.Banned, Rank.Silver]);
        p.Weights.Add([0.5, -1e300, 0]);
        p.Deltas.Add([-1, 1, -9007199254740991]);
        p.Notes.Add(-70000000000, "neg");
        p.Notes.Add(5, "five");
        p.Modes.Add(false, Rank.None);
        p.Modes.Add(true, Rank.Silver);
        // 18446744073709549568 is 2^64 - 2048, far beyond 2^53, so the Lua table gives it as a
        // string with a leading # instead of a number literal.
        p.Ids.Add([1, 18446744073709549568]);
        p.Settings.Slots.Add([1, 2]);
        p.Settings.PackedSlots.Add([3, 4]);
        return p;
    }

    /// <summary>
    /// Rows are a label and a Lua chunk that returns one table for kestrel.test.Player. The label
    /// "full player" is also compared by text in the first theory, so renaming it would silently
    /// drop the check against FullPlayer. The last row relies on negative int32 and enum values
    /// being sign-extended to 64 bits: -1 becomes nine FF bytes and then 01.
    /// </summary>
    public static TheoryData<string, string> Messages => new()
    {
        { "full player", FullPlayerTable },
        { "empty player", "return {}" },
        { "zero values are left out, as proto3 does", "return { id = 0, name = '', online = false, rank = 'RANK_NONE', ratio = 0, scores = {}, stats = {} }" },
        { "oneof member holding its zero value is written", "return { phone = 0 }" },
        { "oneof message member", "return { home = { x = -0.5 } }" },
        { "the largest field number", "return { far = -1 }" },
        { "proto2 message with declared defaults", "return { settings = { version = 0, lang = 'en', music = true, big = -5, blob = 'a\\1b', scale = 1.5 } }" },
        { "negative enum and int32 as ten-byte varints", "return { rank = 'RANK_BANNED', id = -2147483648, sf32 = 2147483647 }" },
    };

    /// <summary>
    /// Checks the two directions separately: the chunk's table is encoded and compared as bytes,
    /// then Google.Protobuf's bytes are decoded and compared as a message. Encoding names the type
    /// without a leading dot and decoding with one, so both spellings are covered.
    /// </summary>
    [Theory]
    [MemberData(nameof(Messages))]
    public void Pb_writes_the_bytes_Google_Protobuf_writes_and_reads_them_back(string what, string chunk)
    {
        using var lua = ProtoTestUtil.NewState();
        // Lua's pairs gives no fixed key order, so the maps are sorted before the message is
        // serialized; otherwise the byte comparison below could fail on entry order alone.
        var expected = ProtoTestUtil.SortMaps(ProtoTestUtil.ReadTable<Player>(lua, chunk));
        // For the other rows the expected message comes only from ReadTable. This row checks that
        // helper against a message built by hand, so a wrong conversion there can't pass unnoticed
        // on both sides.
        if (what == "full player") Assert.Equal(FullPlayer(), expected);

        // Invoke with byte[] as the result type keeps the raw bytes. A string returned through
        // DoString arrives as text, where a byte such as 255 turns into U+FFFD.
        using var encode = (LuaFunction)lua.DoString("return function(t) return pb.encode('kestrel.test.Player', t) end")[0]!;
        // Runs the chunk a second time, so pb gets a table of its own, separate from the one
        // behind expected.
        using var table = (LuaTable)lua.DoString(chunk)[0]!;
        byte[] bytes = encode.Invoke<LuaTable, byte[]>(table);
        Assert.Equal(ProtoTestUtil.Hex(expected.ToByteArray()), ProtoTestUtil.Hex(bytes));

        using var decode = (LuaFunction)lua.DoString("return function(b) return pb.decode('.kestrel.test.Player', b) end")[0]!;
        using var decoded = decode.Invoke<byte[], LuaTable>(expected.ToByteArray());
        // A decoded table holds more than a chunk does, for example zero defaults and a contact
        // entry naming the oneof member, hence the decoded flag.
        Assert.Equal(expected, ProtoTestUtil.ReadTable<Player>(lua, decoded, decoded: true));
    }

    /// <summary>The same, with the schema compiled at run time by "protoc" from the .proto sources instead of protoc's set.</summary>
    [Theory]
    [MemberData(nameof(Messages))]
    public void A_schema_compiled_by_the_protoc_module_writes_the_same_bytes(string what, string chunk)
    {
        // Starts without the prebuilt descriptor set, so the types found below can only come from
        // the sources compiled here.
        using var lua = ProtoTestUtil.NewState(load: false);
        lua.SetGlobal("SOURCES", Path.Combine(AppContext.BaseDirectory, "Protobuf", "Sources"));
        // The settings come before loadfile because that call does the compiling. include_imports
        // also brings in the files game.proto imports, and proto3_optional admits optional fields
        // in proto3 sources. The assert calls turn a failed load into a Lua error here instead of
        // an unknown type later.
        lua.DoString(@"
            pb = require 'pb'
            local p = require('protoc').new()
            p.paths = { SOURCES }
            p.include_imports = true
            p.proto3_optional = true
            assert(p:loadfile('game.proto'))
            assert(p:loadfile('features.proto'))");
        var expected = ProtoTestUtil.SortMaps(ProtoTestUtil.ReadTable<Player>(lua, chunk));
        using var encode = (LuaFunction)lua.DoString("return function(t) return pb.encode('kestrel.test.Player', t) end")[0]!;
        using var table = (LuaTable)lua.DoString(chunk)[0]!;
        // Passing the label as the message makes a failure name the row; it doesn't show the
        // differing bytes.
        Assert.True(ProtoTestUtil.Hex(expected.ToByteArray()) == ProtoTestUtil.Hex(encode.Invoke<LuaTable, byte[]>(table)), what);
        using var decode = (LuaFunction)lua.DoString("return function(b) return pb.decode('kestrel.test.Player', b) end")[0]!;
        using var decoded = decode.Invoke<byte[], LuaTable>(expected.ToByteArray());
        Assert.Equal(expected, ProtoTestUtil.ReadTable<Player>(lua, decoded, decoded: true));

        // brand is an extension, so this checks that features.proto, loaded second, added its
        // extension to Shirt. The data doesn't depend on the row, so the result is the same for
        // each one.
        var shirt = new Kestrel.Lua.Tests.Protobuf.Features.Shirt { Size = "M" };
        shirt.SetExtension(Kestrel.Lua.Tests.Protobuf.Features.FeaturesExtensions.Brand, "acme");
        using var encodeShirt = (LuaFunction)lua.DoString("return function() return pb.encode('kestrel.features.Shirt', { size = 'M', brand = 'acme' }) end")[0]!;
        Assert.Equal(ProtoTestUtil.Hex(shirt.ToByteArray()), ProtoTestUtil.Hex(encodeShirt.Invoke<byte[]>()));
    }

    /// <summary>Custom options with message values (aggregates, option paths, repeated and map members) compiled by
    /// "protoc" read, through Google.Protobuf with the extensions registered, as the values protoc itself wrote.</summary>
    [Fact]
    public void Custom_options_compiled_by_the_protoc_module_read_as_protoc_wrote_them()
    {
        using var lua = ProtoTestUtil.NewState(load: false);
        lua.SetGlobal("SOURCES", Path.Combine(AppContext.BaseDirectory, "Protobuf", "Sources"));
        // compilefile returns the serialized descriptor set without loading it into pb, which is
        // what lets Google.Protobuf parse it below.
        using var compile = (LuaFunction)lua.DoString("return function() local p = require('protoc').new() p.paths = { SOURCES } return p:compilefile('options.proto') end")[0]!;
        byte[] ours = compile.Invoke<byte[]>();

        // Without the registry the custom options would parse as unknown fields, and GetExtension
        // would not find their values. The one parser reads both sets, so both sides are
        // interpreted alike.
        var registry = new ExtensionRegistry();
        foreach (var extension in OptionsReflection.Descriptor.Extensions.UnorderedExtensions) registry.Add(extension.Extension);
        var parser = FileDescriptorSet.Parser.WithExtensionRegistry(registry);
        // include_imports is not set on this compiler, so the set must hold exactly the one file
        // asked for. The set written by protoc has several, so there the file is picked by name.
        var mine = Assert.Single(parser.ParseFrom(ours).File);
        var theirs = parser.ParseFrom(ProtoTestUtil.DescriptorSet).File.Single(f => f.Name == "options.proto");

        // Yields label and options pairs in a fixed order, because Zip below pairs the two files
        // by position. The comparison also demands non-null options on protoc's side, so a Form
        // field or Color value declared without options would fail the test.
        static IEnumerable<(string, IMessage?)> Options(FileDescriptorProto f) =>
        [
            ("file", f.Options),
            ("Form", f.MessageType.Single(m => m.Name == "Form").Options),
            .. f.MessageType.Single(m => m.Name == "Form").Field.Select(x => ("Form." + x.Name, (IMessage?)x.Options)),
            ("Color", f.EnumType.Single(e => e.Name == "Color").Options),
            .. f.EnumType.Single(e => e.Name == "Color").Value.Select(v => ("Color." + v.Name, (IMessage?)v.Options)),
            ("Forms", f.Service.Single().Options),
            ("Forms.Send", f.Service.Single().Method.Single().Options),
        ];
        // Equal messages: the same extension values and no unknown fields left over on either side.
        foreach (var ((what, expected), (_, actual)) in Options(theirs).Zip(Options(mine)))
            Assert.True(expected is not null && expected.Equals(actual),
                $"{what}: {ProtoTestUtil.Hex(actual?.ToByteArray() ?? [])} instead of {ProtoTestUtil.Hex(expected?.ToByteArray() ?? [])}");

        // Literal values are checked as well, since equality alone only shows that the two sides
        // agree. The mask is 2^64 - 1, which a double can't hold, so it shows that the compiler
        // kept the integer exact.
        var name = mine.MessageType.Single(m => m.Name == "Form").Field[0].Options.GetExtension(OptionsExtensions.Rule);
        Assert.Equal((Level.High, 18446744073709551615UL, -7, "01FF", 2), (name.Level, name.Mask, name.Offset, Convert.ToHexString(name.Blob.ToByteArray()), name.Weights["w"]));
        var form = mine.MessageType.Single(m => m.Name == "Form").Options;
        // Covers values nested inside a message option: a submessage, a repeated string and a
        // repeated message, where Steps[1] shows that the second element kept its own Max.
        Assert.Equal((1L, 20L, "x", 2, 3L), (form.GetExtension(OptionsExtensions.MessageRule).Bounds.Min, form.GetExtension(OptionsExtensions.MessageRule).Bounds.Max,
            form.GetExtension(OptionsExtensions.MessageRule).Tags.Single(), form.GetExtension(OptionsExtensions.MessageRule).Steps.Count, form.GetExtension(OptionsExtensions.MessageRule).Steps[1].Max));
        Assert.Equal([3, 4], form.GetExtension(OptionsExtensions.Marks));
    }

    /// <summary>
    /// Reads single fields in Lua, so it doesn't depend on ReadTable as the theories do. Numbers
    /// come back as double whatever their protobuf type, which is why the expected integers are
    /// written as -3.0 or 10.0.
    /// </summary>
    [Fact]
    public void Google_Protobuf_bytes_of_a_full_player_decode_to_the_expected_table()
    {
        using var lua = ProtoTestUtil.NewState();
        lua.SetGlobal("BYTES", FullPlayer().ToByteArray());
        var r = lua.DoString(@"
            local p = pb.decode('kestrel.test.Player', BYTES)
            return p.name, p.rank, p.gold, p.token, #p.items, p.items[2].name, p.items[2].bound,
                   p.stats.agi, p.bag[-1].id, p.bag[-1].name, p.contact, p.email, p.history[2], p.history[3],
                   p.modes[true], p.notes[-70000000000], p.settings.mood, p.settings.extra.a, p.settings.lang,
                   p.mentor.mentor.id, p.guild, p.phone, p.status, p.pos.z");
        // Fields absent from the bytes show the default rules: bag[-1].name is "" because proto3
        // scalars are filled in, settings.lang is null because a proto2 default isn't applied
        // without an option, and phone is null because another member of its oneof is set. In the
        // token, byte 255 is not valid UTF-8 and reads as U+FFFD.
        Assert.Equal(new object?[]
        {
            "Ayla ✓", "RANK_GOLD", -1234567890123.0, "\0\u0001\u0002\uFFFD", 2.0, "potion", false,
            -3.0, 10.0, "", "email", "ayla@example.com", "RANK_BANNED", "RANK_SILVER",
            "RANK_SILVER", "neg", "FURIOUS", 5.0, null,
            8.0, 0.0, null, "STATUS_ONLINE", 0.0,
        }, r);
    }

    [Fact]
    public void Many_players_in_a_roster_round_trip_through_both_sides()
    {
        using var lua = ProtoTestUtil.NewState();
        var roster = new Roster();
        // The fixed seed makes the same players on each run, so a failure can be repeated.
        var random = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            // Gold stays within 2^52 and Phone within 2^50 in magnitude, because 64-bit integers
            // pass through Lua as doubles, exact only up to 2^53. Id can use the whole int range,
            // and a float always fits a double.
            var p = new Player { Id = random.Next(int.MinValue, int.MaxValue), Name = "p" + i, Gold = random.NextInt64(-(1L << 52), 1L << 52), Speed = (float)random.NextDouble() };
            // The remainders vary the shape of the players: i = 34 gets 4 items, 6 scores and no
            // phone, while i = 0 gets empty lists and a phone. Item 0 has Id 0, a proto3 zero that
            // takes no bytes.
            for (int j = 0; j < i % 5; j++) p.Items.Add(new Item { Id = (uint)j, Name = "i" + j, Count = random.Next() });
            for (int j = 0; j < i % 7; j++) p.Scores.Add(random.Next(int.MinValue, int.MaxValue));
            if (i % 3 == 0) p.Phone = random.NextInt64(-(1L << 50), 1L << 50);
            roster.Players.Add(p);
        }
        lua.SetGlobal("BYTES", roster.ToByteArray());
        using var decode = (LuaFunction)lua.DoString("return function() return pb.decode('kestrel.test.Roster', BYTES) end")[0]!;
        using var table = decode.Invoke<LuaTable>();
        Assert.Equal(roster, ProtoTestUtil.ReadTable<Roster>(lua, table, decoded: true));
        using var encode = (LuaFunction)lua.DoString("return function(t) return pb.encode('kestrel.test.Roster', t) end")[0]!;
        // Encodes the very table that decode produced. Its extra entries, such as filled-in zeros
        // and the contact name, must add no bytes, or the hex would differ from the roster's.
        Assert.Equal(ProtoTestUtil.Hex(roster.ToByteArray()), ProtoTestUtil.Hex(encode.Invoke<LuaTable, byte[]>(table)));
    }

    /// <summary>
    /// The hand-written keys are the field number times 8 plus the wire type, as a varint: scores
    /// unpacked is 19 * 8 + 0 = 152, or 98 01, and packed it is 19 * 8 + 2 = 154, or 9A 01. The
    /// unknown key F8 FF FF 0F is field 4194303 with wire type 0, so its one-byte value has to be
    /// consumed too.
    /// </summary>
    [Fact]
    public void Wire_forms_Google_Protobuf_accepts_are_read_too()
    {
        using var lua = ProtoTestUtil.NewState();
        // scores (19) is packed in the schema, flags (20) is not: each arrives in the other form here;
        // a repeated field seen twice appends; a singular message seen twice is replaced by the second, a scalar too.
        var bytes = Convert.FromHexString(
            "9801" + "05" + "9801" + "06" +            // scores as two unpacked values
            "A2010203" + "08" +                        // flags packed: 3, 8
            "0801" + "0802" +                          // id twice: the last wins
            "8A0105" + "0D0000803F" +                  // pos { x = 1 }
            "8A0105" + "150000003F" +                  // pos { y = 0.5 }: a new table (Google.Protobuf merges)
            "C201020807" + "C201020808" +              // email (24) twice
            "9A01020708" + "A00109" +                  // more of each list, apart from the first: a packed run, a value
            "F8FFFF0F" + "01");                        // an unknown varint field: skipped
        lua.SetGlobal("BYTES", bytes);
        // Only the length of email is returned, as its two bytes are control characters. pos.x has
        // to be 0 because the second pos replaces the table that held x = 1.
        var r = lua.DoString(@"
            local p = pb.decode('kestrel.test.Player', BYTES)
            return table.concat(p.scores, ','), table.concat(p.flags, ','), p.id, p.pos.x, p.pos.y, #p.email");
        Assert.Equal(new object?[] { "5,6,7,8", "3,8,9", 2.0, 0.0, 0.5, 2.0 }, r);
        var expected = Player.Parser.ParseFrom(bytes);
        Assert.Equal(new[] { 5, 6, 7, 8 }, expected.Scores);
        Assert.Equal(new[] { 3, 8, 9 }, expected.Flags);
        // Only Y is compared with Google.Protobuf: merging leaves X at 1 there, while pb gives 0.
        Assert.Equal(0.5f, expected.Pos.Y);
    }

    [Fact]
    public void A_oneof_names_the_last_member_read_and_keeps_the_earlier_ones()
    {
        using var lua = ProtoTestUtil.NewState();
        var first = new Player { Email = "a@b" }.ToByteArray();
        var second = new Player { Phone = 12 }.ToByteArray();
        // Two serialized messages joined end to end parse as one message with the fields of both,
        // which is how two members of one oneof get into the same input.
        lua.SetGlobal("BYTES", first.Concat(second).ToArray());
        var r = lua.DoString("local p = pb.decode('kestrel.test.Player', BYTES) return p.email, p.phone, p.contact");
        Assert.Equal(new object?[] { "a@b", 12.0, "phone" }, r);
        // Both sides agree that phone is the current member. Google.Protobuf drops the earlier
        // email, whereas the pb table above still has it.
        Assert.Equal(Player.ContactOneofCase.Phone, Player.Parser.ParseFrom(first.Concat(second).ToArray()).ContactCase);
    }

    [Fact]
    public void Edition_features_decide_presence_list_encoding_and_delimited_messages()
    {
        using var lua = ProtoTestUtil.NewState();
        // The fields come in pairs that differ only in their features. Of the two zeros, the
        // explicit one is written and the implicit one is not; packed ids share a single
        // length-prefixed run while expanded ids repeat the key; the delimited slot is framed by
        // start and end group keys instead of a length.
        var expected = new Loadout
        {
            ExplicitCount = 0,
            ImplicitCount = 0,
            PackedIds = { 1, 2 },
            ExpandedIds = { 3, 4 },
            DelimitedSlot = new Slot { Index = 5 },
            PlainSlot = new Slot { Index = 6 },
        };
        lua.SetGlobal("EXPECTED", expected.ToByteArray());
        var r = lua.DoString(@"
            local t = { explicit_count = 0, implicit_count = 0, packed_ids = { 1, 2 }, expanded_ids = { 3, 4 },
                        delimited_slot = { index = 5 }, plain_slot = { index = 6 } }
            local bytes = pb.encode('kestrel.editions.Loadout', t)
            local back = pb.decode('kestrel.editions.Loadout', EXPECTED)
            return pb.tohex(bytes), back.explicit_count, back.delimited_slot.index, table.concat(back.expanded_ids, ',')");
        Assert.Equal(PbHexOf(expected.ToByteArray()), r[0]);
        Assert.Equal(new object?[] { 0.0, 5.0, "3,4" }, r.Skip(1).ToArray());
    }

    /// <summary>
    /// Matches the format of pb.tohex, upper-case pairs with a space between, so bytes 0D and 00
    /// give "0D 00".
    /// </summary>
    private static string PbHexOf(byte[] bytes) => string.Join(' ', bytes.Select(b => b.ToString("X2")));

    /// <summary>Extensions (file-level, repeated, nested in a message) are plain fields for pb and land where Google.Protobuf puts them.</summary>
    [Fact]
    public void Extension_fields_encode_and_decode_as_Google_Protobuf_does()
    {
        using var lua = ProtoTestUtil.NewState();
        var expected = new Kestrel.Lua.Tests.Protobuf.Features.Shirt { Color = Kestrel.Lua.Tests.Protobuf.Features.Color.Green, Size = "M", Serial = 7 };
        expected.Codes.Add([1, 2]);
        expected.SetExtension(Kestrel.Lua.Tests.Protobuf.Features.FeaturesExtensions.Brand, "acme");
        // A repeated extension has no list until one is created, so GetOrInitializeExtension
        // supplies the list to add to.
        expected.GetOrInitializeExtension(Kestrel.Lua.Tests.Protobuf.Features.FeaturesExtensions.Marks).Add([3, 4]);
        // This extension is declared inside the Holder message, so its identifier sits in
        // Holder.Extensions and not in FeaturesExtensions. In the Lua table it is simply holder.
        expected.SetExtension(Kestrel.Lua.Tests.Protobuf.Features.Holder.Extensions.Holder, new Kestrel.Lua.Tests.Protobuf.Features.Holder { V = 5 });
        using var encode = (LuaFunction)lua.DoString(@"return function()
            return pb.encode('kestrel.features.Shirt', { color = 'GREEN', size = 'M', serial = 7, codes = { 1, 2 }, brand = 'acme', marks = { 3, 4 }, holder = { v = 5 } })
          end")[0]!;
        byte[] bytes = encode.Invoke<byte[]>();
        Assert.Equal(ProtoTestUtil.Hex(expected.ToByteArray()), ProtoTestUtil.Hex(bytes));

        lua.SetGlobal("BYTES", expected.ToByteArray());
        var r = lua.DoString("local t = pb.decode('kestrel.features.Shirt', BYTES) return t.brand, table.concat(t.marks, ','), t.holder.v, t.color");
        Assert.Equal(new object?[] { "acme", "3,4", 5.0, "GREEN" }, r);
    }
}
