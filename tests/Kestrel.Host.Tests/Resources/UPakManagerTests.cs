/*
 * Checks how the singleton pack index merges the packs of one folder and answers lookups by exact
 * name. The constructor discards the shared instance and points a fresh one at an empty temporary
 * folder, and Dispose discards it again, since the index is static state that would otherwise
 * carry entries into the next test. A test writes its packs with Pack, calls LoadAllPaks and only
 * then compares entries, the order of the index or the exception with what it wrote. One merge
 * rule runs through the cases: a record replaces the indexed one only if its version is greater,
 * and the replaced name keeps its place in the order.
 */
using Kestrel.Tests;

namespace Kestrel.Host.Tests.Resources;

public sealed class UPakManagerTests : IDisposable
{
    private readonly TempDir m_Dir = new();
    private readonly UPakManager m_Index;

    public UPakManagerTests()
    {
        // Must come before Instance(), so that the object held in m_Index has no entries from an
        // earlier test.
        UPakManager.ResetInstance();
        m_Index = UPakManager.Instance();
        m_Index.Init(m_Dir.Path + "/");
    }

    public void Dispose()
    {
        UPakManager.ResetInstance();
        m_Dir.Dispose();
    }

    /// <summary>
    /// Writes one pack into the temporary folder and returns its path. The suffix is 15 characters
    /// long, so a one-character file name is enough for the 16-character key; "a.tpk" gives
    /// "a.tpk-key-012345". File names that share their first 16 characters would share a key.
    /// </summary>
    private string Pack(string file, params (string name, uint version)[] entries)
    {
        // Each pack under its own key: names are read with the key stored in each pack.
        var layout = new PakLayout((file + "-key-0123456789")[..16]);
        // The content is the low byte of the version, so reading it back tells which pack it came
        // from: version 5 stores [5].
        foreach (var (name, version) in entries) layout.Record(name, [(byte)version], version);
        return layout.SaveTo(m_Dir[file]);
    }

    /// <summary>
    /// The rows swap the two file names, so the winning pack sorts first in one run and last in the
    /// other.
    /// </summary>
    [Theory]
    [InlineData("a.tpk", "b.tpk")]
    [InlineData("b.tpk", "a.tpk")]
    public void The_newest_version_wins_whatever_the_listing_order(string newer, string older)
    {
        var winner = Pack(newer, ("ui/panel", 5));
        Pack(older, ("ui/panel", 3));

        m_Index.LoadAllPaks(null);

        var e = m_Index.GetFileEntry("ui/panel")!;
        Assert.Equal(5u, e.version);
        Assert.Equal(winner, e.fullname);
        Assert.Equal([5], UPak.CreateFromFile(e.fullname).LoadFile("ui/panel"));
    }

    [Fact]
    public void Update_packs_replace_base_entries_only_with_a_greater_version()
    {
        // "same" stays with the base only if base.tpk is merged first, because a tie keeps the
        // entry already there. "big" differs by one at the top of the uint range, which a
        // comparison in lower precision, such as float, would take for a tie.
        Pack("base.tpk", ("same", 4), ("lower", 4), ("higher", 4), ("big", uint.MaxValue - 1));
        Pack("update.hpak", ("same", 4), ("lower", 2), ("higher", 6), ("big", uint.MaxValue), ("new", 1));

        m_Index.LoadAllPaks(null);

        string From(string name) => Path.GetFileName(m_Index.GetFileEntry(name)!.fullname);
        Assert.Equal("base.tpk", From("same"));
        Assert.Equal("base.tpk", From("lower"));
        Assert.Equal("update.hpak", From("higher"));
        Assert.Equal("update.hpak", From("big"));
        Assert.Equal("update.hpak", From("new"));
    }

    [Fact]
    public void Lookups_are_exact_and_only_pack_extensions_are_read()
    {
        Pack("base.tpk", ("lua/Main", 1));
        File.WriteAllText(m_Dir["notes.txt"], "not a pack");
        // Catches a filter that matches only the start of the extension.
        File.WriteAllText(m_Dir["base.tpkx"], "not a pack either");
        File.WriteAllText(m_Dir["split.pak"], "per-folder packs are not indexed");

        m_Index.LoadAllPaks(null);

        Assert.NotNull(m_Index.GetFileEntry("lua/Main"));
        Assert.Null(m_Index.GetFileEntry("lua/main"));
        Assert.Null(m_Index.GetFileEntry("LUA/MAIN"));
        Assert.Single(m_Index.Entries);
    }

    [Fact]
    public void Lua_files_are_listed_as_name_and_version_in_index_order()
    {
        // The update raises lua/b.lua.bytes from 2 to 9 without moving it, so it is still listed
        // before lua/a.lua.bytes, which has version 3. The other two names must not be listed.
        Pack("base.tpk", ("lua/b.lua.bytes", 2), ("ui/x", 1), ("lua/a.lua.bytes", 3), ("Lua/upper", 1));
        Pack("up.hpak", ("lua/b.lua.bytes", 9));
        bool called = false;

        m_Index.LoadAllPaks(() => called = true);

        Assert.True(called);
        Assert.Equal(["lua/b.lua.bytes|9", "lua/a.lua.bytes|3"], m_Index.GetLuaFiles());
    }

    [Fact]
    public void A_damaged_pack_stops_indexing_keeps_earlier_packs_and_skips_the_callback()
    {
        Pack("a.tpk", ("kept", 1));
        // The damaged pack sits between two good ones by name; the assertions below depend on
        // a.tpk being read before it and c.tpk after it.
        File.WriteAllBytes(m_Dir["b.tpk"], [.. "PAK"u8, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF]);
        Pack("c.tpk", ("never", 1));
        bool called = false;

        var e = Assert.Throws<PakFormatException>(() => m_Index.LoadAllPaks(() => called = true));

        Assert.Equal(m_Dir["b.tpk"], e.PackPath);
        Assert.False(called);
        Assert.NotNull(m_Index.GetFileEntry("kept"));
        Assert.Null(m_Index.GetFileEntry("never"));
    }

    [Fact]
    public void A_second_load_merges_under_the_same_rule()
    {
        Pack("a.tpk", ("x", 1));
        m_Index.LoadAllPaks(null);
        // The index is not cleared by a second load: "x" still names the deleted a.tpk, as the
        // record in b.hpak only ties at version 1, while "y" is added.
        File.Delete(m_Dir["a.tpk"]);
        Pack("b.hpak", ("x", 1), ("y", 1));

        m_Index.LoadAllPaks(null);

        Assert.Equal("a.tpk", Path.GetFileName(m_Index.GetFileEntry("x")!.fullname));
        Assert.NotNull(m_Index.GetFileEntry("y"));
    }

    /// <summary>
    /// Forwards the cases of the format tests, because MemberData with a bare name looks for the
    /// member in this class.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, long, string> DamagedPacks() => UPakFormatTests.DamagedPacks();

    [Theory]
    [MemberData(nameof(DamagedPacks))]
    public void A_damaged_pack_gives_its_error_and_none_of_its_records_are_indexed(string what, Func<byte[]> bytes, long offset, string detail)
    {
        Pack("a.tpk", ("kept", 1));
        File.WriteAllBytes(m_Dir["b.tpk"], bytes());

        var e = Assert.Throws<PakFormatException>(() => m_Index.LoadAllPaks(null));

        // Assert.True is used for its message, which names the damaged case when the offset
        // differs.
        Assert.True(e.Offset == offset, $"{what}: offset {e.Offset}, expected {offset}: {e.Message}");
        Assert.Equal(m_Dir["b.tpk"], e.PackPath);
        Assert.Contains(detail, e.Message);
        // Records read before the damage (most of these packs start with a whole one) are not merged.
        Assert.Equal(["kept"], m_Index.Entries.Select(x => x.filename));
    }

    [Fact]
    public void A_pack_that_would_overfill_the_index_is_refused_whole()
    {
        // This replaces the shared instance, so m_Index is out of date here and the new one has to
        // be fetched and given its folder again.
        UPakManager.ResetInstance(maxEntries: 3);
        var index = UPakManager.Instance();
        index.Init(m_Dir.Path + "/");
        Pack("a.tpk", ("one", 1), ("two", 1));
        // With two of three places taken, "three" alone would fit and "four" would not; neither
        // may be added.
        Pack("b.tpk", ("three", 1), ("four", 1));

        var e = Assert.Throws<PakFormatException>(() => index.LoadAllPaks(null));

        Assert.Equal(m_Dir["b.tpk"], e.PackPath);
        Assert.Contains("do not fit the pack index", e.Message);
        Assert.Equal(["one", "two"], index.Entries.Select(x => x.filename));
    }

    [Fact]
    public void Every_name_of_large_packs_is_found_with_the_fields_of_its_winning_record()
    {
        // Enough names that the table is rebuilt several times and names fill many pages, one name
        // longer than a page, and names that are not ASCII.
        var names = Enumerable.Range(0, 3000)
            .Select(i => i % 500 == 0 ? $"données/名前{i}" : $"dir{i % 13}/file{i}.ab")
            .Append("long/" + new string('x', 70_000))
            .ToArray();
        // Versions run 1, 2, 3, 1 and so on by position in a.tpk, while b.hpak offers version 2
        // for the even positions.
        Pack("a.tpk", [.. names.Select((n, i) => (n, (uint)(i % 3 + 1)))]);
        Pack("b.hpak", [.. names.Where((_, i) => i % 2 == 0).Select(n => (n, 2u))]);

        m_Index.LoadAllPaks(null);

        var a = UPak.CreateFromFile(m_Dir["a.tpk"]);
        var b = UPak.CreateFromFile(m_Dir["b.hpak"]);
        Assert.Equal(names.Length, m_Index.Count);
        Assert.Equal(names, m_Index.Entries.Select(e => e.filename));
        for (int i = 0; i < names.Length; i++)
        {
            // True for every sixth name: position 0 goes from 1 to 2, position 2 already has 3,
            // and position 4 ties at 2 and stays with a.tpk.
            bool updated = i % 2 == 0 && i % 3 + 1 < 2;
            var expected = (updated ? b : a).GetFile(names[i])!;
            var e = m_Index.GetFileEntry(names[i])!;
            Assert.Equal(
                (expected.filename, expected.version, expected.isEncrypt, expected.length, expected.offset, expected.startPos, expected.totalLength, updated ? b.FileName : a.FileName),
                (e.filename, e.version, e.isEncrypt, e.length, e.offset, e.startPos, e.totalLength, e.fullname));
        }
    }

    [Fact]
    public void A_name_twice_in_one_pack_follows_the_same_rule_as_across_packs()
    {
        // The second record replaces the first, the third is lower and the fourth only ties. Two
        // records have version 3, so the offset is what shows that the earlier one was kept.
        var path = Pack("base.tpk", ("x", 1), ("x", 3), ("x", 2), ("x", 3));

        m_Index.LoadAllPaks(null);

        var records = UPak.CreateFromFile(path).GetAllEntries();
        Assert.Equal(1, m_Index.Count);
        Assert.Equal(3u, m_Index.GetFileEntry("x")!.version);
        Assert.Equal(records[1].offset, m_Index.GetFileEntry("x")!.offset);
    }

    [Fact]
    public void Lookups_compare_the_exact_text_and_hand_out_copies()
    {
        Pack("base.tpk", ("lua/Main", 1), ("données/é", 2), ("", 3));
        m_Index.LoadAllPaks(null);

        var table = new (string name, bool found)[]
        {
            ("lua/Main", true),
            ("données/é", true),
            ("", true),
            ("lua/Mai", false),
            ("lua/Main ", false),
            ("lua/Main/", false),
            ("donne\u0301es/e\u0301", false), // the same text decomposed: names are not normalised
            ("lua/Main\uD800", false), // a lone surrogate has no UTF-8 form
            ("\uDC00", false),
            ("lua/Main\0", false),
        };
        foreach (var (name, found) in table)
            Assert.True(found == m_Index.GetFileEntry(name) is not null, $"lookup of \"{name}\"");

        // Changing a returned entry must not reach the index, so the next lookup still gives
        // version 1.
        m_Index.GetFileEntry("lua/Main")!.version = 99;
        Assert.Equal(1u, m_Index.GetFileEntry("lua/Main")!.version);
        Assert.Throws<ArgumentNullException>(() => m_Index.GetFileEntry(null!));
    }
}
