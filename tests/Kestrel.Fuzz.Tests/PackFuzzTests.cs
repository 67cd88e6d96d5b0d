/*
 * Builds one valid pack in the constructor, then damages a copy of its bytes for each case, writes
 * it to disk and reads it back through UPak. PakFormatException and IOException are accepted, both
 * on opening and on loading an entry; any other exception escapes to FuzzRun.Run and counts as a
 * crash.
 */
using Xunit.Abstractions;

namespace Kestrel.Fuzz.Tests;

/// <summary>Pack files with random damage: they open and read, or are refused with a pack format or I/O error.</summary>
public sealed class PackFuzzTests : IDisposable
{
    private const string Key = "FuzzPackKey16byt";
    private readonly ITestOutputHelper m_Output;
    private readonly string m_Dir = Directory.CreateTempSubdirectory("kestrel-fuzz-pack-").FullName;
    /// <summary>
    /// Read before the constructor sets the test key, so Dispose can restore the process-wide
    /// value.
    /// </summary>
    private readonly string m_SavedKey = AppConst.PakEncryptKey;
    private readonly byte[] m_Pack;

    public PackFuzzTests(ITestOutputHelper output)
    {
        m_Output = output;
        AppConst.PakEncryptKey = Key;
        var source = Directory.CreateDirectory(Path.Combine(m_Dir, "src", "files")).FullName;
        // A seed of its own keeps the source files the same whatever KESTREL_FUZZ_SEED says.
        var random = new Random(5);
        for (int i = 0; i < 4; i++)
        {
            // The sizes are 40, 340, 640 and 940 bytes.
            var bytes = new byte[40 + i * 300];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(source, $"file{i}.bin"), bytes);
        }
        var pack = UPak.CreateFromDirectoryFiles(Path.Combine(m_Dir, "src"), source, null, ["files/file1.bin", "files/file3.bin"], null, 1);
        using var memory = new MemoryStream();
        pack.SaveToStream(memory);
        // The pack is kept in memory as the undamaged source; Mutate works on a copy, so damage
        // does not build up from case to case.
        m_Pack = memory.ToArray();
    }

    public void Dispose()
    {
        AppConst.PakEncryptKey = m_SavedKey;
        Directory.Delete(m_Dir, recursive: true);
    }

    [Fact]
    public void Damaged_packs_are_read_or_refused_with_a_pack_error()
    {
        string path = Path.Combine(m_Dir, "fuzz.tpk");
        var counts = FuzzRun.Run("pack bytes", 1500, r =>
        {
            File.WriteAllBytes(path, FuzzRun.Mutate(r, m_Pack));
            UPak pak;
            try
            {
                pak = UPak.CreateFromFile(path);
            }
            catch (Exception e) when (e is PakFormatException or IOException)
            {
                return null;
            }
            // Each entry is loaded in its own try, so one refused record does not keep the later
            // ones from being read.
            foreach (var entry in pak.GetAllEntries().ToArray())
            {
                try
                {
                    pak.LoadFile(entry.filename);
                }
                catch (Exception e) when (e is PakFormatException or IOException)
                {
                    // A record whose bytes do not decipher is refused alone.
                }
            }
            return null;
        }, m_Output);
        FuzzRun.AssertClean(counts);
    }
}
