/*
 * Checks the geometry and texture coordinates that images build for their filled, sliced, tiled
 * and aspect-preserving forms. Triangles rebuilds a graphic and turns its mesh into 2D triangles,
 * which Area and Covers then measure, so the fill tests depend on the shape drawn and not on how
 * it is cut up. Other tests compare the distinct vertex positions and coordinates directly.
 * Positions are local with the pivot in the middle, so a 100 × 100 image runs from -50 to 50.
 */
using System.Numerics;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.UI;

public class ImageMeshTests
{
    /// <summary>The mesh an image builds, as triangles of local positions.</summary>
    private static List<(Vector2 a, Vector2 b, Vector2 c)> Triangles(Graphic g)
    {
        // The mesh reflects the graphic's settings only after a rebuild, so this has to come
        // before it is read.
        g.Rebuild();
        var v = g.Mesh.Vertices;
        var idx = g.Mesh.Indices;
        var list = new List<(Vector2, Vector2, Vector2)>();
        for (int i = 0; i < idx.Count; i += 3)
            list.Add((P(v[idx[i]]), P(v[idx[i + 1]]), P(v[idx[i + 2]])));
        return list;
        static Vector2 P(UIVertex u) => new(u.position.X, u.position.Y);
    }

    /// <summary>
    /// Sums half the absolute cross product of two sides, so winding does not matter. Overlapping
    /// triangles count twice, which makes an overlap show up as too large an area.
    /// </summary>
    private static float Area(List<(Vector2 a, Vector2 b, Vector2 c)> tris) =>
        tris.Sum(t => MathF.Abs((t.b.X - t.a.X) * (t.c.Y - t.a.Y) - (t.c.X - t.a.X) * (t.b.Y - t.a.Y)) / 2);

    /// <summary>
    /// A point is inside a triangle when it is not on different sides of two edges. A zero counts
    /// for neither side, so points on an edge are covered, and either winding works.
    /// </summary>
    private static bool Covers(List<(Vector2 a, Vector2 b, Vector2 c)> tris, Vector2 p) => tris.Any(t =>
    {
        float d1 = Cross(p, t.a, t.b), d2 = Cross(p, t.b, t.c), d3 = Cross(p, t.c, t.a);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    });

    /// <summary>
    /// Twice the signed area of the triangle p, a, b; the sign tells the side of the edge. For p =
    /// (0, 0), a = (1, 0), b = (0, 1) it is 0 × -1 - 1 × -1 = 1.
    /// </summary>
    private static float Cross(Vector2 p, Vector2 a, Vector2 b) => (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);

    /// <summary>
    /// The origin is a plain number because its meaning depends on the fill method; callers cast it
    /// from the enum that belongs to the method.
    /// </summary>
    private static Image Filled(UIScene s, Image.FillMethod method, int origin, float amount, bool clockwise = true)
    {
        var img = UIScene.Add<Image>("img", s.Canvas.transform, Vector2.Zero, new Vector2(100, 100));
        img.sprite = UIScene.SolidSprite("s", new Color32(255, 255, 255, 255), 8, 8);
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        img.fillAmount = amount;
        return img;
    }

    /// <summary>
    /// The probe points lie clear of the fill's edge. Filled 0.3 from the left, for example, the
    /// image is drawn from -50 to -20, so -45 is inside and -15 outside.
    /// </summary>
    public static TheoryData<Image.FillMethod, int, float, bool, float[], float[]> FillCases => new()
    {
        // method, origin, amount, clockwise, a point inside the fill, a point outside it (centred 100 × 100, so -50..50)
        { Image.FillMethod.Horizontal, (int)Image.OriginHorizontal.Left, 0.3f, true, [-45, 0], [-15, 0] },
        { Image.FillMethod.Horizontal, (int)Image.OriginHorizontal.Right, 0.3f, true, [45, 0], [15, 0] },
        { Image.FillMethod.Vertical, (int)Image.OriginVertical.Bottom, 0.5f, true, [0, -25], [0, 25] },
        { Image.FillMethod.Vertical, (int)Image.OriginVertical.Top, 0.25f, true, [0, 40], [0, 10] },
        // from the bottom, clockwise: a quarter turn sweeps the lower-left quadrant
        { Image.FillMethod.Radial360, (int)Image.Origin360.Bottom, 0.25f, true, [-30, -20], [30, -20] },
        { Image.FillMethod.Radial360, (int)Image.Origin360.Bottom, 0.25f, false, [30, -20], [-30, -20] },
        { Image.FillMethod.Radial360, (int)Image.Origin360.Top, 0.5f, true, [30, 0], [-30, 0] },
        { Image.FillMethod.Radial180, (int)Image.Origin180.Bottom, 0.5f, true, [-30, 10], [30, 10] },
        // a quarter circle about the bottom-left corner, swept clockwise from the left edge upwards
        { Image.FillMethod.Radial90, (int)Image.Origin90.BottomLeft, 0.5f, true, [-40, 0], [0, -40] },
    };

    [Theory]
    [MemberData(nameof(FillCases))]
    public void Filled_images_cover_the_filled_share_from_their_origin(Image.FillMethod method, int origin, float amount, bool clockwise, float[] inside, float[] outside)
    {
        using var s = new UIScene();
        var tris = Triangles(Filled(s, method, origin, amount, clockwise));
        // The last argument is a number of decimal places. An amount of 0.3 has to give an area of
        // 3000.
        Assert.Equal(100 * 100 * amount, Area(tris), 1);
        Assert.True(Covers(tris, new Vector2(inside[0], inside[1])), "the filled part is drawn");
        Assert.False(Covers(tris, new Vector2(outside[0], outside[1])), "the rest is not");
    }

    /// <summary>
    /// An odd number of eighths from the middle of a side ends exactly in a corner of the square,
    /// where the outline changes from one side to the next. One eighth has to cover 1250.
    /// </summary>
    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.375f)]
    [InlineData(0.625f)]
    [InlineData(0.875f)]
    public void Radial_fill_of_a_square_covers_its_share_at_each_eighth_turn(float amount)
    {
        using var s = new UIScene();
        Assert.Equal(100 * 100 * amount, Area(Triangles(Filled(s, Image.FillMethod.Radial360, 0, amount))), 1);
    }

    [Fact]
    public void Radial_fill_edge_follows_the_fill_angle()
    {
        using var s = new UIScene();
        var tris = Triangles(Filled(s, Image.FillMethod.Radial360, (int)Image.Origin360.Bottom, 0.6f));
        // 0.6 of a turn clockwise from straight down is 216 degrees; probe 10 degrees either side at radius 30.
        static Vector2 At(float degrees) => new(-MathF.Sin(degrees * MathF.PI / 180) * 30, -MathF.Cos(degrees * MathF.PI / 180) * 30);
        // At(0) points straight down and At(90) to the left, which is clockwise on the screen. The
        // edge at 216 degrees lies between the two probes.
        Assert.True(Covers(tris, At(206)));
        Assert.False(Covers(tris, At(226)));
    }

    [Fact]
    public void Nothing_is_drawn_at_zero_fill_and_one_quad_at_full()
    {
        using var s = new UIScene();
        Assert.Empty(Triangles(Filled(s, Image.FillMethod.Radial360, 0, 0)));
        // A complete fill needs no sweep, so a radial method also comes down to the two triangles
        // of one quad.
        Assert.Equal(2, Triangles(Filled(s, Image.FillMethod.Radial180, 0, 1)).Count);
    }

    [Fact]
    public void Sliced_images_keep_borders_unstretched_and_map_the_middle_of_the_sprite()
    {
        using var s = new UIScene();
        var img = UIScene.Add<Image>("sliced", s.Canvas.transform, Vector2.Zero, new Vector2(200, 100));
        // The border is given as left, bottom, right, top, which the uneven 4 and 12 tell apart in
        // the vertical positions below.
        img.sprite = UIScene.SolidSprite("s", new Color32(255, 255, 255, 255), 32, 32, new Vector4(8, 4, 8, 12));
        img.type = Image.Type.Sliced;
        img.Rebuild();
        var v = img.Mesh.Vertices;
        // Nine quads with four vertices of their own each; neighbours share none.
        Assert.Equal(9 * 4, v.Count);
        var xs = v.Select(x => x.position.X).Distinct().OrderBy(x => x).ToArray();
        var ys = v.Select(x => x.position.Y).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal([-100, -92, 92, 100], xs);
        Assert.Equal([-50, -46, 38, 50], ys);
        var us = v.Select(x => x.uv0.X).Distinct().OrderBy(x => x).ToArray();
        var vs = v.Select(x => x.uv0.Y).Distinct().OrderBy(x => x).ToArray();
        // Borders as shares of the 32-pixel sprite: 8 / 32 = 0.25 and 24 / 32 = 0.75 across, 4 /
        // 32 = 0.125 and 20 / 32 = 0.625 up.
        Assert.Equal([0, 0.25f, 0.75f, 1], us);
        Assert.Equal([0, 0.125f, 0.625f, 1], vs);

        img.fillCenter = false;
        img.Rebuild();
        // Without the centre one quad drops out, and the eight around it remain.
        Assert.Equal(8 * 4, img.Mesh.Vertices.Count);

        // Too small for both borders: they shrink in proportion.
        img.rectTransform.sizeDelta = new Vector2(8, 100);
        img.Rebuild();
        // The borders want 8 + 8 = 16 but have 8, so each is halved to 4 and they meet at 0, which
        // leaves three distinct positions instead of four.
        Assert.Equal([-4, 0, 4], img.Mesh.Vertices.Select(x => x.position.X).Distinct().OrderBy(x => x).ToArray());
    }

    [Fact]
    public void Tiled_images_repeat_the_sprite_and_clip_the_last_tile()
    {
        using var s = new UIScene();
        var img = UIScene.Add<Image>("tiled", s.Canvas.transform, Vector2.Zero, new Vector2(250, 100));
        img.sprite = UIScene.SolidSprite("s", new Color32(255, 255, 255, 255), 100, 100);
        img.type = Image.Type.Tiled;
        var tris = Triangles(img);
        Assert.Equal(3 * 2, tris.Count); // 2.5 tiles across → three quads
        Assert.Equal(250 * 100, Area(tris), 1);
        // The right edge is at 125. The last tile shows 50 of its 100 pixels, so its coordinate
        // ends at 0.5 instead of the sprite being squeezed.
        Assert.Equal(0.5f, img.Mesh.Vertices.Where(x => x.position.X == 125).Max(x => x.uv0.X), 3); // half of the last tile
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle_at_the_pivot()
    {
        using var s = new UIScene();
        var img = UIScene.Add<Image>("img", s.Canvas.transform, Vector2.Zero, new Vector2(200, 100));
        img.sprite = UIScene.SolidSprite("s", new Color32(255, 255, 255, 255), 10, 10);
        img.preserveAspect = true;
        img.Rebuild();
        var xs = img.Mesh.Vertices.Select(x => x.position.X).Distinct().OrderBy(x => x).ToArray();
        // The square sprite is limited by the height of 100, and the middle pivot centres the
        // resulting 100 × 100 in the 200-wide rectangle.
        Assert.Equal([-50, 50], xs);

        var raw = UIScene.Add<RawImage>("raw", s.Canvas.transform, Vector2.Zero, new Vector2(10, 10));
        raw.uvRect = new Rect(0.25f, 0, 0.5f, 1);
        raw.Rebuild();
        // The rectangle starts at 0.25 and is 0.5 wide, so the coordinates run to 0.75.
        Assert.Equal([0.25f, 0.75f], raw.Mesh.Vertices.Select(x => x.uv0.X).Distinct().OrderBy(x => x).ToArray());
    }
}
