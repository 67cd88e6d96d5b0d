/*
 * Tests the index that UPakManager builds over the packs in a folder. Pack writes small packs into
 * a temporary folder, LoadAllPaks merges their entries by name, and GetFileEntry shows which pack
 * won. The manager is a static instance, so it is reset before and after each test; otherwise
 * entries would carry over.
 */
using Kestrel.Tests;

namespace Kestrel.Host.Tests.Resources;

public sealed class UPakManagerTests : IDisposable
{
    private readonly TempDir m_Dir = new();
    private readonly UPakManager m_Index;

    public UPakManagerTests()
    {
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
    /// The suffix has 15 characters, so any non-empty file name gives a 16-character key: "a.tpk"
    /// gives "a.tpk-key-012345". The one data byte is the low byte of the version, which lets a
    /// test see whose data it loaded.
    /// </summary>
    private string Pack(string file, params (string name, uint version)[] entries)
    {
        // Each pack under its own key: names are read with the key stored in each pack.
        var layout = new PakLayout((file + "-key-0123456789")[..16]);
        foreach (var (name, version) in entries) layout.Record(name, [(byte)version], version);
        return layout.SaveTo(m_Dir[file]);
    }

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
        // For an indexed entry fullname is the path of the pack that holds it, so it can be opened
        // directly.
        Assert.Equal(winner, e.fullname);
        Assert.Equal([5], UPak.CreateFromFile(e.fullname).LoadFile("ui/panel"));
    }

    /// <summary>
    /// On equal versions the base entry stays, as "same" shows with 4 against 4. "big" compares
    /// 4294967294 with 4294967295, at the top of the uint range.
    /// </summary>
    [Fact]
    public void Update_packs_replace_base_entries_only_with_a_greater_version()
    {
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

    /// <summary>
    /// The three text files are not valid packs, so opening any of them would make LoadAllPaks
    /// throw.
    /// </summary>
    [Fact]
    public void Lookups_are_exact_and_only_pack_extensions_are_read()
    {
        Pack("base.tpk", ("lua/Main", 1));
        File.WriteAllText(m_Dir["notes.txt"], "not a pack");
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
        Pack("base.tpk", ("lua/b.lua.bytes", 2), ("ui/x", 1), ("lua/a.lua.bytes", 3), ("Lua/upper", 1));
        Pack("up.hpak", ("lua/b.lua.bytes", 9));
        bool called = false;

        m_Index.LoadAllPaks(() => called = true);

        Assert.True(called);
        // "lua/b.lua.bytes" takes version 9 from the update but keeps its first place: replacing
        // an entry does not move it in the index.
        Assert.Equal(["lua/b.lua.bytes|9", "lua/a.lua.bytes|3"], m_Index.GetLuaFiles());
    }

    /// <summary>
    /// The packs are read in the order a, b, c. The key length in b.tpk does not end within five
    /// bytes, so loading stops there: "kept" is already indexed and c.tpk is not reached.
    /// </summary>
    [Fact]
    public void A_damaged_pack_stops_indexing_keeps_earlier_packs_and_skips_the_callback()
    {
        Pack("a.tpk", ("kept", 1));
        File.WriteAllBytes(m_Dir["b.tpk"], [.. "PAK"u8, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF]);
        Pack("c.tpk", ("never", 1));
        bool called = false;

        var e = Assert.Throws<PakFormatException>(() => m_Index.LoadAllPaks(() => called = true));

        Assert.Equal(m_Dir["b.tpk"], e.PackPath);
        Assert.False(called);
        Assert.NotNull(m_Index.GetFileEntry("kept"));
        Assert.Null(m_Index.GetFileEntry("never"));
    }

    /// <summary>
    /// A load does not clear the index. "x" still points to the deleted a.tpk, because version 1 in
    /// b.hpak is not greater than the 1 already held, while "y" is new and gets added.
    /// </summary>
    [Fact]
    public void A_second_load_merges_under_the_same_rule()
    {
        Pack("a.tpk", ("x", 1));
        m_Index.LoadAllPaks(null);
        File.Delete(m_Dir["a.tpk"]);
        Pack("b.hpak", ("x", 1), ("y", 1));

        m_Index.LoadAllPaks(null);

        Assert.Equal("a.tpk", Path.GetFileName(m_Index.GetFileEntry("x")!.fullname));
        Assert.NotNull(m_Index.GetFileEntry("y"));
    }
}
