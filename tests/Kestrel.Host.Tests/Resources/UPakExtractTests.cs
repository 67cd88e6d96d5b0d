/*
 * Tests unpacking a whole pack into a folder with SaveToDirectory. PakLayout builds packs with
 * chosen names, including ones that point outside the folder, and the tests look at the files that
 * appear, the paths reported to the callback and the error for a refused name.
 */
using Kestrel.Tests;

namespace Kestrel.Host.Tests.Resources;

public sealed class UPakExtractTests : IDisposable
{
    private const string Key = "ExtractKeyTests!";
    private readonly TempDir m_Dir = new();

    public void Dispose() => m_Dir.Dispose();

    [Fact]
    public void Entries_are_written_under_their_names_as_stored()
    {
        // Stored with flag 1, yet expected unchanged on disk: extraction copies the stored bytes
        // and does not decipher them.
        var cipher = AesHelper.Encrypt("12345"u8.ToArray(), Key);
        var path = new PakLayout(Key)
            .Record("lua/ui/Main.lua.bytes", Enumerable.Range(0, 100000).Select(i => (byte)i).ToArray())
            .Record("secret.cfg", cipher, flag: 1)
            .Record("empty.txt", [])
            .SaveTo(m_Dir["p.tpk"]);
        var seen = new List<string>();

        UPak.CreateFromFile(path).SaveToDirectory(m_Dir["out"], seen.Add);

        // Names in a pack use "/", while the reported paths use the platform's separator.
        var sep = Path.DirectorySeparatorChar;
        Assert.Equal([$"{m_Dir["out"]}{sep}lua{sep}ui{sep}Main.lua.bytes", $"{m_Dir["out"]}{sep}secret.cfg", $"{m_Dir["out"]}{sep}empty.txt"], seen);
        Assert.Equal(Enumerable.Range(0, 100000).Select(i => (byte)i), File.ReadAllBytes(m_Dir["out/lua/ui/Main.lua.bytes"]));
        Assert.Equal(cipher, File.ReadAllBytes(m_Dir["out/secret.cfg"]));
        Assert.Empty(File.ReadAllBytes(m_Dir["out/empty.txt"]));
        Assert.Equal(3, Directory.GetFiles(m_Dir["out"], "*", SearchOption.AllDirectories).Length);
    }

    /// <summary>
    /// "fine.txt" comes before the bad name, yet not even the target folder may appear, so the
    /// names have to be checked before the first write.
    /// </summary>
    [Theory]
    [InlineData("../escaped.txt")]
    [InlineData("a/../../escaped.txt")]
    [InlineData("/tmp/escaped.txt")]
    [InlineData("..")]
    [InlineData("a/..")]
    [InlineData("folder/")]
    [InlineData("")]
    public void A_name_that_leaves_the_folder_or_names_no_file_is_refused_and_nothing_is_written(string name)
    {
        var path = new PakLayout(Key).Record("fine.txt", [1]).Record(name, [2]).SaveTo(m_Dir["p.tpk"]);

        var e = Assert.Throws<InvalidDataException>(() => UPak.CreateFromFile(path).SaveToDirectory(m_Dir["box/out"]));

        Assert.Contains($"\"{name}\"", e.Message);
        Assert.False(Directory.Exists(m_Dir["box"]));
        Assert.False(File.Exists(m_Dir["escaped.txt"]));
    }

    /// <summary>
    /// The resolved path decides, not the presence of "..": "a/../b.txt" ends up as out/b.txt.
    /// </summary>
    [Fact]
    public void A_name_that_climbs_and_comes_back_inside_is_allowed()
    {
        var path = new PakLayout(Key).Record("a/../b.txt", [7]).SaveTo(m_Dir["p.tpk"]);
        UPak.CreateFromFile(path).SaveToDirectory(m_Dir["out"]);
        Assert.Equal([7], File.ReadAllBytes(m_Dir["out/b.txt"]));
    }
}
