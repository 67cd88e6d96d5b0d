/*
 * Checks UILine2 by comparing the quads it builds with corners worked out by hand. The helper Line
 * creates the object with a MeshProbe, applies the setup, marks the mesh dirty and runs a frame;
 * tests then read the probe's copy quad by quad. Seen along the line, a quad's vertices run start
 * right, start left, end left, end right, and a join quad comes before the segment that leads into
 * the corner. Point edits do not rebuild the mesh, so a test that makes them must mark it dirty
 * and run a frame before looking again.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.Host.Tests.UI.Widgets;

/// <summary>The wide line's mesh as the layout pass builds it: quads, caps, joins, segment lists, point kinds and bad points.</summary>
public sealed class PolylineTests : WidgetTest
{
    /// <summary>
    /// The arrays follow the vertex order of a quad, with v at 0 on the right side and 1 on the
    /// left. A body keeps u at 0.5 from end to end, while the caps take the halves of the texture
    /// on either side.
    /// </summary>
    private static readonly Vector2[] MiddleUvs = [new(0.5f, 0), new(0.5f, 1), new(0.5f, 1), new(0.5f, 0)];
    private static readonly Vector2[] StartUvs = [new(0, 0), new(0, 1), new(0.5f, 1), new(0.5f, 0)];
    private static readonly Vector2[] EndUvs = [new(0.5f, 0), new(0.5f, 1), new(1, 1), new(1, 0)];

    /// <summary>A line on the canvas at world (50, 50), built with <paramref name="setup"/> and one layout pass.</summary>
    private (UILine2 line, MeshProbe mesh) Line(float width, Vector2[] points, Action<UILine2>? setup = null)
    {
        var rt = Box("Line", new Vector2(50, 50), new Vector2(10, 10));
        var line = rt.gameObject.AddComponent<UILine2>();
        var mesh = rt.gameObject.AddComponent<MeshProbe>();
        line.LineWidth = width;
        foreach (var p in points) line.AddVector2Point(p);
        setup?.Invoke(line);
        // Adding points and setting the width leave the mesh unmarked, so it is marked here,
        // before the frame that rebuilds it.
        line.SetVerticesDirty();
        RunFrames(1);
        return (line, mesh);
    }

    private static void Near(Vector2[] expected, Vector2[] actual, float tolerance = 1e-3f)
    {
        // Corners are compared by index, so the right shape in another vertex order fails too.
        // Checking the length first keeps the loop inside both arrays.
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector2.Distance(expected[i], actual[i]) <= tolerance, $"vertex {i}: expected {expected[i]}, found {actual[i]} (all: {string.Join(" ", actual)})");
    }

    /// <summary>
    /// The shoelace formula: cross products of neighbouring corners, the last wrapping round to the
    /// first, summed and halved. The absolute value makes the winding irrelevant. Two equal
    /// neighbours add nothing, so a quad collapsed to a triangle gives the triangle's area.
    /// </summary>
    private static float Area(Vector2[] q)
    {
        float a = 0;
        for (int i = 0; i < q.Length; i++)
        {
            var p = q[i];
            var n = q[(i + 1) % q.Length];
            a += p.X * n.Y - n.X * p.Y;
        }
        return MathF.Abs(a) / 2;
    }

    [Fact]
    public void Two_points_make_one_quad_along_the_left_normal_with_the_middle_column_of_the_texture()
    {
        var (line, mesh) = Line(2, [new(0, 0), new(100, 0)], l => l.color = new Color32(10, 20, 30, 255));
        Assert.Equal(1, mesh.QuadCount);
        // Width 2 puts the sides one unit from the centre line. Going along +x the left normal is
        // +y, so vertex 1 is the upper start corner.
        Near([new(0, -1), new(0, 1), new(100, 1), new(100, -1)], mesh.Quad(0));
        Assert.Equal(MiddleUvs, mesh.QuadUvs(0));
        Assert.All(mesh.Vertices, v => Assert.Equal(new Color32(10, 20, 30, 255), v.color));
        // Two triangles, 0-1-2 and 2-3-0.
        var tri = mesh.Triangles.Select(v => new Vector2(v.position.X, v.position.Y)).ToArray();
        var q = mesh.Quad(0);
        Assert.Equal([q[0], q[1], q[2], q[2], q[3], q[0]], tri);
        Assert.Same(Texture2D.whiteTexture, line.mainTexture);
    }

    [Fact]
    public void Width_sets_the_distance_between_the_two_sides()
    {
        var (_, mesh) = Line(10, [new(0, 0), new(0, 40)]);
        // Going up, the left normal points to -x.
        Near([new(5, 0), new(-5, 0), new(-5, 40), new(5, 40)], mesh.Quad(0));
        // A width of zero still gives a quad, but its two sides coincide.
        var (_, thin) = Line(0, [new(0, 0), new(0, 40)]);
        Assert.Equal(0, Area(thin.Quad(0)));
    }

    [Fact]
    public void Caps_add_half_a_width_at_each_end_and_bevel_seams_get_zero_area_join_quads()
    {
        var (_, mesh) = Line(2, [new(0, 0), new(100, 0)], l => l.LineCaps = true);
        // Join, start cap, join, body, end cap.
        Assert.Equal(5, mesh.QuadCount);
        // Half the width is 1, so this cap runs from x = -1 to 0 and the one at the far end from
        // 100 to 101.
        Near([new(-1, -1), new(-1, 1), new(0, 1), new(0, -1)], mesh.Quad(1));
        Assert.Equal(StartUvs, mesh.QuadUvs(1));
        Near([new(0, -1), new(0, 1), new(100, 1), new(100, -1)], mesh.Quad(3));
        Near([new(100, -1), new(100, 1), new(101, 1), new(101, -1)], mesh.Quad(4));
        Assert.Equal(EndUvs, mesh.QuadUvs(4));
        // Caps and body point the same way, so there is no gap at the seams and the join quads
        // collapse.
        Assert.True(Area(mesh.Quad(0)) < 1e-3f && Area(mesh.Quad(2)) < 1e-3f);

        var (_, mitred) = Line(2, [new(0, 0), new(100, 0)], l => { l.LineCaps = true; l.LineJoin = UILine2.JoinType.Miter; });
        // Two caps and the body; mitred seams share their corners and need no quad between them.
        Assert.Equal(3, mitred.QuadCount);
    }

    [Fact]
    public void A_right_angle_is_mitred_without_a_join_quad()
    {
        // The corners slide along the segments by half the width times the tangent of half the
        // turn: 5 * tan(45°) = 5. The left one goes back from (100, 5), the right one on from
        // (100, -5), and both bodies use the two resulting points.
        var (_, mesh) = Line(10, [new(0, 0), new(100, 0), new(100, 100)], l => l.LineJoin = UILine2.JoinType.Miter);
        Assert.Equal(2, mesh.QuadCount);
        // m = 5: the inner corner meets at (95, 5), the outer at (105, -5).
        Near([new(0, -5), new(0, 5), new(95, 5), new(105, -5)], mesh.Quad(0));
        Near([new(105, -5), new(95, 5), new(95, 100), new(105, 100)], mesh.Quad(1));
    }

    [Fact]
    public void A_bevelled_right_angle_moves_the_inner_corner_and_fills_the_outer_gap_with_a_triangle()
    {
        var (_, mesh) = Line(10, [new(0, 0), new(100, 0), new(100, 100)]);
        Assert.Equal(3, mesh.QuadCount);
        var join = mesh.Quad(0);
        // First and last corner are equal, which makes the quad a triangle. The outer corners stay
        // where the bodies end, at (100, -5) and (105, 0), while the inner corner is shared by
        // both bodies.
        Near([new(95, 5), new(100, -5), new(105, 0), new(95, 5)], join);
        // The cross products are -975, 525, 525 and 0, so the area is 75 / 2.
        Assert.Equal(37.5f, Area(join), 2); // the triangle (95, 5) (100, -5) (105, 0)
        Near([new(0, -5), new(0, 5), new(95, 5), new(100, -5)], mesh.Quad(1));
        Near([new(105, 0), new(95, 5), new(95, 100), new(105, 100)], mesh.Quad(2));
    }

    [Theory]
    [InlineData(12f)] // sharper than the 15 degrees a mitre needs: bevelled, corners moved
    [InlineData(3f)]  // so sharp that the mitre point lies beyond half a segment: nothing moves, only the join quad
    public void A_corner_sharper_than_fifteen_degrees_is_bevelled_even_when_mitres_are_asked_for(float degrees)
    {
        float r = degrees * MathUtil.Deg2Rad;
        // The third point lies 100 units back from the corner at the given angle, so both segments
        // are 100 long. The mitre offset is 5 * tan((180 - degrees) / 2): about 47.6 for 12
        // degrees, within half a segment (50), and about 191 for 3 degrees, beyond it.
        Vector2[] points = [new(0, 0), new(100, 0), new(100 - 100 * MathF.Cos(r), 100 * MathF.Sin(r))];
        var (_, mitre) = Line(10, points, l => l.LineJoin = UILine2.JoinType.Miter);
        // Bevel is the default join, so this is the shape the mitred line has to fall back to.
        var (_, bevel) = Line(10, points);
        Assert.Equal(3, mitre.QuadCount);
        for (int q = 0; q < 3; q++) Near(bevel.Quad(q), mitre.Quad(q));
        Assert.All(mitre.Vertices, v => Assert.True(float.IsFinite(v.position.X) && float.IsFinite(v.position.Y)));
    }

    [Fact]
    public void A_segment_list_draws_separate_pairs_and_ignores_a_last_unpaired_point()
    {
        // Two pairs use up four points. If the fifth were drawn, a third quad would reach out to
        // (500, 500).
        Vector2[] five = [new(0, 0), new(100, 0), new(0, 50), new(100, 50), new(500, 500)];
        var (_, mesh) = Line(2, five, l => l.LineList = true);
        Assert.Equal(2, mesh.QuadCount);
        Near([new(0, -1), new(0, 1), new(100, 1), new(100, -1)], mesh.Quad(0));
        Near([new(0, 49), new(0, 51), new(100, 51), new(100, 49)], mesh.Quad(1));

        var (_, capped) = Line(2, five, l => { l.LineList = true; l.LineCaps = true; });
        Assert.Equal(6, capped.QuadCount); // cap, body, cap per pair; no joins between pairs
        // Quads 0 to 2 belong to the first pair, so quad 3 is the start cap of the second, at
        // height 50.
        Near([new(-1, 49), new(-1, 51), new(0, 51), new(0, 49)], capped.Quad(3));
    }

    [Fact]
    public void Absolute_points_are_measured_from_the_graphic_and_relative_ones_are_used_as_they_are()
    {
        Vector2[] points = [new(60, 50), new(160, 50)];
        // The graphic stands at world (50, 50), which is subtracted: (60, 50) becomes (10, 0). The
        // relative default below leaves y at 50.
        var (_, absolute) = Line(2, points, l => l.Space = UILine2.PositionType.Absolute);
        Near([new(10, -1), new(10, 1), new(110, 1), new(110, -1)], absolute.Quad(0));
        var (_, relative) = Line(2, points);
        Near([new(60, 49), new(60, 51), new(160, 51), new(160, 49)], relative.Quad(0));
    }

    /// <summary>Where the centre line of quad <paramref name="q"/> starts and ends.</summary>
    private static Vector2[] CentreLine(MeshProbe mesh, int q)
    {
        // Vertices 0 and 1 are the two sides at the start, 2 and 3 those at the end. Taking
        // midpoints drops the width from the comparison, which keeps the diagonal case simple.
        var v = mesh.Quad(q);
        return [(v[0] + v[1]) / 2, (v[2] + v[3]) / 2];
    }

    [Fact]
    public void Followed_objects_are_read_at_every_rebuild_and_a_destroyed_one_is_skipped()
    {
        var a = Box("A", new Vector2(150, 50), new Vector2(10, 10));
        var b = Box("B", new Vector2(50, 250), new Vector2(10, 10));
        var (line, mesh) = Line(2, [new(0, 0)], l => l.AddTransformPoint(a));
        // The line sits at world (50, 50), so A is at (100, 0) from it.
        Near([new(0, 0), new(100, 0)], CentreLine(mesh, 0));

        a.anchoredPosition = new Vector2(150, 150);
        RunFrames(1);
        Near([new(0, 0), new(100, 0)], CentreLine(mesh, 0)); // not marked dirty: the old mesh stays
        line.SetVerticesDirty();
        RunFrames(1);
        Near([new(0, 0), new(100, 100)], CentreLine(mesh, 0));

        line.AddTransformPoint(b);
        // The object is gone before the rebuild runs. With A left out, one segment leads from (0,
        // 0) to B at (0, 200); three points would have given a join and two bodies.
        EngineObject.DestroyImmediate(a.gameObject);
        line.SetVerticesDirty();
        RunFrames(1);
        Assert.Equal(1, mesh.QuadCount);
        Near([new(0, 0), new(0, 200)], CentreLine(mesh, 0));
    }

    /// <summary>
    /// A segment of no length has no direction, and a fold back is a half turn, where the tangent
    /// of half the turn grows without bound. Both could put NaN or infinity into the corners.
    /// </summary>
    public static TheoryData<string, Vector2[]> DegenerateLines => new()
    {
        { "no points", [] },
        { "one point", [new(5, 5)] },
        { "two equal points", [new(5, 5), new(5, 5)] },
        { "a repeated middle point", [new(0, 0), new(50, 0), new(50, 0), new(100, 0)] },
        { "a line that folds back on itself", [new(0, 0), new(100, 0), new(0, 0)] },
        { "a point on top of a corner", [new(0, 0), new(100, 0), new(100, 0), new(100, 100)] },
    };

    [Theory]
    [MemberData(nameof(DegenerateLines))]
    public void Degenerate_points_never_give_infinite_or_missing_vertices(string what, Vector2[] points)
    {
        foreach (var join in new[] { UILine2.JoinType.Bevel, UILine2.JoinType.Miter })
            foreach (bool caps in new[] { false, true })
            {
                var (_, mesh) = Line(4, points, l => { l.LineJoin = join; l.LineCaps = caps; });
                // Fewer than two points make no segment and no mesh, while two equal points still
                // count as a segment and give vertices.
                if (points.Length < 2) Assert.Empty(mesh.Vertices);
                else Assert.NotEmpty(mesh.Vertices);
                Assert.True(mesh.Vertices.All(v => float.IsFinite(v.position.X) && float.IsFinite(v.position.Y)), $"{what}, {join}, caps {caps}: {string.Join(" ", mesh.Vertices.Select(v => v.position))}");
                // A quad has four vertices and two triangles, so six entries in the triangle list.
                Assert.Equal(mesh.Vertices.Count / 4 * 6, mesh.Triangles.Count);
            }
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_cap_of_the_middle_kind_is_an_error_and_no_quad()
    {
        var (line, _) = Line(2, [new(0, 0), new(10, 0)]);
        // Null stands for no quad, and the logged message tells the caller which kinds are
        // accepted.
        Assert.Null(line.CreateLineCap(Vector2.Zero, new Vector2(10, 0), UILine2.SegmentType.Middle));
        Assert.Contains("Bad SegmentType passed in to CreateLineCap. Must be SegmentType.Start or SegmentType.End", Errors);
    }

    [Fact]
    public void Point_edits_and_option_setters_show_at_the_next_rebuild_only_texture_and_rectangle_mark_the_mesh_dirty()
    {
        var (line, mesh) = Line(2, [new(0, 0), new(100, 0)]);
        // Taken after the first build, so the later checks count the rebuilds that the setters
        // cause.
        int builds = mesh.Builds;
        line.LineWidth = 8;
        var black = new Texture2D(2, 2) { name = "black" };
        line.MainTexture = black;
        line.InsertVector2PointAt(0, new Vector2(-50, 0));
        // Neither index exists. Both calls must leave the list alone, which the three-point check
        // after the next rebuild confirms.
        line.RemovePointAt(7);
        line.RemovePointAt(-1);
        RunFrames(1);
        Assert.Equal(builds, mesh.Builds);
        Assert.Same(black, line.mainTexture);

        var texture = new Texture2D(2, 2) { name = "dots" };
        // The new texture marks the mesh dirty, and the rebuild picks up the waiting edits too:
        // width 8 puts the sides at 4 and -4, and the inserted point starts the line at x = -50.
        line.Texture = texture;
        RunFrames(1);
        Assert.Equal(builds + 1, mesh.Builds);
        Assert.Equal(3, mesh.QuadCount); // three points: their join, then two bodies
        Near([new(-50, -4), new(-50, 4), new(0, 4), new(0, -4)], mesh.Quad(1));
        Assert.Same(texture, line.mainTexture);

        // Setting values already held must not cause a rebuild; the full rectangle is what UVRect
        // starts with.
        line.Texture = texture;
        line.UVRect = new Rect(0, 0, 1, 1);
        RunFrames(1);
        Assert.Equal(builds + 1, mesh.Builds);
        line.UVRect = new Rect(0, 0, 0.5f, 1);
        RunFrames(1);
        Assert.Equal(builds + 2, mesh.Builds);
        Assert.Equal(MiddleUvs, mesh.QuadUvs(1)); // the texture rectangle does not move the coordinates

        line.RemovePointAt(0);
        line.ClearPoints();
        // With no points left, the rebuild has to empty the mesh and not leave the old quads
        // standing.
        line.SetVerticesDirty();
        RunFrames(1);
        Assert.Empty(mesh.Vertices);
        line.Texture = null;
        Assert.Same(Texture2D.whiteTexture, line.mainTexture);
    }

    [Fact]
    public void A_script_builds_a_mitred_line_from_a_table_of_points()
    {
        var rt = Box("ScriptLine", new Vector2(50, 50), new Vector2(10, 10));
        // The component gets no points here; the script finds it by the object's name and fills
        // it.
        rt.gameObject.AddComponent<UILine2>();
        var mesh = rt.gameObject.AddComponent<MeshProbe>();
        var lua = StartLua("function Main() end");
        lua.DoString("""
            local line = GameObject.Find("ScriptLine"):GetComponent(typeof(UILine2))
            line:AddVector2Points({ Vector2(0, 0), Vector2(100, 0) })
            line:AddVector2Point(Vector2(100, 100))
            line.LineWidth = 10
            line.LineJoin = UILine2.JoinType.Miter
            line:SetVerticesDirty()
            """);
        RunFrames(1);
        Assert.Equal(2, mesh.QuadCount);
        // The points are those of the mitred right angle, so the same first quad shows that the
        // table, the single point, the width and the join type all arrived.
        Near([new(0, -5), new(0, 5), new(95, 5), new(105, -5)], mesh.Quad(0));
        // The join type is compared inside the script, so it comes back as a plain boolean; the
        // width comes back as a double.
        Assert.Equal(new object?[] { 10.0, true }, lua.DoString("""
            local line = GameObject.Find("ScriptLine"):GetComponent(typeof(UILine2))
            return line.LineWidth, line.LineJoin == UILine2.JoinType.Miter
            """));
    }
}
