using Kestrel.Host.Tests.Resources;
using Kestrel.Tests;
using Kestrel.Tools.Bundles;

namespace Kestrel.Host.Tests.Presentation;

/// <summary>
/// The bundle "sounds", made by the bundle tool from WAV files whose lengths tell them apart: "click"
/// 0.2 s, "bgm" 1 s, "menu" 0.5 s, "loop" 0.25 s, "a" 0.1 s, "b" 0.15 s, and "hit" only in the variants
/// "hit_1" (0.3 s) and "hit_2" (0.4 s).
/// </summary>
public sealed class SoundBundles : IDisposable
{
    public TempDir Dir { get; } = new();

    /// <summary>The application data folder: bundles are under its "StreamingAssets".</summary>
    public string DataFolder => Dir["app"];

    public static readonly Dictionary<string, float> Lengths = new()
    {
        ["click"] = 0.2f,
        ["bgm"] = 1f,
        ["menu"] = 0.5f,
        ["loop"] = 0.25f,
        ["a"] = 0.1f,
        ["b"] = 0.15f,
        ["hit_1"] = 0.3f,
        ["hit_2"] = 0.4f,
    };

    public SoundBundles()
    {
        foreach (var (name, seconds) in Lengths)
            Dir.Write($"src/sounds/{name}.wav", BundleFixture.Wav((int)(seconds * 8000)));
        new BundleBuilder(new BundleSource(Dir["src"]), Path.Combine(DataFolder, "StreamingAssets"), 10).Build();
    }

    public void Dispose() => Dir.Dispose();
}
