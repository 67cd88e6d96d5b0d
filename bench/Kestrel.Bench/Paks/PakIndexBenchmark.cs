using System.Buffers.Binary;
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Unicode;
using BenchmarkDotNet.Attributes;

namespace Kestrel.Bench.Paks;

/// <summary>
/// Indexing 100 packs of 1,000 entries each, reported per entry, against its floor: each file read with
/// one buffered read, the same record headers walked in memory and the names deciphered as any reader
/// must (Base64 text to cipher, one AES call over a pack's names, a UTF-8 check), but no index built.
/// Both run on files the page cache already holds.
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
    private Aes? m_Aes;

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
                var name = i % 3 == 0 ? $"lua/module{p % 10}/script{i}.lua.bytes" : $"assets/group{p}/bundle{i}.ab";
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
        m_Aes = Aes.Create();
        m_Aes.Key = Encoding.UTF8.GetBytes(Key);
    }

    [GlobalCleanup]
    public void DeletePacks()
    {
        m_Aes?.Dispose();
        Directory.Delete(m_Dir, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = TotalEntries)]
    public long ReadRecordHeadersPlainly()
    {
        long sum = 0;
        byte[] buffer = m_Buffer;
        foreach (var path in m_Packs)
        {
            using var handle = File.OpenHandle(path);
            int length = (int)RandomAccess.GetLength(handle);
            if (buffer.Length < length) buffer = m_Buffer = new byte[length];
            int read = 0;
            while (read < length) read += RandomAccess.Read(handle, buffer.AsSpan(read, length - read), read);
            var bytes = buffer.AsSpan(0, length);
            int at = 3;
            int keyLength = Read7Bit(bytes, ref at);
            at += keyLength;
            int names = 0;
            while (at < length)
            {
                sum += BinaryPrimitives.ReadUInt32LittleEndian(bytes[(at + 4)..]);
                at += 9;
                int n = Read7Bit(bytes, ref at);
                Base64.DecodeFromUtf8(bytes.Slice(at, n), m_Names.AsSpan(names), out _, out int written);
                names += written;
                at += n;
                at += 8 + (int)BinaryPrimitives.ReadInt64LittleEndian(bytes[at..]);
            }
            var plain = m_Names.AsSpan(0, names);
            m_Aes!.DecryptEcb(plain, plain, PaddingMode.None);
            if (!Utf8.IsValid(plain)) throw new InvalidDataException(path);
        }
        return sum;
    }

    private byte[] m_Buffer = new byte[1 << 20];
    private readonly byte[] m_Names = new byte[EntriesPerPack * 64];

    /// <summary>A 7-bit encoded length (as BinaryWriter writes string lengths); advances past it.</summary>
    private static int Read7Bit(ReadOnlySpan<byte> bytes, ref int at)
    {
        int value = 0, shift = 0;
        byte b;
        do
        {
            b = bytes[at++];
            value |= (b & 0x7f) << shift;
            shift += 7;
        } while ((b & 0x80) != 0);
        return value;
    }

    /// <summary>Bytes allocated per entry by one whole index of the packs.</summary>
    public double BytesPerEntry()
    {
        long before = GC.GetTotalAllocatedBytes(precise: true);
        LoadAllPaks();
        return (GC.GetTotalAllocatedBytes(precise: true) - before) / (double)TotalEntries;
    }

    [Benchmark(OperationsPerInvoke = TotalEntries)]
    public int LoadAllPaks()
    {
        UPakManager.ResetInstance();
        var index = UPakManager.Instance();
        index.Init(m_Dir + "/");
        index.LoadAllPaks(null);
        return index.Count;
    }
}
