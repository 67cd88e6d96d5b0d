/*
 * Checks the pack format from both sides: UPak reads files laid out field by field by PakLayout,
 * and its own output is compared byte for byte with such a layout. A pack is "PAK", a
 * length-prefixed key and then records up to the end of the file, and the tests check each
 * record's name, version, positions and lengths. A table of damaged packs pins the error, with the
 * offset of the field at fault. The last tests cover packs that change after they were opened.
 */
using System.Text;
using Kestrel.Tests;

namespace Kestrel.Host.Tests.Resources;

/// <summary>The bytes of a pack file, both ways: what the reader accepts and what the writer emits.</summary>
public sealed class UPakFormatTests : IDisposable
{
    /// <summary>
    /// Sixteen characters, so the header takes 3 + 1 + 16 = 20 bytes. The literal offsets 20 and 29
    /// further down rest on that length.
    /// </summary>
    private const string Key = "PackKeyForTests!";
    private readonly TempDir m_Dir = new();

    /// <summary>
    /// A new UPak takes its key from this static setting, while one opened from a file takes the
    /// key stored there. The writer test needs it set to match its expected layout.
    /// </summary>
    public UPakFormatTests() => AppConst.PakEncryptKey = Key;

    public void Dispose() => m_Dir.Dispose();

    /// <summary>
    /// The pack's key differs from the static one, so the names can be read just by using the key
    /// in the file. The expected positions are noted from the layout before each record is added.
    /// An empty entry loads as an empty array, while a missing name gives null.
    /// </summary>
    [Fact]
    public void A_pack_written_field_by_field_reads_with_every_position_and_length()
    {
        var big = Enumerable.Range(0, 30000).Select(i => (byte)(i * 7)).ToArray();
        var layout = new PakLayout("AnotherKey16Char");
        long first = layout.Position;
        layout.Record("lua/Main.lua.bytes", "print(1)"u8.ToArray(), version: 3);
        long second = layout.Position;
        layout.Record("ui/panel.bundle", big, version: uint.MaxValue);
        layout.Record("empty.txt", []);
        var path = layout.SaveTo(m_Dir["foreign.tpk"]);

        var pak = UPak.CreateFromFile(path);

        Assert.Equal("AnotherKey16Char", pak.EncryptKey);
        var e = pak.GetAllEntries();
        Assert.Equal(["lua/Main.lua.bytes", "ui/panel.bundle", "empty.txt"], e.Select(x => x.filename));
        Assert.Equal([3u, uint.MaxValue, 1u], e.Select(x => x.version));
        Assert.Equal(first, e[0].startPos);
        Assert.Equal(second, e[1].startPos);
        Assert.Equal(second, e[0].startPos + e[0].totalLength);
        Assert.Equal(new FileInfo(path).Length, e[2].startPos + e[2].totalLength);
        // The same header size worked out in two ways: the record less its data, and the distance
        // from the record's start to its data.
        Assert.Equal(e[1].totalLength - big.Length, e[1].offset - e[1].startPos);
        Assert.Equal(big, pak.LoadFile("ui/panel.bundle"));
        Assert.Empty(pak.LoadFile("empty.txt")!);
        Assert.Null(pak.LoadFile("missing"));
    }

    /// <summary>
    /// Entry names are relative to the first folder given, so x.bin becomes "a/x.bin". The first
    /// call takes b.txt but not the file in the subfolder, which the second call adds with version
    /// 7. Just the name listed for encryption is stored as cipher with flag 1.
    /// </summary>
    [Fact]
    public void The_writer_emits_exactly_the_documented_bytes()
    {
        var src = m_Dir.Write("src/b.txt", "hello"u8.ToArray());
        m_Dir.Write("src/a/x.bin", [1, 2, 3]);
        var pack = new UPak();
        UPak.PackDirectoryFiles(pack, m_Dir["src"], m_Dir["src"], null, ["b.txt"], null, 42);
        UPak.PackDirectoryFiles(pack, m_Dir["src"], m_Dir["src/a"], null, null, null, 7);
        var stream = new MemoryStream();
        pack.SaveToStream(stream);

        var expected = new PakLayout(Key)
            .Record("b.txt", AesHelper.Encrypt("hello"u8.ToArray(), Key), version: 42, flag: 1)
            .Record("a/x.bin", [1, 2, 3], version: 7)
            .ToArray();
        Assert.Equal(expected, stream.ToArray());
        Assert.Equal(src, pack.GetAllEntries()[0].fullname);
    }

    /// <summary>
    /// The format does not record the length before encryption, so callers get the zero padding too
    /// and have to allow for it.
    /// </summary>
    [Fact]
    public void An_encrypted_entry_of_5_bytes_is_stored_as_16_and_loads_as_16()
    {
        var path = new PakLayout(Key).Record("secret.txt", AesHelper.Encrypt("12345"u8.ToArray(), Key), flag: 1).SaveTo(m_Dir["p.tpk"]);
        var pak = UPak.CreateFromFile(path);
        Assert.Equal(16, pak.GetFile("secret.txt")!.length);
        Assert.Equal([.. "12345"u8, .. new byte[11]], pak.LoadFile("secret.txt")!);
    }

    [Fact]
    public void Names_are_exact_and_case_sensitive()
    {
        var path = new PakLayout(Key).Record("lua/Main", [1]).Record("lua/main", [2]).SaveTo(m_Dir["p.tpk"]);
        var pak = UPak.CreateFromFile(path);
        Assert.Equal([1], pak.LoadFile("lua/Main"));
        Assert.Equal([2], pak.LoadFile("lua/main"));
        Assert.Null(pak.GetFile("LUA/MAIN"));
    }

    [Fact]
    public void A_header_only_pack_has_no_entries()
    {
        var pak = UPak.CreateFromFile(new PakLayout(Key).SaveTo(m_Dir["empty.pak"]));
        Assert.Empty(pak.GetAllEntries());
        Assert.Equal(Key, pak.EncryptKey);
    }

    /// <summary>
    /// Two spaces separate the fields. An entry read from a file has no source path, so that field
    /// is empty and four spaces stand between the version 9 and the start 20.
    /// </summary>
    [Fact]
    public void Dump_lines_list_name_version_source_start_length_and_record_length()
    {
        var path = new PakLayout(Key).Record("a.txt", [1, 2, 3], version: 9).SaveTo(m_Dir["p.tpk"]);
        var pak = UPak.CreateFromFile(path);
        var e = pak.GetAllEntries()[0];
        Assert.Equal([$"--- a.txt  9    20  3  {e.totalLength}"], pak.DumpLines());
        Assert.Equal(20, e.startPos);
    }

    [Fact]
    public void Records_lying_across_read_boundaries_read_like_any_other()
    {
        // Enough bytes that record headers straddle the ends of the reader's reads, payloads large
        // enough to be jumped over, and names long enough for two- and three-byte lengths.
        var random = new Random(7);
        var layout = new PakLayout(Key);
        var expected = new List<(string, uint, long, long, long, long)>();
        for (int i = 0; i < 900; i++)
        {
            // Names are stored enciphered and in Base64, which sets the size of the length prefix.
            // "dir5/file5.bin" style names take 24 bytes and a one-byte length; the name for i = 5
            // has 212 characters, padded to 224 and stored as 300, which needs two; the one of
            // over 20,000 needs three.
            string name = i == 450 ? "huge/" + new string('h', 20_000)
                : i % 97 == 5 ? $"long/{i}/" + new string('n', 200 + i)
                : $"dir{i % 7}/file{i}.bin";
            int size = i % 50 == 7 ? 40_000 + i : random.Next(0, 1500);
            long start = layout.Position;
            layout.Record(name, new byte[size], version: (uint)i);
            // The data is the last part of a record, so it begins at the end position less its
            // size.
            expected.Add((name, (uint)i, start, layout.Position - size, size, layout.Position - start));
        }

        var pak = UPak.CreateFromFile(layout.SaveTo(m_Dir["many.tpk"]));

        Assert.Equal(expected, pak.GetAllEntries().Select(e => (e.filename, e.version, e.startPos, e.offset, e.length, e.totalLength)));
    }

    /// <summary>
    /// Each row gives a description, a function that makes the bytes, the offset the error must
    /// report and a part of its message. The offset is where the unreadable field starts, not where
    /// the file ends: a record cut 6 bytes in reports 4, the start of its version.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, long, string> DamagedPacks()
    {
        const string k = Key;
        byte[] Good() => new PakLayout(k).Record("a.txt", [1, 2, 3]).Record("b.txt", new byte[40]).ToArray();
        // A pack with just the first record ends where the second record of Good() begins.
        long secondRecord = new PakLayout(k).Record("a.txt", [1, 2, 3]).Position;
        // Nine bytes come before the name, then one for its length, then the name: 20 + 9 + 1 + 24
        // = 54, the position of the data length.
        long firstLengthField = new PakLayout(k).Position + 9 + 1 + AesHelper.Encrypt("a.txt", k).Length;
        return new()
        {
            { "empty file", () => [], 0, "too short" },
            { "magic only", () => "PAK"u8.ToArray(), 3, "ends inside the length of the pack key" },
            { "key cut short", () => Good()[..10], 3, "pack key is 16 bytes long but only" },
            { "record cut inside its version", () => Good()[..(int)(secondRecord + 6)], secondRecord + 4, "ends inside the version" },
            { "record cut inside its name", () => Good()[..(int)(secondRecord + 15)], secondRecord + 9, "entry name is 24 bytes long but only" },
            { "data runs past the end", () => Good()[..^1], secondRecord + 9 + 1 + 24, "40 bytes but only 39" },
            { "negative data length", () => new PakLayout(k).Record("a.txt", [1, 2, 3], length: -3).ToArray(), firstLengthField, "negative" },
            { "huge data length", () => new PakLayout(k).Record("a.txt", [1, 2, 3], length: long.MaxValue).ToArray(), firstLengthField, "9223372036854775807 bytes but only 3" },
            { "name is not Base64", () => new PakLayout(k).Record("", [1], rawName: "!!not*base64!!").ToArray(), 29, "not Base64" },
            { "name cipher not whole blocks", () => new PakLayout(k).Record("", [1], rawName: Convert.ToBase64String(new byte[5])).ToArray(), 29, "not a multiple of 16" },
            { "name under another key", () => new PakLayout(k).Record("", [1], rawName: AesHelper.Encrypt("a name ciphered under another key", "OtherKeyOf16Byte")).ToArray(), 29, "does not decipher" },
            { "length that never ends", () => [.. "PAK"u8, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF], 3, "does not end within five bytes" },
            { "length above 2^31", () => [.. "PAK"u8, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F], 3, "negative or above" },
            { "name length of 2^31 - 1", () => [.. new PakLayout(k).ToArray(), 0, 0, 0, 0, 1, 0, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x07], 29, "2147483647 bytes long but only 0" },
            { "key of a bad size", () => new PakLayout("short").Record("", [1], rawName: "AAAAAAAAAAAAAAAAAAAAAA==").ToArray(), 3, "cannot decipher its names" },
        };
    }

    /// <summary>
    /// Whatever the damage, opening must raise PakFormatException itself, not an error from
    /// decoding, deciphering or reading past the end. A length is checked against the bytes that
    /// are left, as the case of 2147483647 with 0 left shows.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedPacks))]
    public void A_damaged_pack_gives_one_error_naming_the_pack_and_offset(string what, Func<byte[]> bytes, long offset, string detail)
    {
        var path = m_Dir["damaged.tpk"];
        File.WriteAllBytes(path, bytes());

        var e = Assert.Throws<PakFormatException>(() => UPak.CreateFromFile(path));

        // Uses True with a message in place of Equal so that a failure names the row it came from.
        Assert.True(e.Offset == offset, $"{what}: offset {e.Offset}, expected {offset}: {e.Message}");
        Assert.StartsWith($"{path}: damaged pack at offset {offset}: ", e.Message);
        Assert.Contains(detail, e.Message);
        // The file was closed: it can be replaced at once.
        File.WriteAllBytes(path, new PakLayout(Key).Record("ok", [1]).ToArray());
        Assert.Single(UPak.CreateFromFile(path).GetAllEntries());
    }

    /// <summary>
    /// Two extra bytes are too few for another record, so parsing again fails. The entries must be
    /// replaced only after a full parse, or the object would be left empty or half filled.
    /// </summary>
    [Fact]
    public void A_failed_reparse_keeps_the_previous_view()
    {
        var path = new PakLayout(Key).Record("a", [1]).SaveTo(m_Dir["p.tpk"]);
        var pak = UPak.CreateFromFile(path);
        File.WriteAllBytes(path, [.. File.ReadAllBytes(path), 0, 0]);
        Assert.Throws<PakFormatException>(pak.InitPak);
        Assert.Equal(["a"], pak.GetAllEntries().Select(e => e.filename));
    }

    /// <summary>
    /// Opening checks lengths against the file but not whether a cipher is made of whole blocks, so
    /// "enc" with its 20 bytes fails when it is loaded. After the cut, "a" has 50 of its 100 bytes
    /// left, and the error gives the new end of the file.
    /// </summary>
    [Fact]
    public void Loading_from_a_pack_shortened_after_it_was_read_is_a_clear_error()
    {
        var path = new PakLayout(Key).Record("a", new byte[100]).Record("enc", new byte[20], flag: 1).SaveTo(m_Dir["p.tpk"]);
        var pak = UPak.CreateFromFile(path);
        var e = pak.GetFile("a")!;
        Assert.Contains("not a multiple of 16", Assert.Throws<PakFormatException>(() => pak.LoadFile("enc")).Message);
        // The using block closes the file before the pack is read again.
        using (var f = File.Open(path, FileMode.Open)) f.SetLength(e.offset + 50);
        var error = Assert.Throws<PakFormatException>(() => pak.LoadFile("a"));
        Assert.Equal(e.offset + 50, error.Offset);
    }

    /// <summary>
    /// The length 16 fits in one byte, and the key's characters follow it unencrypted, since a
    /// reader needs them before it can decipher a name.
    /// </summary>
    [Fact]
    public void The_key_is_stored_as_a_plain_length_prefixed_string()
    {
        var bytes = new PakLayout(Key).ToArray();
        Assert.Equal([.. "PAK"u8, 16, .. Encoding.UTF8.GetBytes(Key)], bytes);
    }
}
