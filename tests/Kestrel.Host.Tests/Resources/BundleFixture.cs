using System.Text;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Tests;
using Kestrel.Tools.Bundles;

namespace Kestrel.Host.Tests.Resources;

/// <summary>
/// Bundles made by the bundle tool for the loader tests:
/// "common" (a texture with sprites a, b), "ui/login" (a template using common's sprite a, three
/// texts, a sound), "ui/main" (a template using ui/login's template: it needs ui/login and common),
/// "fx/boom" (an effect template), "fonts/none" (only a text, no font), and the manifest.
/// </summary>
public sealed class BundleFixture : IDisposable
{
    public TempDir Dir { get; } = new();
    public string Source => Dir["src"];

    /// <summary>The application data folder: bundles are under its "StreamingAssets".</summary>
    public string DataFolder => Dir["app"];
    public string BundleFolder => Path.Combine(DataFolder, "StreamingAssets");

    /// <summary>The same bundles without leading bytes, as they go into packs (opened at the entry's offset).</summary>
    public string PackSource => Dir["pack-src"];

    public BundleFixture()
    {
        Put("common/icons.png", PngWriter.Encode(new byte[16 * 8 * 4], 16, 8));
        Put("common/icons.png.json", """{ "sprites": [ { "name": "a", "rect": [0, 0, 8, 8] }, { "name": "b", "rect": [8, 0, 8, 8] } ] }""");
        Put("ui/login/Login.template.json", Template("Login", """{ "$asset": "a", "bundle": "common" }"""));
        Put("ui/login/one.txt", "1");
        Put("ui/login/three.bytes", new byte[] { 3, 0, 3 });
        Put("ui/login/two.txt", "22");
        Put("ui/login/click.wav", Wav(800));
        Put("ui/main/Main.template.json", Template("Main", """{ "$asset": "Login", "bundle": "ui/login" }"""));
        Put("fx/boom/Boom.template.json", """{ "objects": [ { "name": "Boom" } ] }""");
        Put("fonts/none/readme.txt", "no fonts here");
        new BundleBuilder(new BundleSource(Source), BundleFolder, 10).Build();
        new BundleBuilder(new BundleSource(Source), PackSource, 0).Build();
    }

    private void Put(string rel, string text) => Put(rel, Encoding.UTF8.GetBytes(text));
    private void Put(string rel, byte[] bytes) => Dir.Write("src/" + rel, bytes);

    private static string Template(string name, string reference) =>
        $$"""{ "objects": [ { "name": "{{name}}", "components": [ { "type": "Kestrel.Host.Tests.Resources.SpriteUser", "fields": { "Target": {{reference}} } } ] } ] }""";

    /// <summary>A mono 16-bit 8 kHz WAV of <paramref name="samples"/> samples of silence.</summary>
    public static byte[] Wav(int samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        return ms.ToArray();
    }

    public void Dispose() => Dir.Dispose();
}

/// <summary>A component of the fixture's templates that refers to an asset.</summary>
public sealed class SpriteUser : Behaviour
{
    public EngineObject? Target;
}
