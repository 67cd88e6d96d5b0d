using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Serialization;

namespace Kestrel.Host.Tests.Utilities;

public sealed class BezierPointTests : ScriptedSceneTest
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static float Wrap(float degrees) => ((degrees % 360) + 360) % 360;

    private static BezierPoint Flyer(Vector3 start, Vector3 end, float speed, float maxDistance, Action? done = null)
    {
        var bp = new GameObject("Flyer").AddComponent<BezierPoint>();
        bp.Init(start, end, speed, maxDistance, done);
        return bp;
    }

    [Fact]
    public void The_arch_and_its_points_follow_the_quadratic_curve()
    {
        var bp = Flyer(Vector3.Zero, new Vector3(4, 0, 0), 1, 10);
        // x = max(10/10, min(4, 5)) = 4, y = max(5, min(0, 10)) = 5.
        Assert.Equal((4f, 5f), (bp.x, bp.y));
        Near(new Vector3(4, 5, 0), bp.m_ContorlPoint);
        Assert.Equal(0f, bp.m_Angle, 3);
        var s = Vector3.Zero;
        var e = new Vector3(4, 0, 0);
        var c = bp.m_ContorlPoint;
        Near(s, bp.CalculateCubicBezierPoint(0, s, e, c));
        // (1−t)²·s + 2t(1−t)·c + t²·e at t = ½: ½·(4, 5) + ¼·(4, 0).
        Near(new Vector3(3, 2.5f, 0), bp.CalculateCubicBezierPoint(0.5f, s, e, c));
        Near(e, bp.CalculateCubicBezierPoint(1, s, e, c));
        // Past 1 the curve goes on: 4c − 4c·2 + 4e at t = 2.
        Near(new Vector3(0, -20, 0), bp.CalculateCubicBezierPoint(2, s, e, c));

        // Small arches keep at least a tenth of the scale across and half of it up.
        bp = Flyer(new Vector3(1, 1, 0), new Vector3(1.2f, 30, 0), 1, 4);
        Assert.Equal((0.4f, 4f), (bp.x, bp.y));
    }

    public static TheoryData<string, Vector3, float> Tilts => new()
    {
        // A flight to the right tilts along its path: the path's angle at the first step.
        { "right", new Vector3(4, 0, 0), Wrap(MathF.Atan2(10 / 60f - 10 / 3600f, 8 / 60f - 4 / 3600f) * MathUtil.Rad2Deg) },
        // To the left the tilt is the smaller of the path's pitch (here ~281°) and the reference angle (0).
        { "left, level", new Vector3(-4, 0, 0), 0 },
        // Down to the left the reference angle is 45°: the pitch of the way to the midpoint.
        { "left, down", new Vector3(-4, -4, 0), 45 },
    };

    [Theory]
    [MemberData(nameof(Tilts))]
    public void The_first_step_tilts_the_object_about_z(string name, Vector3 end, float expectedZ)
    {
        var bp = Flyer(Vector3.Zero, end, 1, 10);
        RunFrames(1);
        var angles = bp.transform.eulerAngles;
        Assert.True(MathF.Abs(Wrap(angles.Z - expectedZ + 180) - 180) < 0.05f, $"{name}: z = {angles.Z}, expected {expectedZ}");
        Assert.Equal(0f, angles.X, 3);
        Near(bp.CalculateCubicBezierPoint(1 / 60f, Vector3.Zero, end, bp.m_ContorlPoint), bp.transform.position);
    }

    [Fact]
    public void The_flight_completes_once_and_then_stays_put()
    {
        int calls = 0;
        var bp = Flyer(Vector3.Zero, new Vector3(4, 0, 0), 1, 10, () => calls++);
        int frames = 0;
        while (!bp.m_Stop && frames < 120) { RunFrames(1); frames++; }
        Assert.Equal(1, calls);
        // |B(t) − end| first drops below 0.5 a little before t = 1.
        Assert.InRange(frames, 50, 60);
        Assert.True(Vector3.Distance(new Vector3(4, 0, 0), bp.transform.position) < 0.5f);
        var where = bp.transform.position;
        RunFrames(10);
        Assert.Equal(1, calls);
        Assert.Equal(where, bp.transform.position);

        // Started again, it flies again and calls the new callback.
        int again = 0;
        bp.Init(new Vector3(10, 0, 0), new Vector3(10, 4, 0), 2, 4, () => again++);
        RunFrames(40);
        Assert.Equal((1, 1), (calls, again));
    }

    [Fact]
    public void A_step_that_jumps_past_the_end_keeps_flying_along_the_curve()
    {
        int calls = 0;
        var bp = Flyer(Vector3.Zero, new Vector3(4, 0, 0), 120, 10, () => calls++);
        RunFrames(1);
        Near(new Vector3(0, -20, 0), bp.transform.position, 0.01f);
        RunFrames(1);
        Near(new Vector3(-32, -120, 0), bp.transform.position, 0.05f);
        Assert.False(bp.m_Stop);
        Assert.Equal(0, calls);

        // Without a speed nothing moves, and without a callback the arrival is quiet.
        var still = Flyer(new Vector3(0, 0, 5), new Vector3(0, 0.2f, 5), 0, 10);
        RunFrames(3);
        Near(new Vector3(0, 0, 5), still.transform.position);
        Assert.True(still.m_Stop);
        Assert.Empty(Errors());
    }

    [Fact]
    public void Authored_points_give_the_arch_at_creation_and_scripts_start_flights()
    {
        var roots = ObjectTreeReader.LoadIntoScene("""
            { "objects": [ { "name": "Coin", "transform": { "rotation": [30, 40, 50] },
              "components": [ { "type": "BezierPoint", "fields": { "m_StartPoint": [0, 0, 0], "m_EndPoint": [4, 0, 0], "m_MaxDistance": 10 } } ] } ] }
            """, "coins");
        var bp = roots[0].GetComponent<BezierPoint>()!;
        Near(new Vector3(4, 5, 0), bp.m_ContorlPoint);
        var e = bp.transform.eulerAngles;
        Assert.Equal((30f, 0f, 0f), (MathF.Round(e.X, 3), MathF.Round(e.Y, 3), MathF.Round(e.Z, 3)));

        LuaMgr.lua!.DoString("""
            Arrived = 0
            local go = GameObject("Reward")
            local bp = go:AddComponent(typeof(BezierPoint))
            bp:Init(Vector3(0, 0, 0), Vector3(4, 0, 0), 1, 10, function() Arrived = Arrived + 1 end)
            Flight = bp
            """);
        RunFrames(70);
        Assert.Equal(1.0, Eval("Arrived"));
        Assert.Equal(true, Eval("Flight.m_Stop"));
    }
}
