/*
 * Builds small asset bundles from random entries, reads them through AssetBundle and checks that
 * reading ends in a value or a refusal, not in an exception or an endless load. The constructor
 * starts a headless engine, whose frames Pump runs until an asynchronous request is done. One test
 * writes undamaged files with odd contents, so opening them must succeed; the other damages the
 * whole file, so a null bundle is a valid answer. Both pass opened bundles to ReadAll, whose null
 * result means nothing was found, and unload them before the next case.
 */
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Xunit.Abstractions;

namespace Kestrel.Fuzz.Tests;

/// <summary>
/// Asset bundles: entries of every kind with random metadata and random payload tables, and whole
/// bundle files with random damage. Each is read synchronously and asynchronously; an exception that
/// reaches the caller is a crash, and an asynchronous load that never completes is a hang.
/// </summary>
public sealed class BundleFuzzTests : IDisposable
{
    private readonly ITestOutputHelper m_Output;
    private readonly string m_Dir = Directory.CreateTempSubdirectory("kestrel-fuzz-bundle-").FullName;
    /// <summary>
    /// Log.Output is shared by the whole process. This initializer runs before the constructor body
    /// replaces the writer, so it holds the one Dispose must put back.
    /// </summary>
    private readonly TextWriter m_SavedOutput = Log.Output;
    private int m_File;

    public BundleFuzzTests(ITestOutputHelper output)
    {
        m_Output = output;
        Log.Output = TextWriter.Null;
        EngineLoop.Start(new EngineOptions { Headless = true, SimulatedFrameSeconds = 1 / 60f });
    }

    public void Dispose()
    {
        // The engine stops while the log is still silenced, so what it logs on the way down is
        // dropped too.
        EngineLoop.Shutdown();
        Log.Output = m_SavedOutput;
        Directory.Delete(m_Dir, recursive: true);
    }

    private static readonly byte[] s_Png = PngWriter.Encode(Enumerable.Repeat((byte)200, 8 * 8 * 4).ToArray(), 8, 8);

    /// <summary>
    /// The keys are the names drawn for a kind's random metadata; a kind with no keys gets empty
    /// metadata.
    /// </summary>
    private static readonly (AssetKind kind, Type type, string[] keys)[] s_Kinds =
    [
        (AssetKind.Texture, typeof(Texture2D), ["smooth"]),
        (AssetKind.Sprite, typeof(Kestrel.Engine.UI.Sprite), ["rect", "pivot", "border", "pixelsPerUnit"]),
        (AssetKind.AudioClip, typeof(AudioClip), ["format", "length", "channels", "frequency", "samples"]),
        (AssetKind.VideoClip, typeof(VideoClip), ["format", "length", "width", "height", "frameRate", "frameCount"]),
        (AssetKind.Tile, typeof(Tile), ["sprite", "color"]),
        (AssetKind.AnimationClip, typeof(AnimationClip), ["length", "frameRate", "events"]),
        (AssetKind.SpriteAtlas, typeof(SpriteAtlas), ["sprites"]),
        (AssetKind.Template, typeof(GameObject), ["objects"]),
        (AssetKind.Font, typeof(Font), []),
        (AssetKind.Text, typeof(TextAsset), []),
    ];

    private byte[] RandomBundle(Random r, out (string name, Type type)[] wanted)
    {
        // An undamaged texture takes position 0 in the list. Sprites below have no payload and
        // carry the number 0, where the other kinds carry -1.
        var entries = new List<(string, AssetKind, byte[], int, string)> { ("sheet.png", AssetKind.Texture, s_Png, -1, "") };
        var names = new List<(string, Type)> { ("sheet", typeof(Texture2D)) };
        int count = 1 + r.Next(4);
        for (int i = 0; i < count; i++)
        {
            var (kind, type, keys) = s_Kinds[r.Next(s_Kinds.Length)];
            // A kind with keys gets a random object three times in four, and JsonObject cuts about
            // one in ten of those short.
            string meta = keys.Length > 0 && r.Next(4) != 0 ? FuzzRun.JsonObject(r, keys) : "";
            byte[] payload = kind switch
            {
                AssetKind.Texture => r.Next(2) == 0 ? s_Png : FuzzRun.Mutate(r, s_Png),
                AssetKind.Sprite => [],
                AssetKind.Tile or AssetKind.AnimationClip or AssetKind.SpriteAtlas or AssetKind.Template =>
                    System.Text.Encoding.UTF8.GetBytes(FuzzRun.JsonObject(r, keys.Length > 0 ? [.. keys, .. FuzzRun.Keys] : FuzzRun.Keys)),
                _ => FuzzRun.RandomBytes(r, 64),
            };
            // The entry is stored as "a0.x" but asked for as "a0", so the reads also cover finding
            // an asset without its extension.
            string name = $"a{i}";
            entries.Add((name + ".x", kind, payload, kind == AssetKind.Sprite ? 0 : -1, meta));
            names.Add((name, type));
        }
        wanted = [.. names];
        return BundleFormat.Write("fuzz/b", [], entries);
    }

    /// <summary>Reads every wanted asset both ways; null when every read ended as a read should.</summary>
    private static string? ReadAll(AssetBundle bundle, (string name, Type type)[] wanted)
    {
        // The result is dropped because null is an accepted answer here; only an exception, which
        // FuzzRun.Run catches, counts against the synchronous path.
        foreach (var (name, type) in wanted) bundle.LoadAsset(name, type);
        foreach (var (name, type) in wanted)
        {
            var request = bundle.LoadAssetAsync(name, type);
            if (!Pump(request)) return $"the asynchronous load of '{name}' never completed";
        }
        var all = bundle.LoadAllAssetsAsync(typeof(EngineObject));
        return Pump(all) ? null : "the asynchronous load of every asset never completed";
    }

    private static bool Pump(AsyncOperation op)
    {
        // The first ten frames only yield the thread and later ones sleep 1 ms, so a load gets
        // about two seconds or more before it is given up.
        for (int frame = 0; frame < 2000 && !op.isDone; frame++)
        {
            EngineLoop.RunFrame();
            if (!op.isDone) Thread.Sleep(frame < 10 ? 0 : 1);
        }
        return op.isDone;
    }

    private string Write(byte[] bytes)
    {
        // Names cycle through b0 to b7, so the ninth case overwrites the first file and a long run
        // keeps at most eight.
        var path = Path.Combine(m_Dir, $"b{m_File++ % 8}");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void Entries_with_random_metadata_and_tables_are_read_or_refused_on_both_paths()
    {
        var counts = FuzzRun.Run("bundle metadata and tables", 300, r =>
        {
            var bytes = RandomBundle(r, out var wanted);
            var bundle = AssetBundle.LoadFromFile(Write(bytes));
            if (bundle == null) return "a well-formed bundle did not open";
            try
            {
                return ReadAll(bundle, wanted);
            }
            finally
            {
                bundle.Unload(true);
            }
        }, m_Output);
        FuzzRun.AssertClean(counts);
    }

    [Fact]
    public void Damaged_bundle_files_open_and_read_or_are_refused()
    {
        var counts = FuzzRun.Run("bundle bytes", 300, r =>
        {
            // The wanted names come from before the damage, so an opened bundle may no longer hold
            // them all.
            var bytes = FuzzRun.Mutate(r, RandomBundle(r, out var wanted));
            var bundle = AssetBundle.LoadFromFile(Write(bytes));
            if (bundle == null) return null; // refused, with a logged error
            try
            {
                return ReadAll(bundle, wanted);
            }
            finally
            {
                bundle.Unload(true);
            }
        }, m_Output);
        FuzzRun.AssertClean(counts);
    }
}
