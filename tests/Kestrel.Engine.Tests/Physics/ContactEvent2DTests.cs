/*
 * Checks the 2D contact reports step by step: triggers, landing and leaving, and resting and
 * pushing. Each test builds its shapes, adds ContactLog components to record what the objects
 * hear, and runs a Stepper for a given number of steps. With the fixed step equal to the frame
 * time, a step number in the log can be worked out from positions and speeds.
 */
using System.Numerics;
using static Kestrel.Engine.Tests.Physics.PhysicsScene;

namespace Kestrel.Engine.Tests.Physics;

public class ContactEvent2DTests : EngineTest
{
    public ContactEvent2DTests()
    {
        Time.fixedDeltaTime = Frame;
        // The step counter is static, so it has to go back to zero for step numbers to start
        // afresh.
        Stepper.Step = 0;
    }

    /// <summary>
    /// Sets up a stepper that moves the body by perStep per step, starting at step from. The 2D
    /// move is widened to 3D because Stepper keeps a Vector3.
    /// </summary>
    private static void Mover(Rigidbody2D? body, Vector2 perStep, int from = 1, int steps = int.MaxValue)
    {
        var s = new GameObject("stepper").AddComponent<Stepper>();
        s.Body2D = body;
        s.PerStep = new Vector3(perStep, 0);
        s.MoveFrom = from;
        s.MoveSteps = steps;
    }

    [Fact]
    public void A_kinematic_circle_passing_a_trigger_reports_enter_stay_and_exit_on_both_objects()
    {
        // Circle r 0.5 from x = -2.8, 0.5 a step, through a unit square: overlapping at steps 4 to 7.
        var zone = Box2D("Zone", Vector2.Zero, Vector2.One, trigger: true).gameObject.AddComponent<ContactLog>();
        var circle = Circle("Mover", new Vector2(-2.8f, 0), 0.5f);
        var body = circle.gameObject.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        var mover = circle.gameObject.AddComponent<ContactLog>();
        Mover(body, new Vector2(0.5f, 0));

        Stepper.Run(10);
        // The centre is at −2.8 + 0.5n after step n and overlaps while it is less than 1 from
        // zero: −0.8 at step 4, 0.7 at step 7, 1.2 at step 8.
        Assert.Equal(["4 trigger-enter-2d Mover", "5-7 trigger-stay-2d Mover", "8 trigger-exit-2d Mover"], zone.Folded());
        Assert.Equal(["4 trigger-enter-2d Zone", "5-7 trigger-stay-2d Zone", "8 trigger-exit-2d Zone"], mover.Folded());
        Assert.Equal(2.2f, body.position.X, 4);
        // A kinematic move gives a velocity too: 0.5 in 1/60 s is 30 per second.
        Assert.Equal(30f, body.velocity.X, 2);

        // Static bodies and colliders without bodies report nothing to each other.
        body.bodyType = RigidbodyType2D.Static;
        body.MovePosition(Vector2.Zero);
        Stepper.Run(3);
        Assert.Equal("8 trigger-exit-2d Zone", mover.Lines[^1]);
    }

    [Fact]
    public void A_falling_circle_lands_on_a_kinematic_platform_and_falls_when_it_moves_away()
    {
        var platform = Box2D("Platform", Vector2.Zero, new Vector2(4, 1));
        var platformBody = platform.gameObject.AddComponent<Rigidbody2D>();
        platformBody.isKinematic = true;
        var platformLog = platform.gameObject.AddComponent<ContactLog>();
        var ball = Circle("Ball", new Vector2(0, 2), 0.5f);
        var ballBody = ball.gameObject.AddComponent<Rigidbody2D>();
        var ballLog = ball.gameObject.AddComponent<ContactLog>();
        Mover(platformBody, new Vector2(1, 0), from: 60, steps: 10);

        Stepper.Run(59);
        var lines = ballLog.Folded();
        Assert.Equal(2, lines.Length);
        // The landing step is read from the log instead of being fixed, since it depends on how
        // the fall is integrated. Falling 1 unit takes about 0.45 s, or 27 steps.
        int landed = int.Parse(lines[0].Split(' ')[0]);
        Assert.Equal($"{landed} collision-enter-2d Platform", lines[0]);
        Assert.Equal($"{landed + 1}-59 collision-stay-2d Platform", lines[1]);
        Assert.InRange(landed, 24, 30);
        Assert.Equal(1f, ballBody.position.Y, 1);

        var hit = ballLog.Collisions2D[0];
        Assert.Same(platform, hit.collider);
        Assert.Same(ball, hit.otherCollider);
        Assert.Same(platformBody, hit.rigidbody);
        Assert.Same(ballBody, hit.otherRigidbody);
        // The value is positive although the ball falls, so it is the platform's velocity seen
        // from the ball.
        Assert.True(hit.relativeVelocity.Y > 3);
        var contact = hit.GetContact(0);
        // The normal points from the other object towards the one that listens, hence the opposite
        // sign in the platform's log.
        AssertNear(Vector2.UnitY, contact.normal);
        AssertNear(new Vector2(0, 0.5f), contact.point, 0.05f);
        Assert.Same(platform, contact.collider);
        AssertNear(-Vector2.UnitY, platformLog.Collisions2D[0].GetContact(0).normal);

        Stepper.Run(20);
        // At step 62 the platform's centre is at x = 3 and its left edge at 1, beyond the ball's
        // radius of 0.5.
        Assert.Equal("62 collision-exit-2d Platform", ballLog.Folded()[^1]);
        Assert.Equal(0, ballLog.Collisions2D[^1].contactCount);
        Assert.True(ballBody.position.Y < 0.9f);
    }

    [Fact]
    public void A_resting_box_touches_by_its_corners_and_heavier_bodies_push_lighter_ones_less()
    {
        Box2D("Floor", Vector2.Zero, new Vector2(10, 1));
        var crate = Box2D("Crate", new Vector2(0, 1.2f), Vector2.One);
        crate.gameObject.AddComponent<Rigidbody2D>();
        var log = crate.gameObject.AddComponent<ContactLog>();

        // Two bodies without gravity meeting head on stop together, the heavy one barely slowed.
        Physics2D.gravity = Vector2.Zero;
        var heavy = Circle("Heavy", new Vector2(20, 0), 0.5f).gameObject.AddComponent<Rigidbody2D>();
        heavy.mass = 9;
        heavy.velocity = new Vector2(1, 0);
        var light = Circle("Light", new Vector2(22, 0), 0.5f).gameObject.AddComponent<Rigidbody2D>();
        light.velocity = new Vector2(-1, 0);
        Mover(null, default);
        // The circles start with a gap of 1 and close at 2 per second, so they meet after about 30
        // steps. The crate floats 0.2 above the floor and must hear nothing.
        Stepper.Run(60);

        Assert.InRange(crate.transform.position.Y, 1.1f, 1.25f);
        Assert.Equal(0, crate.GetComponent<Rigidbody2D>()!.velocity.Y, 3);
        Assert.Empty(log.Lines);
        Physics2D.gravity = new Vector2(0, -9.81f);
        // Falling 0.2 takes about 12 steps, which leaves time to settle before the two corner
        // contacts are counted.
        Stepper.Run(30);
        Assert.Equal(1f, crate.transform.position.Y, 1);
        Assert.Equal(2, log.Collisions2D[^1].contactCount);

        // Momentum is kept: 9·1 − 1·1 = 10·v.
        Assert.Equal(0.8f, heavy.velocity.X, 2);
        Assert.Equal(0.8f, light.velocity.X, 2);
    }
}
