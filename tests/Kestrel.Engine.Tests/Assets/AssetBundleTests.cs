/*
 * Builds small asset bundles in memory, writes them into a temporary directory and checks how
 * AssetBundle opens, reads, refuses and unloads them. Most tests follow one path:
 * BundleFormat.Write makes the bytes, WriteFile surrounds them with noise, AssetBundle opens the
 * file, and Await runs engine frames until an asynchronous request completes. An open bundle holds
 * its name engine-wide, so a test that reuses a name has to unload the earlier bundle first. Tests
 * that expect errors swap the static Log.Output and put it back in a finally block, because later
 * tests share it.
 */
using System.Text;
using Kestrel.Engine.Rendering;

namespace Kestrel.Engine.Tests.Assets;

public sealed class AssetBundleTests : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no two cases share this directory and
    /// fixed file names cannot collide.
    /// </summary>
    private readonly string m_Dir = Directory.CreateTempSubdirectory("kestrel-bundle-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(m_Dir, true);
    }

    private static byte[] Png(int w, int h, byte r)
    {
        // Four bytes per pixel in RGBA order. Only red and alpha are set, so Png(4, 2, 200) fills
        // 32 bytes and each pixel is (200, 0, 0, 255).
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 3] = 255; }
        return PngWriter.Encode(px, w, h);
    }

    /// <summary>
    /// Each entry serves a check: the texture carries metadata, the text has a zero byte in the
    /// middle that must survive loading, the template refers to "bg" without its extension, and the
    /// 100,000-byte entry would show up in BytesRead if it were read needlessly.
    /// </summary>
    private static byte[] SampleBundle(string name = "ui/login") => BundleFormat.Write(name, ["common"],
    [
        ("bg.png", AssetKind.Texture, Png(4, 2, 200), -1, """{"smooth":false}"""),
        ("Game.lua64.bytes", AssetKind.Text, Encoding.UTF8.GetBytes("return 42\0tail"), -1, ""),
        ("Panel.template.json", AssetKind.Template, Encoding.UTF8.GetBytes(
            """{ "objects": [ { "name": "Panel", "components": [ { "type": "Kestrel.Engine.Tests.Assets.TextureHolder", "fields": { "Texture": { "$asset": "bg" } } } ] } ] }"""), -1, ""),
        ("big.bytes", AssetKind.Text, new byte[100_000], -1, ""),
    ]);

    /// <summary>Writes a bundle after <paramref name="lead"/> other bytes, as a loose file or a pack entry has them.</summary>
    private string WriteFile(byte[] bundle, int lead, string file = "bundle.bin")
    {
        var path = Path.Combine(m_Dir, file);
        // Random bytes fill the lead and seven more after the bundle, so a loader that ignores the
        // offset or takes the end of the file for the end of the bundle fails. The bundle must be
        // copied in after the fill, or the noise would overwrite it.
        var bytes = new byte[lead + bundle.Length + 7];
        Random.Shared.NextBytes(bytes);
        bundle.CopyTo(bytes, lead);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static T Await<T>(T op) where T : AsyncOperation
    {
        // Bounded by wall-clock time: the reads run on worker threads, later on a busy machine.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Completion needs both engine frames and worker time, hence RunFrame followed by a short
        // sleep. After 20 seconds the loop gives up, and the assertion fails instead of the test
        // run hanging.
        while (!op.isDone && clock.Elapsed.TotalSeconds < 20)
        {
            EngineLoop.RunFrame();
            if (!op.isDone) Thread.Sleep(2);
        }
        Assert.True(op.isDone, "the operation never finished");
        return op;
    }

    [Fact]
    public void Opening_reads_only_the_table_and_assets_are_read_when_asked_for()
    {
        var bundleBytes = SampleBundle();
        var path = WriteFile(bundleBytes, lead: 10);
        var bundle = Await(AssetBundle.LoadFromFileAsync("file://" + path, 0, 10)).assetBundle!;
        Assert.Equal("ui/login", bundle.name);
        Assert.Same(bundle, AssetBundle.Find("ui/login"));
        Assert.Equal(["common"], bundle.Dependencies);
        // Serves as the baseline for the later checks. The payloads exceed 100,000 bytes, so
        // staying under 400 shows that opening did not read them; the script then adds only its
        // own 14 bytes.
        long afterOpen = bundle.BytesRead;
        Assert.True(afterOpen < 400, $"opening read {afterOpen} bytes");

        var script = bundle.LoadAsset<TextAsset>("Game.lua64.bytes")!;
        Assert.Equal("return 42\0tail"u8.ToArray(), script.bytes);
        Assert.Same(script, bundle.LoadAsset<TextAsset>("Game.lua64")); // also found without the last extension
        Assert.Null(bundle.LoadAsset<Texture2D>("Game.lua64.bytes"));    // a name of another kind is not found
        Assert.True(bundle.BytesRead - afterOpen < 100, "only the script's bytes were read");

        var tex = bundle.LoadAsset<Texture2D>("bg")!;
        Assert.Equal((4, 2, false), (tex.width, tex.height, tex.smooth));
        Assert.Equal(new Color32(200, 0, 0, 255), tex.GetPixel32(3, 1));
        Assert.True(bundle.BytesRead < 100_000, "the big asset was never touched");
    }

    [Fact]
    public void Templates_refer_to_assets_of_their_bundle_and_clone_into_the_scene()
    {
        var bundle = AssetBundle.LoadFromFile(WriteFile(SampleBundle(), 0))!;
        // The template is loaded before anything asks for "bg", so loading it has to resolve the
        // texture itself. The clone must then hold the very object the bundle returns, not a copy
        // of it.
        var request = Await(bundle.LoadAssetAsync<GameObject>("Panel"));
        var template = (GameObject)request.asset!;
        Assert.False(template.activeInHierarchy);
        var copy = EngineObject.Instantiate(template);
        Assert.Same(bundle.LoadAsset<Texture2D>("bg"), copy.GetComponent<TextureHolder>()!.Texture);
        Assert.Equal(4, Await(bundle.LoadAllAssetsAsync(typeof(EngineObject))).allAssets.Length); // bg, script, panel, big
    }

    [Fact]
    public void Unloading_closes_the_bundle_and_destroys_its_assets_only_when_asked()
    {
        var path = WriteFile(SampleBundle(), 0);
        var bundle = AssetBundle.LoadFromFile(path)!;
        var kept = bundle.LoadAsset<TextAsset>("Game.lua64")!;
        bundle.Unload(false);
        // The variable still holds a reference; == is the engine's own comparison, which treats a
        // destroyed object as null.
        Assert.True(bundle == null);
        Assert.Null(AssetBundle.Find("ui/login"));
        Assert.False(kept == null);

        // Opening the same file again succeeds only because Unload(false) released the bundle's
        // name.
        bundle = AssetBundle.LoadFromFile(path)!;
        var gone = bundle.LoadAsset<TextAsset>("Game.lua64")!;
        bundle.Unload(true);
        Assert.True(gone == null);
        File.Delete(path); // the file is no longer held open
    }

    /// <summary>
    /// The numbers fail for different reasons: 1.5 is not whole, 1e20 and 99999999999 do not fit a
    /// 32-bit integer, and 1e300 is beyond the range of a float. Array items in the messages are
    /// counted from 1.
    /// </summary>
    [Theory]
    [InlineData("clip.wav", AssetKind.AudioClip, """{"channels":1.5}""", "\"channels\" must be a whole number")]
    [InlineData("clip.wav", AssetKind.AudioClip, """{"channels":1e20}""", "\"channels\" must be a whole number")]
    [InlineData("clip.wav", AssetKind.AudioClip, """{"samples":99999999999}""", "\"samples\" must be a whole number")]
    [InlineData("clip.wav", AssetKind.AudioClip, """{"length":1e300}""", "\"length\" is not a number")]
    [InlineData("icon", AssetKind.Sprite, """{"rect":["a",0,1,1]}""", "\"rect\" must hold 4 numbers; item 1 is string")]
    [InlineData("icon", AssetKind.Sprite, """{"pivot":[null,1]}""", "\"pivot\" must hold 2 numbers; item 1 is null")]
    [InlineData("icon", AssetKind.Sprite, """{"border":[{},1,1,1]}""", "\"border\" must hold 4 numbers; item 1 is object")]
    public void Metadata_of_the_wrong_json_type_is_a_logged_error_on_both_load_paths_and_the_request_completes(string asset, AssetKind kind, string meta, string reason)
    {
        var entries = new List<(string, AssetKind, byte[], int, string)> { ("sheet.png", AssetKind.Texture, Png(4, 4, 9), -1, "") };
        entries.Add((asset, kind, kind == AssetKind.Sprite ? [] : [1, 2, 3], kind == AssetKind.Sprite ? 0 : -1, meta));
        // Opening succeeds in spite of the bad metadata; the error appears only when the asset
        // itself is loaded.
        var bundle = AssetBundle.LoadFromFile(WriteFile(BundleFormat.Write("bad/meta", [], entries), 0))!;
        var errors = new List<string>();
        void Seen(string message, string _, LogType type)
        {
            // The event can be raised from a worker thread during the asynchronous load, so the
            // list is locked while adding.
            if (type == LogType.Error) lock (errors) errors.Add(message);
        }
        var output = Log.Output;
        Log.Output = TextWriter.Null;
        Log.messageReceivedThreaded += Seen;
        try
        {
            string name = AssetBundle.ShortName(asset);
            Type type = kind == AssetKind.Sprite ? typeof(Kestrel.Engine.UI.Sprite) : typeof(AudioClip);
            Assert.Null(bundle.LoadAsset(name, type));
            var request = Await(bundle.LoadAssetAsync(name, type));
            Assert.Null(request.asset);
        }
        finally
        {
            Log.messageReceivedThreaded -= Seen;
            Log.Output = output;
        }
        // Two errors mean one from each load path: the first failure is not remembered silently,
        // and the second attempt reports it again.
        Assert.Equal(2, errors.Count(e => e.Contains($"bad/meta: cannot read asset '{asset}': asset '{asset}': metadata ", StringComparison.Ordinal) && e.Contains(reason, StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": 5 } ] }""")]
    [InlineData("""{ "objects": [ { "name": "a", "active": "yes" } ] }""")]
    [InlineData("""{ "objects": [ { "name": "a", "layer": 1.5 } ] }""")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": ["Transform"] } ] } ] }""")]
    public void A_template_with_members_of_the_wrong_json_kind_is_a_logged_error_on_both_load_paths(string document)
    {
        var bundle = AssetBundle.LoadFromFile(WriteFile(BundleFormat.Write("bad/template", [],
            [("Bad.template.json", AssetKind.Template, Encoding.UTF8.GetBytes(document), -1, "")]), 0))!;
        var errors = new List<string>();
        void Seen(string message, string _, LogType type)
        {
            if (type == LogType.Error) lock (errors) errors.Add(message);
        }
        var output = Log.Output;
        Log.Output = TextWriter.Null;
        Log.messageReceivedThreaded += Seen;
        try
        {
            // Both paths must return null without throwing, and the awaited request must still
            // complete.
            Assert.Null(bundle.LoadAsset<GameObject>("Bad"));
            Assert.Null(Await(bundle.LoadAssetAsync<GameObject>("Bad")).asset);
        }
        finally
        {
            Log.messageReceivedThreaded -= Seen;
            Log.Output = output;
        }
        Assert.Equal(2, errors.Count(e => e.StartsWith("bad/template: cannot read asset 'Bad.template.json': bad/template/Bad.template.json: ", StringComparison.Ordinal)));
        // Three of the documents give the object a valid name "a" and fail on a later member, so
        // this catches a half-built object left behind in the scene.
        Assert.DoesNotContain(SceneManager.GetRootGameObjects(), g => g.name == "a");
    }

    [Fact]
    public void A_second_bundle_of_the_same_name_is_refused()
    {
        var output = Log.Output;
        Log.Output = TextWriter.Null;
        try
        {
            // The files differ in name, so it is the bundle name "ui/login" that collides, not the
            // path. The first bundle must stay registered.
            var a = AssetBundle.LoadFromFile(WriteFile(SampleBundle(), 0, "a"))!;
            Assert.Null(AssetBundle.LoadFromFile(WriteFile(SampleBundle(), 0, "b")));
            Assert.Same(a, AssetBundle.Find("ui/login"));
        }
        finally
        {
            Log.Output = output;
        }
    }

    [Fact]
    public void Corrupt_or_truncated_bundles_fail_to_open_and_never_crash_or_hang()
    {
        var good = SampleBundle();
        var cases = new List<(string what, byte[] bytes)>
        {
            ("empty", []),
            ("bad magic", [.. "XXXX"u8, .. good[4..]]),
            ("cut inside the header", good[..10]),
            ("cut inside the payloads", good[..200]),
            ("cut inside the table", good[..^5]),
        };
        // The fixed seed produces the same mutations on each run, so a failing "mutation 17" can
        // be repeated.
        var rng = new Random(1234);
        for (int i = 0; i < 200; i++)
        {
            var mutated = (byte[])good.Clone();
            // Damage the header or table: those are what opening reads.
            for (int k = 0; k < 4; k++)
            {
                // Half the hits land in the header and half in the last 200 bytes, from
                // good.Length - 200 to good.Length - 1. A position may be hit twice or receive the
                // value it already had.
                int at = rng.Next(2) == 0 ? rng.Next(BundleFormat.HeaderSize) : good.Length - 1 - rng.Next(200);
                mutated[at] = (byte)rng.Next(256);
            }
            cases.Add(($"mutation {i}", mutated));
        }
        var output = Log.Output;
        Log.Output = TextWriter.Null;
        try
        {
            foreach (var (what, bytes) in cases)
            {
                // The same file is rewritten for each case, so a bundle that did open has to be
                // unloaded before the next round.
                var path = WriteFile(bytes, 3, "corrupt");
                var request = Await(AssetBundle.LoadFromFileAsync(path, 0, 3));
                request.assetBundle?.Unload(true); // a harmless mutation may still open
                // "is null" tests the reference itself. With == a bundle that had opened and was
                // just unloaded would also count as null, and the check would prove nothing.
                if (what is "empty" or "bad magic" || what.StartsWith("cut")) Assert.True(request.assetBundle is null, what);
            }
        }
        finally
        {
            Log.Output = output;
        }
    }
}

/// <summary>
/// The sample template names this component by its full type name and sets its Texture field by
/// name, so renaming or moving either means changing that JSON too.
/// </summary>
public sealed class TextureHolder : Behaviour
{
    public Texture2D? Texture;
}
