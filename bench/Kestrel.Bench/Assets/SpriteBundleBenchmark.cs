/*
 * Compares loading 1,000 sprites from a bundle in its own file with loading them from the same
 * content inside a pack file. Build draws one sheet, describes its sprites in JSON, builds the
 * bundle twice and packs the second build. Both benchmarks go through ReadAll and differ only in
 * path and start offset. The temporary folder holds the sources and both outputs, and lives until
 * cleanup.
 */
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.UI;
using Kestrel.Tools.Bundles;

namespace Kestrel.Bench.Assets;

/// <summary>
/// Opening a bundle of 1,000 sprites (one 1024×1024 sheet) and reading them all, from a loose bundle
/// file and in place from a pack; reported per sprite. The setup prints the bytes each way reads
/// against the bundle's size: opening touches only the table, a sprite read only its sheet.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class SpriteBundleBenchmark
{
    private const int Sprites = 1000;
    private string m_Dir = "";
    private string m_Loose = "";
    private string m_Pack = "";
    /// <summary>
    /// Byte position of the bundle inside the pack, looked up once in setup so that the lookup
    /// stays out of the timings.
    /// </summary>
    private long m_PackOffset;

    [GlobalSetup]
    public void Build()
    {
        EngineLoop.Start(new EngineOptions { Headless = true });
        m_Dir = Path.Combine(Path.GetTempPath(), "kestrel-bench-sprites-" + Environment.ProcessId);
        var src = Path.Combine(m_Dir, "src", "sheet");
        Directory.CreateDirectory(src);
        // A drawn sheet, not noise: it compresses like real art does.
        var px = new byte[1024 * 1024 * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            // Turns the byte index into pixel coordinates: i = 4100 is pixel 1025, so x = 1 and y
            // = 1, which writes 7, 3, 0, 255.
            int x = i / 4 % 1024, y = i / 4 / 1024;
            px[i] = (byte)(x * 7); px[i + 1] = (byte)(y * 3); px[i + 2] = (byte)((x ^ y) & 0xF0); px[i + 3] = 255;
        }
        File.WriteAllBytes(Path.Combine(src, "sheet.png"), PngWriter.Encode(px, 1024, 1024));
        var sprites = new JsonArray();
        // Lays the sprites out 32 to a row in 32-pixel cells: s0033 sits at (32, 32) and the last,
        // s0999, at (224, 992), inside the sheet.
        for (int i = 0; i < Sprites; i++)
            sprites.Add(new JsonObject { ["name"] = $"s{i:D4}", ["rect"] = new JsonArray(i % 32 * 32, i / 32 * 32, 32, 32) });
        File.WriteAllText(Path.Combine(src, "sheet.png.json"), new JsonObject { ["sprites"] = sprites }.ToJsonString());

        // The final argument, 10, has to match the offset given when the loose file is opened and
        // the amount taken off its length below. The build meant for the pack uses 0, as its
        // position comes from the pack.
        new BundleBuilder(new BundleSource(Path.Combine(m_Dir, "src")), Path.Combine(m_Dir, "loose"), 10).Build();
        m_Loose = Path.Combine(m_Dir, "loose", "sheet");
        var packed = Path.Combine(m_Dir, "packsrc");
        new BundleBuilder(new BundleSource(Path.Combine(m_Dir, "src")), packed, 0).Build();
        AppConst.PakEncryptKey = "BenchmarkPakKey!";
        m_Pack = UPak.CreatePakFromDirectory(packed, Path.Combine(m_Dir, "packs"), null, null, null, 1, false, ".tpk")[0];
        m_PackOffset = UPak.CreateFromFile(m_Pack).GetFile("sheet")!.offset;

        long size = new FileInfo(m_Loose).Length - 10;
        var b = AssetBundle.LoadFromFile(m_Loose, 0, 10)!;
        // The counter is sampled on one open bundle after each step, so the order of open, one
        // sprite, all sprites matters.
        long atOpen = b.BytesRead;
        b.LoadAsset<Sprite>("s0000");
        long oneSprite = b.BytesRead;
        b.LoadAllAssets<Sprite>();
        Console.WriteLine($"// bundle of {Sprites} sprites, {size} bytes: opening read {atOpen} bytes ({100.0 * atOpen / size:F3}%), " +
                          $"one sprite {oneSprite} ({100.0 * oneSprite / size:F1}%), all sprites {b.BytesRead} ({100.0 * b.BytesRead / size:F1}%)");
        b.Unload(true);
    }

    [GlobalCleanup]
    public void Clean()
    {
        EngineLoop.Shutdown();
        Directory.Delete(m_Dir, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Sprites)]
    public int Loose() => ReadAll(m_Loose, 10);

    [Benchmark(OperationsPerInvoke = Sprites)]
    public int InPack() => ReadAll(m_Pack, m_PackOffset);

    private static int ReadAll(string path, long offset)
    {
        var bundle = AssetBundle.LoadFromFile(path, 0, (ulong)offset)!;
        int n = bundle.LoadAllAssets<Sprite>().Length;
        // Unloading inside the measured call makes the next call open the bundle afresh instead of
        // finding it loaded.
        bundle.Unload(true);
        return n;
    }
}
