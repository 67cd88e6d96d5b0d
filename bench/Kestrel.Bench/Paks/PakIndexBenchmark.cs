/*
 * Writes a set of pack files to a temporary directory once, then times two ways of going through
 * them. WritePacks fixes the record layout, and ReadRecordHeadersPlainly has to follow it field by
 * field, so a change to one needs the same change in the other. LoadAllPaks points UPakManager at
 * the same directory and returns its entry count. DeletePacks removes the directory at the end.
 */
using System.Text;
using BenchmarkDotNet.Attributes;

namespace Kestrel.Bench.Paks;

/// <summary>
/// Indexing 100 packs of 1,000 entries each, reported per entry, against the I/O floor: a plain
/// sequential reader that walks the same record headers (no deciphering, no index) and seeks over
/// the payloads. Both run on files the page cache already holds.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class PakIndexBenchmark
{
    private const int PackCount = 100;
    private const int EntriesPerPack = 1000;
    private const int TotalEntries = PackCount * EntriesPerPack;
    private const string Key = "BenchmarkPakKey!";

    private string m_Dir = "";
    private string[] m_Packs = [];

    [GlobalSetup]
    public void WritePacks()
    {
        HostSettings.Current = new HostSettings();
        m_Dir = Path.Combine(Path.GetTempPath(), "kestrel-bench-paks-" + Environment.ProcessId);
        Directory.CreateDirectory(m_Dir);
        var random = new Random(20260101);
        var payload = new byte[4096];
        random.NextBytes(payload);
        m_Packs = new string[PackCount];
        for (int p = 0; p < PackCount; p++)
        {
            // Base and update packs, each written field by field to the documented layout.
            var path = Path.Combine(m_Dir, $"pack{p:D3}" + (p % 4 == 3 ? AppConst.PakUpdateExt : AppConst.PakExt));
            using var w = new BinaryWriter(File.Create(path), Encoding.UTF8);
            w.Write("PAK"u8);
            w.Write(Key);
            for (int i = 0; i < EntriesPerPack; i++)
            {
                // Lua names depend on p % 10, so packs 3 and 13 repeat each other's, while asset
                // names are unique to a pack: 3,340 + 66,600 = 69,940 distinct names in 100,000
                // records.
                var name = i % 3 == 0 ? $"lua/module{p % 10}/script{i}.lua.bytes" : $"assets/group{p}/bundle{i}.ab";
                // The upper bound is exclusive, so length is at most 4095 and stays within
                // payload.
                int length = random.Next(64, 4096);
                w.Write(0u);
                w.Write((uint)(p + 1));
                w.Write((byte)0);
                w.Write(AesHelper.Encrypt(name, Key));
                w.Write((long)length);
                w.Write(payload, 0, length);
            }
            m_Packs[p] = path;
        }
        Array.Sort(m_Packs, StringComparer.Ordinal);
    }

    [GlobalCleanup]
    public void DeletePacks() => Directory.Delete(m_Dir, recursive: true);

    [Benchmark(Baseline = true, OperationsPerInvoke = TotalEntries)]
    public long ReadRecordHeadersPlainly()
    {
        long sum = 0;
        var name = new byte[256];
        foreach (var path in m_Packs)
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var r = new BinaryReader(stream, Encoding.UTF8);
            // Skips the three bytes of PAK. BinaryReader does not read ahead here, so the stream's
            // own position stays exact for the loop test and the seek.
            stream.Position = 3;
            r.ReadString();
            long end = stream.Length;
            while (stream.Position < end)
            {
                r.ReadUInt32();
                // Each pack adds 1,000 times its p + 1, so the returned total is 1,000 * 5,050 =
                // 5,050,000.
                sum += r.ReadUInt32();
                r.ReadByte();
                int n = r.Read7BitEncodedInt();
                r.Read(name, 0, n);
                long length = r.ReadInt64();
                stream.Seek(length, SeekOrigin.Current);
            }
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = TotalEntries)]
    public int LoadAllPaks()
    {
        // Gives each invocation a new manager, so that indexing does not start from the entries of
        // the last one.
        UPakManager.ResetInstance();
        var index = UPakManager.Instance();
        index.Init(m_Dir + "/");
        index.LoadAllPaks(null);
        return index.Entries.Count;
    }
}
