/*
 * Builds small source trees into asset bundles and checks the tables, the manifest, repeatability,
 * the errors for bad input and the command line. Put and SampleTree write the input below Src, a
 * BundleBuilder turns it into files below Out, and Table reads a bundle's table straight from disk
 * without the engine. The manifest test instead loads the result through a running engine. Tests
 * never create the output folder themselves, so whatever is in it came from a build.
 */
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Tools.Bundles;

namespace Kestrel.Tools.Tests.Bundles;

public sealed class BundleBuildTests : IDisposable
{
    /// <summary>
    /// A new folder with a unique name for each test case, so no case sees another's input or
    /// output; Dispose removes it with everything inside.
    /// </summary>
    private readonly string m_Root = Directory.CreateTempSubdirectory("kestrel-bundles-").FullName;
    private string Src => Path.Combine(m_Root, "src");
    private string Out => Path.Combine(m_Root, "out");

    public void Dispose() => Directory.Delete(m_Root, true);

    private void Put(string rel, string text) => Put(rel, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing parent folders first, because WriteAllBytes does not, and overwrites a file
    /// that is already there.
    /// </summary>
    private void Put(string rel, byte[] bytes)
    {
        var path = Path.Combine(Src, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Four zero bytes per pixel, so 64 × 32 takes 8192 bytes; the tests depend on the size of the
    /// image, not on its pixels.
    /// </summary>
    private static byte[] Png(int w, int h) => PngWriter.Encode(new byte[w * h * 4], w, h);

    /// <summary>
    /// With $$ only double braces are holes, so single braces stay JSON. The name is placed inside
    /// quotes, but assetRef goes in as raw JSON and must be a complete value.
    /// </summary>
    private static string Template(string name, string assetRef) =>
        $$"""{ "objects": [ { "name": "{{name}}", "components": [ { "type": "Holder", "fields": { "Ref": {{assetRef}} } } ] } ] }""";

    /// <summary>
    /// Makes a chain of references: ui/main needs ui/login, which needs common. The tests for
    /// direct and full dependencies rely on that middle link.
    /// </summary>
    private void SampleTree()
    {
        Put("Common/icons.png", Png(64, 32));
        // icon_b stands before icon_a on purpose for the order check: the bundle has to keep the
        // order of this list, not sort by name.
        Put("Common/icons.png.json", """{ "sprites": [ { "name": "icon_b", "rect": [32, 0, 32, 32] }, { "name": "icon_a", "rect": [0, 0, 32, 32], "border": [4, 4, 4, 4] } ] }""");
        Put("UI/Login/Login.template.json", Template("Login", """{ "$asset": "icon_a", "bundle": "common" }"""));
        Put("UI/Login/readme.txt", "hello");
        Put("UI/Main/Main.template.json", Template("Main", """{ "$asset": "Login", "bundle": "ui/login" }"""));
    }

    /// <summary>
    /// The default offset skips the ten zero bytes at the start of a built bundle.
    /// </summary>
    private static BundleFormat.Table Table(string path, int offset = 10)
    {
        using var h = File.OpenHandle(path);
        return BundleFormat.ReadTable(h, offset, RandomAccess.GetLength(h), path);
    }

    [Fact]
    public void A_source_tree_becomes_lower_case_bundles_with_sprites_dependencies_and_a_manifest()
    {
        SampleTree();
        var written = new BundleBuilder(new BundleSource(Src), Out).Build();
        // Three bundles from the source folders plus the StreamingAssets bundle that holds the
        // manifest.
        Assert.Equal(4, written.Count);

        var common = Table(Path.Combine(Out, "common"));
        Assert.Equal(["icons.png", "icon_b", "icon_a"], common.Assets.Select(a => a.Name));
        Assert.Equal([AssetKind.Texture, AssetKind.Sprite, AssetKind.Sprite], common.Assets.Select(a => a.Kind));
        // Parent is an index into the same table: 0 is icons.png, the texture both sprites are cut
        // from.
        Assert.All(common.Assets.Skip(1), a => Assert.Equal(0, a.Parent));
        Assert.Contains("\"border\":[4,4,4,4]", common.Assets[2].Meta);

        var main = Table(Path.Combine(Out, "ui", "main"));
        // The table holds direct dependencies only; common, reached through ui/login, is left to
        // the manifest.
        Assert.Equal(["ui/login"], main.Dependencies);

        var manifestTable = Table(Path.Combine(Out, "StreamingAssets"));
        Assert.Equal("AssetBundleManifest", Assert.Single(manifestTable.Assets).Name);

        Assert.Equal(new byte[10], File.ReadAllBytes(Path.Combine(Out, "common"))[..10]);
    }

    [Fact]
    public void The_manifest_lists_bundles_in_order_with_full_dependency_lists()
    {
        SampleTree();
        new BundleBuilder(new BundleSource(Src), Out).Build();
        EngineLoop.Start(new EngineOptions { Headless = true });
        try
        {
            // The 10 is the same lead-in that Table skips.
            var bundle = AssetBundle.LoadFromFile(Path.Combine(Out, "StreamingAssets"), 0, 10)!;
            var manifest = bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
            Assert.Equal(["common", "ui/login", "ui/main"], manifest.GetAllAssetBundles());
            // The full list follows the chain and puts common before ui/login, which needs it.
            Assert.Equal(["common", "ui/login"], manifest.GetAllDependencies("ui/main"));
            Assert.Equal(["ui/login"], manifest.GetDirectDependencies("ui/main"));
            Assert.Empty(manifest.GetAllDependencies("common"));
        }
        finally
        {
            EngineLoop.Shutdown();
        }
    }

    [Fact]
    public void Building_twice_gives_the_same_bytes_and_leaves_unchanged_files_alone()
    {
        SampleTree();
        new BundleBuilder(new BundleSource(Src), Out).Build();
        // ToDictionary reads the files at once, so this snapshot is complete before the second
        // build starts.
        var first = Directory.EnumerateFiles(Out, "*", SearchOption.AllDirectories).Order().ToDictionary(f => f, File.ReadAllBytes);
        var stamps = first.Keys.ToDictionary(f => f, File.GetLastWriteTimeUtc);
        // Lets the clock move on, so that a file written again would get a visibly different time
        // stamp.
        Thread.Sleep(20);
        new BundleBuilder(new BundleSource(Src), Out).Build();
        foreach (var (file, bytes) in first)
        {
            Assert.Equal(bytes, File.ReadAllBytes(file));
            Assert.Equal(stamps[file], File.GetLastWriteTimeUtc(file));
        }
        // An empty folder has nothing to leave alone, so here each file is really written again
        // and the bytes must still match.
        var other = Path.Combine(m_Root, "out2");
        new BundleBuilder(new BundleSource(Src), other).Build();
        foreach (var (file, bytes) in first)
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(other, Path.GetRelativePath(Out, file))));
    }

    /// <summary>
    /// The second argument is the file that the error must name, which the switch also writes.
    /// </summary>
    [Theory]
    [InlineData("broken png", "ui/bad.png")]
    [InlineData("missing asset", "ui/Login.template.json")]
    [InlineData("missing bundle", "ui/Login.template.json")]
    [InlineData("cycle", "b/B.template.json")]
    [InlineData("sprite outside", "ui/pic.png.json")]
    [InlineData("bad json", "ui/Broken.template.json")]
    public void Bad_input_fails_with_an_error_naming_the_file(string fault, string file)
    {
        switch (fault)
        {
            // A PNG has an 8-byte signature and a 25-byte header chunk, so cutting at 40 leaves a
            // valid header and breaks off in the next chunk.
            case "broken png": Put(file, Png(8, 8)[..40]); break;
            case "missing asset": Put(file, Template("L", """{ "$asset": "nope" }""")); break;
            case "missing bundle": Put(file, Template("L", """{ "$asset": "x", "bundle": "ghost" }""")); break;
            // a needs b and b needs a; the message has to contain the name of B's file.
            case "cycle":
                Put("a/A.template.json", Template("A", """{ "$asset": "B", "bundle": "b" }"""));
                Put(file, Template("B", """{ "$asset": "A", "bundle": "a" }"""));
                break;
            case "sprite outside":
                Put("ui/pic.png", Png(8, 8));
                // The rectangle starts at 4 and is 8 wide, so it reaches 12 in an image of 8.
                Put(file, """{ "sprites": [ { "name": "s", "rect": [4, 4, 8, 8] } ] }""");
                break;
            case "bad json": Put(file, "{ nope"); break;
        }
        var e = Assert.Throws<BundleBuildException>(() => new BundleBuilder(new BundleSource(Src), Out).Build());
        Assert.Contains(Path.GetFileName(file), e.Message);
        // Out may be missing, or exist with no files directly in it.
        Assert.False(Directory.Exists(Out) && Directory.EnumerateFiles(Out).Any(), "nothing is written when the input is bad");
    }

    [Fact]
    public void The_command_builds_and_lists_and_exits_non_zero_on_bad_input()
    {
        SampleTree();
        Assert.Equal(0, KestrelCommand.Run(["bundle", "build", Src, Out]));
        var listing = new StringWriter();
        // Console.Out is shared by the whole process, so it is put back in the finally block even
        // when the listing fails.
        var previous = Console.Out;
        Console.SetOut(listing);
        try
        {
            Assert.Equal(0, KestrelCommand.Run(["bundle", "list", Path.Combine(Out, "common")]));
        }
        finally
        {
            Console.SetOut(previous);
        }
        Assert.Contains("bundle common", listing.ToString());
        Assert.Contains("icon_a (in icons.png)", listing.ToString());

        // Added after the good build, so the same tree that gave exit code 0 now gives 1.
        Put("x/bad.png", [1, 2, 3]);
        Assert.Equal(1, KestrelCommand.Run(["bundle", "build", Src, Path.Combine(m_Root, "out3")]));
        // The text file holds 5 bytes, fewer than the lead-in before a bundle's table.
        Assert.Equal(1, KestrelCommand.Run(["bundle", "list", Path.Combine(Src, "UI", "Login", "readme.txt")]));
    }
}
