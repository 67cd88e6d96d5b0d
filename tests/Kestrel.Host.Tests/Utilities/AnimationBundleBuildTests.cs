/*
 * Feeds the bundle builder one faulty animation file at a time and checks that the build stops
 * with a message that points to the fault. Each row of BrokenSources goes into a fresh temporary
 * source tree, and once the build has thrown, the output folder is searched for files left behind.
 */
using System.Text;
using Kestrel.Tests;
using Kestrel.Tools.Bundles;

namespace Kestrel.Host.Tests.Utilities;

/// <summary>The bundle tool refuses skeletons and controllers it could not load, naming the file and the fault.</summary>
public sealed class AnimationBundleBuildTests
{
    /// <summary>
    /// A row is a path below src, the JSON written there and a fragment the error must contain. The
    /// bone that is its own parent fails because a parent has to come earlier in the list.
    /// </summary>
    public static TheoryData<string, string, string> BrokenSources => new()
    {
        { "a/hero.skeleton.json", """{ "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "root", "attachments": { "x": { "sprite": "nowhere" } } } ] }""",
          "refers to the asset 'nowhere', which bundle 'a' does not have" },
        { "a/hero.skeleton.json", """{ "atlas": { "$asset": "stick", "bundle": "b" }, "bones": [ { "name": "root" } ] }""",
          "refers to 'stick' in bundle 'b', which the source tree does not have" },
        { "a/hero.skeleton.json", """{ "bones": [ { "name": "root", "parent": "root" } ] }""", "the parent bone 'root' is not listed before 'root'" },
        { "a/hero.controller.json", """{ "layers": [ { "states": [ { "name": "idle", "clip": "idle" } ] } ] }""", "refers to the asset 'idle', which bundle 'a' does not have" },
        { "a/hero.controller.json", """{ "layers": [ { "states": [ { "name": "idle", "next": "run" } ] } ] }""", "goes to 'run'" },
    };

    [Theory]
    [MemberData(nameof(BrokenSources))]
    public void Broken_animation_files_fail_the_build(string file, string json, string expected)
    {
        using var dir = new TempDir();
        dir.Write("src/" + file, Encoding.UTF8.GetBytes(json));
        dir.Write("src/a/readme.txt", "x"u8.ToArray());
        var e = Assert.Throws<BundleBuildException>(() => new BundleBuilder(new BundleSource(dir["src"]), dir["out"], 0).Build());
        Assert.Contains(expected, e.Message);
        Assert.Contains("hero.", e.Message);
        // Exists is tested first because enumerating a missing folder throws; an output folder
        // without files passes too.
        Assert.False(Directory.Exists(dir["out"]) && Directory.EnumerateFiles(dir["out"], "*", SearchOption.AllDirectories).Any());
    }
}
