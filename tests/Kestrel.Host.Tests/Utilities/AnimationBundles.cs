using System.Text;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Tests;
using Kestrel.Tools.Bundles;

namespace Kestrel.Host.Tests.Utilities;

/// <summary>
/// Bundles made by the bundle tool for the animation helper tests. "chars/atlas" holds a 64 × 32 texture
/// cut into the sprites body, head_a, head_b and arm, and the sprite atlas "stick" over them;
/// "chars/hero" holds the skeleton "stick" (drawn from that atlas), the clips "attack" (0.5 s) and "idle"
/// (1 s, looping), the controller "soldier", and three templates: "Panel" (a canvas with a faded group, a
/// skeleton graphic under a group of its own that follows the group "Target"), "Hero" (an armature with two
/// head variants, head1 and head2) and "Soldier" (an animator).
/// </summary>
public sealed class AnimationBundles : IDisposable
{
    public const string Skeleton = """
    {
      "atlas": { "$asset": "stick", "bundle": "chars/atlas" },
      "bones": [ { "name": "root" }, { "name": "body", "parent": "root", "y": 50 },
                 { "name": "head", "parent": "body", "y": 60 }, { "name": "arm", "parent": "body", "x": 20, "y": 20 } ],
      "slots": [
        { "name": "body", "bone": "body", "attachment": "body", "attachments": { "body": { "width": 40, "height": 100 } } },
        { "name": "arm", "bone": "arm", "attachment": "arm", "attachments": { "arm": { "x": 30, "width": 60, "height": 10 } } },
        { "name": "head1", "bone": "head", "attachment": "head_a", "attachments": { "head_a": { "y": 15 } } },
        { "name": "head2", "bone": "head", "attachment": "head_b", "attachments": { "head_b": { "y": 15 } } } ],
      "events": { "step": {}, "hit": { "type": "sound" } },
      "animations": {
        "wave": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 }, { "time": 2, "angle": 0 } ] } },
                  "events": [ { "time": 0.5, "name": "step" }, { "time": 1, "name": "hit" } ] },
        "len1_4": { "bones": { "arm": { "rotate": [ { "time": 1.4, "angle": 1 } ] } } },
        "len2_5": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 2.5, "angle": 50 } ] } } },
        "len3_5": { "events": [ { "time": 3.5, "name": "step" } ] }
      }
    }
    """;

    private const string Panel = """
    { "objects": [ { "name": "Panel", "transform": { "type": "RectTransform" }, "components": [ { "type": "Canvas" } ],
        "children": [
          { "name": "Fade", "transform": { "type": "RectTransform" }, "components": [ { "type": "CanvasGroup", "fields": { "m_Alpha": 0.2 } } ],
            "children": [
              { "name": "Spine", "transform": { "type": "RectTransform" },
                "components": [ { "type": "CanvasGroup" },
                                { "type": "SpineIgnoreParentGroup", "fields": { "m_IsChangeInAwake": true, "m_TargetGroup": { "$ref": "target", "component": "CanvasGroup" } } } ],
                "children": [
                  { "name": "Stick", "transform": { "type": "RectTransform", "sizeDelta": [10, 10] },
                    "components": [ { "type": "SkeletonGraphic", "fields": { "skeletonDataAsset": { "$asset": "stick" }, "startingAnimation": "wave", "startingLoop": true } },
                                    { "type": "SpineHelp" } ] } ] } ] },
          { "name": "Target", "id": "target", "transform": { "type": "RectTransform" }, "components": [ { "type": "CanvasGroup", "fields": { "m_Alpha": 0.6 } } ] } ] } ] }
    """;

    private const string Hero = """
    { "objects": [ { "name": "Hero",
        "components": [
          { "type": "ArmatureComponent", "fields": { "skeletonData": { "$asset": "stick" }, "animationName": "wave" } },
          { "type": "DragonBoneChangePart", "fields": { "m_HeadParts": [
              { "id": 1, "objs": [ { "$ref": "h1" } ] },
              { "id": 2, "objs": [ { "$ref": "h2" }, null ] } ] } } ],
        "children": [ { "name": "head1", "id": "h1" }, { "name": "head2", "id": "h2" } ] } ] }
    """;

    private const string Soldier = """
    { "objects": [ { "name": "Soldier", "components": [
        { "type": "Animator", "fields": { "m_Controller": { "$asset": "soldier" } } }, { "type": "AnimatorHelp" } ] } ] }
    """;

    private const string Controller = """
    { "layers": [ { "name": "Base Layer", "defaultState": "idle", "states": [
        { "name": "idle", "clip": "idle", "loop": true },
        { "name": "attack", "clip": "attack" },
        { "name": "combo", "clip": "attack", "next": "idle" } ] } ] }
    """;

    public TempDir Dir { get; } = new();
    public string BundleFolder => Dir["bundles"];

    public AnimationBundles()
    {
        var pixels = new byte[64 * 32 * 4];
        Array.Fill(pixels, (byte)255);
        Put("chars/atlas/stick.png", PngWriter.Encode(pixels, 64, 32));
        Put("chars/atlas/stick.png.json", """
            { "sprites": [ { "name": "body", "rect": [0, 0, 16, 32] }, { "name": "head_a", "rect": [16, 0, 16, 16] },
                           { "name": "head_b", "rect": [16, 16, 16, 16] }, { "name": "arm", "rect": [32, 0, 32, 32] } ] }
            """);
        Put("chars/atlas/stick.spriteatlas.json", """{ "sprites": ["body", "head_a", "head_b", "arm"] }""");
        Put("chars/hero/stick.skeleton.json", Skeleton);
        Put("chars/hero/attack.anim.json", """{ "length": 0.5 }""");
        Put("chars/hero/idle.anim.json", """{ "length": 1 }""");
        Put("chars/hero/soldier.controller.json", Controller);
        Put("chars/hero/Panel.template.json", Panel);
        Put("chars/hero/Hero.template.json", Hero);
        Put("chars/hero/Soldier.template.json", Soldier);
        new BundleBuilder(new BundleSource(Dir["src"]), BundleFolder, 0).Build();
    }

    private void Put(string rel, string text) => Put(rel, Encoding.UTF8.GetBytes(text));
    private void Put(string rel, byte[] bytes) => Dir.Write("src/" + rel, bytes);

    /// <summary>Opens both bundles (the atlas first) in the running engine and returns the hero bundle.</summary>
    public AssetBundle Open()
    {
        Assert.NotNull(AssetBundle.LoadFromFile(Path.Combine(BundleFolder, "chars", "atlas")));
        return AssetBundle.LoadFromFile(Path.Combine(BundleFolder, "chars", "hero"))!;
    }

    /// <summary>A copy of the named template of the hero bundle in the scene.</summary>
    public static GameObject Spawn(AssetBundle hero, string template) =>
        EngineObject.Instantiate(hero.LoadAsset<GameObject>(template) ?? throw new InvalidOperationException($"no template {template}"));

    public void Dispose() => Dir.Dispose();
}
