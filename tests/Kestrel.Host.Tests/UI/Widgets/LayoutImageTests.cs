/*
 * Tests three small widgets through what they leave behind: transforms of a fan, the mesh of a
 * disc image, and a sprite loaded by language. The first class calls the layout directly and
 * compares arms. The second puts a MeshProbe beside the image, so a frame has to run before
 * vertices can be read. The third needs real bundles: ArtBundles builds them once for the class,
 * and the constructor then points static settings at them and waits for a resource manager. Those
 * statics are shared by the whole process, so they are saved and put back.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Host.Tests.Resources;

namespace Kestrel.Host.Tests.UI.Widgets;

public sealed class CircleLayoutTests : SmallWidgetTest
{
    private (CircleLayout layout, Transform[] arms) Fan(int arms)
    {
        var layout = new GameObject("Fan").AddComponent<CircleLayout>();
        var list = new Transform[arms];
        for (int i = 0; i < arms; i++)
        {
            list[i] = new GameObject($"Arm{i}", null, layout.transform).transform;
            // The distance is applied to the arm's first child, not to the arm, so an arm needs
            // one.
            new GameObject("Icon", null, list[i]);
            // Position 9 and scale 2 differ from the zero and one that SetCircle writes, so a
            // placed arm can be told from one left alone.
            list[i].localPosition = new Vector3(9, 9, 9);
            list[i].localScale = new Vector3(2);
        }
        layout.ctrTrans = list;
        return (layout, list);
    }

    private static void AtAngle(float degrees, Transform arm)
    {
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped. The dot is the cosine of half the angle between the two, so 0.9999 allows an
        // error of about 1.6 degrees.
        var expected = MathUtil.Euler(0, 0, degrees);
        Assert.True(Math.Abs(Quaternion.Dot(expected, arm.localRotation)) > 0.9999f, $"{arm.name} should stand at {degrees}°, stands at {arm.localEulerAngles.Z}°");
    }

    /// <summary>
    /// The step is the rotation after the call divided by the arms placed, and the first arm stands
    /// at -180 plus half the spread. In the last row 120 / 5 = 24, so the arms start at -180 + 2 *
    /// 24 = -132 and go down. Counter-clockwise keeps the first angle but adds the step: 90 / 3 =
    /// 30 gives -150, -120, -90. At distance 100 the given rotation is kept; at 201, 250 and 300 it
    /// is replaced.
    /// </summary>
    public static TheoryData<int, float, float, bool, int, float[], float> Cases => new()
    {
        // arms, distance, rotation, clockwise, hidden arm (-1: none), angles of the placed arms, rotation after
        { 3, 250, 180, true, -1, [-150, -180, -210], 90 },
        { 2, 100, 180, true, -1, [-135, -225], 180 },
        { 2, 300, 180, true, -1, [-165, -195], 60 },
        { 4, 100, 180, true, 1, [-120, -180, -240], 180 },
        { 3, 100, 90, false, -1, [-150, -120, -90], 90 },
        { 5, 201, 10, true, -1, [-132, -156, -180, -204, -228], 120 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Arms_fan_out_by_their_count_and_children_sit_at_the_distance(int count, float distance, float rotation, bool clockwise, int hidden, float[] angles, float rotationAfter)
    {
        var (layout, arms) = Fan(count);
        layout.distance = distance;
        layout.rotation = rotation;
        layout.clockwise = clockwise;
        // A hidden arm is not counted: four arms with one hidden share 180 degrees in steps of 60.
        if (hidden >= 0) arms[hidden].gameObject.SetActive(false);
        layout.SetCircle();
        Assert.Equal(rotationAfter, layout.rotation);
        var placed = arms.Where((_, i) => i != hidden).ToArray();
        for (int i = 0; i < placed.Length; i++)
        {
            AtAngle(angles[i], placed[i]);
            Assert.Equal(Vector3.Zero, placed[i].localPosition);
            Assert.Equal(Vector3.One, placed[i].localScale);
            Assert.Equal(new Vector3(0, distance, 0), placed[i].GetChild(0).localPosition);
        }
        if (hidden >= 0) Assert.Equal(new Vector3(9, 9, 9), arms[hidden].localPosition);
    }

    [Fact]
    public void Arms_come_from_the_siblings_and_their_first_children_take_scale_and_rotations()
    {
        var (layout, arms) = Fan(3);
        layout.ctrTrans = null;
        layout.SetCircle(); // nothing to lay out
        // The sibling order becomes 2, 0, 1, so the array can be seen to follow the hierarchy and
        // not the order of creation.
        arms[2].SetSiblingIndex(0);
        layout.FillTransArrBySibling();
        Assert.Equal([arms[2], arms[0], arms[1]], layout.ctrTrans!);
        layout.ctrTrans![1] = null; // a destroyed arm is left out, not counted
        layout.distance = 10;
        layout.SetCircle();
        // Two arms remain, so the step is 180 / 2 = 90 and they stand 45 degrees to either side of
        // -180.
        AtAngle(-135, arms[2]);
        AtAngle(-225, arms[1]);
        layout.SetChildScale(new Vector3(0.5f));
        layout.SetChildRotation(new Vector3(0, 0, 30));
        Assert.Equal(new Vector3(0.5f), arms[2].GetChild(0).localScale);
        Assert.Equal(30, arms[1].GetChild(0).localEulerAngles.Z, 3);
        // Turning the layout makes world and local rotation differ, so the icon reaches world
        // identity only if its parents' turns are undone.
        layout.transform.localRotation = MathUtil.Euler(0, 0, 45);
        layout.SetChildWorldRotation(Vector3.Zero);
        Assert.True(Math.Abs(Quaternion.Dot(Quaternion.Identity, arms[2].GetChild(0).rotation)) > 0.9999f);
        Assert.Equal(new Vector3(9, 9, 9), arms[0].localPosition); // not in the array any more
    }
}

public sealed class TPImageTests : SmallWidgetTest
{
    /// <summary>
    /// The smaller side of the 200 by 100 rectangle gives a radius of 50. The sprite covers a
    /// quarter of the atlas, u from 0 to 0.5 and v from 0.5 to 1. The image's mesh is built in the
    /// frame run at the end, after the probe is in place.
    /// </summary>
    private (TPImage image, MeshProbe mesh) Disc(float percent, int segments = 50)
    {
        var rt = Rect("Disc", Canvas.transform, Vector2.Zero, new Vector2(200, 100));
        var image = rt.gameObject.AddComponent<TPImage>();
        var texture = new Texture2D(64, 64) { name = "atlas" };
        image.sprite = Sprite.Create(texture, new Rect(0, 32, 32, 32), new Vector2(0.5f, 0.5f));
        image.m_useCircle = true;
        image.fillPercent = percent;
        image.fillNum = segments;
        var probe = rt.gameObject.AddComponent<MeshProbe>();
        RunFrames(1);
        return (image, probe);
    }

    [Fact]
    public void Half_a_disc_has_26_rim_vertices_from_0_to_180_degrees()
    {
        var (_, mesh) = Disc(0.5f);
        // Half of 50 segments is 25, which needs 26 rim vertices; the centre at index 0 makes 27.
        Assert.Equal(27, mesh.Vertices.Count);
        Assert.Equal(26 * 3, mesh.Triangles.Count); // the first triangle is degenerate
        var centre = mesh.Vertices[0];
        Assert.Equal(Vector3.Zero, centre.position);
        Assert.Equal(new Vector2(0.25f, 0.75f), centre.uv0); // the middle of the sprite's region
        // The rim: radius half the smaller side, 7.2 degrees apart, counter-clockwise from +x to -x.
        for (int k = 1; k <= 26; k++)
        {
            float theta = (k - 1) * 2 * MathF.PI / 50;
            Assert.Equal(50 * MathF.Cos(theta), mesh.Vertices[k].position.X, 3);
            Assert.Equal(50 * MathF.Sin(theta), mesh.Vertices[k].position.Y, 3);
            // Texture coordinates follow the whole rectangle, not the disc. The sprite's 0.5 of u
            // is spread over 200 units, so the rim reaches 0.125 to either side of 0.25, while v,
            // spread over 100 units, reaches 0.25 from its middle.
            Assert.Equal(0.25f + 0.5f / 200 * 50 * MathF.Cos(theta), mesh.Vertices[k].uv0.X, 5);
            Assert.Equal(0.75f + 0.5f / 100 * 50 * MathF.Sin(theta), mesh.Vertices[k].uv0.Y, 5);
        }
        Assert.Equal(-50, mesh.Vertices[26].position.X, 3);
    }

    [Fact]
    public void A_full_disc_closes_its_50_segments_and_script_settings_rebuild_it()
    {
        var (image, mesh) = Disc(1);
        // A full turn gets no second vertex at 0 degrees: 50 on the rim plus the centre. The
        // closing triangle therefore runs from vertex 50 back to vertex 1.
        Assert.Equal(51, mesh.Vertices.Count);
        Assert.Equal(51 * 3, mesh.Triangles.Count);
        var last = mesh.Triangles.Skip(50 * 3).Select(v => v.position).ToArray();
        Assert.Equal([mesh.Vertices[50].position, Vector3.Zero, mesh.Vertices[1].position], last);
        // Plain fields written by a script are picked up in the next frame.
        image.fillNum = 8;
        image.fillPercent = 0.25f;
        RunFrames(1);
        // A quarter of 8 segments is 2, which takes three rim vertices and the centre.
        Assert.Equal(1 + 3, mesh.Vertices.Count);
        image.m_useCircle = false;
        RunFrames(1);
        Assert.Equal(4, mesh.Vertices.Count); // an ordinary quad
        image.m_useCircle = true;
        image.type = Image.Type.Sliced;
        RunFrames(1);
        Assert.Equal(4, mesh.Vertices.Count);
    }

    [Fact]
    public void Without_a_sprite_or_with_no_segments_no_bad_geometry_is_made()
    {
        var (image, mesh) = Disc(1, segments: 0);
        Assert.Equal(4, mesh.Vertices.Count); // the smallest disc: three segments
        // A full turn divided by zero segments would be an infinite angle, and it would show up
        // here.
        Assert.All(mesh.Vertices, v => Assert.True(float.IsFinite(v.position.X) && float.IsFinite(v.uv0.X)));
        image.sprite = null;
        RunFrames(1);
        Assert.Equal(4, mesh.Vertices.Count); // the ordinary rectangle
        image.SpriteAtlas = "atlas/ui";
        Assert.Equal("atlas/ui", image.m_SpriteAtlas);
    }
}

public sealed class ArtImageTests : SmallWidgetTest, IClassFixture<ArtBundles>
{
    private readonly ArtBundles m_Bundles;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the settings from before
    /// the constructor changes them.
    /// </summary>
    private readonly (bool debug, bool pak, bool editor, string data) m_Saved =
        (AppConst.DebugMode, AppConst.EnablePakFile, AppConst.EditorMode, Application.dataPath);

    /// <summary>
    /// xUnit creates an instance per test, so this runs before each one. The path and switches are
    /// set before Initialize, and no test asks for a sprite until the ready callback has come.
    /// </summary>
    public ArtImageTests(ArtBundles bundles)
    {
        m_Bundles = bundles;
        Application.dataPath = bundles.DataFolder;
        AppConst.DebugMode = true;
        AppConst.EnablePakFile = false;
        AppConst.EditorMode = false;
        var res = new GameObject("GameManager").AddComponent<ResourceManager>();
        AppFacade.Instance.AddManager(ManagerName.Resource, res);
        bool ready = false;
        res.Initialize(() => ready = true);
        Pump(() => ready);
    }

    public override void Dispose()
    {
        // The base teardown still runs under the test's settings; the saved ones return after it.
        base.Dispose();
        (AppConst.DebugMode, AppConst.EnablePakFile, AppConst.EditorMode, Application.dataPath) = m_Saved;
    }

    private static void Pump(Func<bool> until) => Assert.True(RunFramesUntil(until), "the load never finished");

    /// <summary>
    /// One pixel is enough because a bundle's picture has a single colour. The sprite must be
    /// loaded already, as a null one throws here.
    /// </summary>
    private static Color32 Shown(Image image) => image.sprite!.texture.GetPixel32((int)image.sprite.rect.x, (int)image.sprite.rect.y);

    [Fact]
    public void The_sprite_comes_from_the_bundle_of_the_current_language()
    {
        // The language number ends up as the suffix of the bundle name: 2 loads art/hero_2 and 1
        // loads art/hero_1. "Hero" finds them in spite of its capital.
        Lang.instance().langType = (Lang.LangType)2;
        var image = Add<ArtImage>("Face", Canvas.transform, Vector2.Zero, new Vector2(32, 32));
        image.SetSpriteName("Hero", "face");
        Pump(() => image.sprite is not null);
        Assert.Equal("face", image.sprite!.name);
        Assert.Equal(ArtBundles.English, Shown(image));
        Lang.instance().langType = (Lang.LangType)1;
        Lang.instance().Reload();
        // The old sprite has to stay until the new one arrives, because Shown reads it throughout
        // this wait.
        Pump(() => Shown(image) == ArtBundles.Chinese);
        Assert.Equal(("Hero", "face"), (image.m_ABName, image.m_SpriteName));
    }

    [Fact]
    public void An_image_set_to_load_by_itself_loads_when_it_starts()
    {
        var go = Rect("Auto", Canvas.transform, Vector2.Zero, new Vector2(32, 32)).gameObject;
        // While the object is hidden the component cannot start, so its names and m_Auto are set
        // in time.
        go.SetActive(false);
        var image = go.AddComponent<ArtImage>();
        (image.m_ABName, image.m_SpriteName, image.m_Auto) = ("hero", "face", true);
        go.SetActive(true);
        Pump(() => image.sprite is not null);
        Assert.Equal(ArtBundles.Chinese, Shown(image));
    }

    [Fact]
    public void An_empty_name_only_logs_the_error_and_a_missing_sprite_changes_nothing()
    {
        var image = Add<ArtImage>("Face", Canvas.transform, Vector2.Zero, new Vector2(32, 32));
        image.SetSpriteName("Hero", "");
        image.SetSpriteName("", "face");
        Assert.Equal(["the ab or name is null ab = Hero name = ", "the ab or name is null ab =  name = face"], Lines(LogType.Error));
        Assert.Equal("", image.m_ABName);
        image.SetSpriteName("Hero", "nobody");
        // A missing sprite gives no signal to wait for, so the load gets 30 frames, with short
        // sleeps for work outside the frame loop.
        for (int i = 0; i < 30; i++) { RunFrames(1); Thread.Sleep(1); }
        Assert.Null(image.sprite);
        Assert.Empty(Lines(LogType.Error).Skip(2));
    }
}

/// <summary>Bundles "art/hero_1" and "art/hero_2", each with a sprite "face" of its own colour.</summary>
public sealed class ArtBundles : IDisposable
{
    public static readonly Color32 Chinese = new(200, 10, 10, 255);
    public static readonly Color32 English = new(10, 10, 200, 255);

    public Kestrel.Tests.TempDir Dir { get; } = new();
    public string DataFolder => Dir["app"];

    public ArtBundles()
    {
        Put("art/hero_1", Chinese);
        Put("art/hero_2", English);
        // Build reads the files that Put wrote, so it comes last. Its output lies below the folder
        // the tests use as Application.dataPath.
        new Kestrel.Tools.Bundles.BundleBuilder(new Kestrel.Tools.Bundles.BundleSource(Dir["src"]), Path.Combine(DataFolder, "StreamingAssets"), 10).Build();
    }

    /// <summary>
    /// The folder below src names the bundle, and the JSON beside the picture declares the sprite
    /// "face" over all 8 by 8 pixels.
    /// </summary>
    private void Put(string bundle, Color32 c)
    {
        var rgba = new byte[8 * 8 * 4];
        for (int i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.r, c.g, c.b, c.a);
        Dir.Write($"src/{bundle}/faces.png", Kestrel.Engine.Rendering.PngWriter.Encode(rgba, 8, 8));
        Dir.Write($"src/{bundle}/faces.png.json", System.Text.Encoding.UTF8.GetBytes("""{ "sprites": [ { "name": "face", "rect": [0, 0, 8, 8] } ] }"""));
    }

    public void Dispose() => Dir.Dispose();
}
