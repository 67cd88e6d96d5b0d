using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Host.Tests.Presentation.Camera;

/// <summary>The camera shake: its duration, a second start while it plays, and its fall-off with the distance to the target.</summary>
public sealed class ShakeTests : CameraTest
{
    /// <summary>Degrees between where the camera looks and the direction to the focal point.</summary>
    private static float OffAim(SuperCamera cam)
    {
        var t = cam.transform;
        var toFocal = Vector3.Normalize(Focal.position - t.position);
        return MathF.Acos(Math.Clamp(Vector3.Dot(t.forward, toFocal), -1, 1)) * MathUtil.Rad2Deg;
    }

    [Fact]
    public void A_shake_plays_for_its_duration_a_second_start_is_ignored_and_the_camera_is_placed_cleanly_after()
    {
        var cam = MakeCamera(Hero(Vector3.Zero));
        Settle();
        Assert.True(OffAim(cam) < 0.01f);
        cam.PlayShake();
        Assert.True(cam.isShakePlaying);
        var off = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            Step();
            off.Add(OffAim(cam));
        }
        Assert.True(off.Max() > 0.05f, $"the camera never left its aim: {off.Max()}");
        Assert.Equal(30 / 60f, cam.shakeElapsed, 4);

        cam.PlayShake(); // while playing: ignored
        Assert.Equal(30 / 60f, cam.shakeElapsed, 4);
        Steps(88);
        Assert.True(cam.isShakePlaying); // 118 frames: still within two seconds
        Steps(4);
        Assert.False(cam.isShakePlaying);
        Assert.InRange(cam.shakeElapsed, 2f, 2f + 1 / 60f);
        Step();
        Assert.True(OffAim(cam) < 0.01f);
        Assert.Equal(7, SeenDistance(cam), 3);

        cam.PlayShake(); // a new one once the last has ended
        Assert.Equal(0, cam.shakeElapsed);
        Assert.True(cam.isShakePlaying);
    }

    [Theory]
    [InlineData(7f)] // the camera sits at the distance where the shake vanishes
    [InlineData(3f)] // farther than that
    [InlineData(0f)] // no distance at all: nothing to divide by
    [InlineData(-5f)]
    public void At_or_beyond_the_distance_force_nothing_shakes(float force)
    {
        var cam = MakeCamera(Hero(Vector3.Zero), c => c.shakeDistanceForce = force);
        Settle();
        var before = cam.transform.position;
        cam.PlayShake();
        for (int i = 0; i < 30; i++)
        {
            Step();
            Assert.True(OffAim(cam) < 0.01f);
            AssertNear(before, cam.transform.position);
        }
        Assert.True(cam.isShakePlaying);
    }

    [Fact]
    public void A_shake_nearer_the_target_is_stronger()
    {
        float Strongest(float distance)
        {
            var cam = MakeCamera(Hero(new Vector3(100 * distance, 0, 0)), c => { c.distance = distance; c.shakeDistanceForce = 10; });
            Settle();
            cam.PlayShake();
            float strongest = 0;
            for (int i = 0; i < 20; i++)
            {
                Step();
                strongest = MathF.Max(strongest, OffAim(cam));
            }
            EngineObject.DestroyImmediate(cam.gameObject);
            return strongest;
        }
        // The noise differs each time, so the shakes are compared by a wide margin: at 9 of 10 only a tenth is left.
        float near = Strongest(1), far = Strongest(9);
        Assert.True(near > far * 3, $"near {near}, far {far}");
    }

    [Fact]
    public void A_camera_standing_on_the_target_shakes_without_breaking()
    {
        var cam = MakeCamera(Hero(Vector3.Zero), c => { c.minDistance = 0; c.distance = 0; });
        Settle();
        cam.PlayShake();
        Steps(30);
        var p = cam.transform.position;
        var q = cam.transform.rotation;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{p}");
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.W), $"{q}");
    }
}
