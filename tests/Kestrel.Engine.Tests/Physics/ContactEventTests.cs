/*
 * Checks the 3D contact reports: which objects hear of a touch, at which step, and with what data.
 * Tests place shapes, attach ContactLog components and let a Stepper drive the bodies; Folded then
 * joins repeated reports into ranges such as "5-7", so a whole pass reads as a few lines. Several
 * tests share TriggerPass, whose positions fix the enter, stay and exit steps, and change
 * something between two calls of Stepper.Run to see how a contact ends.
 */
using System.Numerics;
using static Kestrel.Engine.Tests.Physics.PhysicsScene;

namespace Kestrel.Engine.Tests.Physics;

public class ContactEventTests : EngineTest
{
    public ContactEventTests()
    {
        // One fixed step per frame, so step n is frame n.
        Time.fixedDeltaTime = Frame;
        // Static, so the count from an earlier test would otherwise shift the expected step
        // numbers.
        Stepper.Step = 0;
    }

    /// <summary>
    /// Adds a stepper on an object of its own. The body moves by perStep per step from step from
    /// onwards; a null body with a default move gives a stepper that moves nothing.
    /// </summary>
    private static Stepper Mover(Rigidbody? body, Vector3 perStep, int from = 1, int steps = int.MaxValue)
    {
        var s = new GameObject("stepper").AddComponent<Stepper>();
        s.Body = body;
        s.PerStep = perStep;
        s.MoveFrom = from;
        s.MoveSteps = steps;
        return s;
    }

    /// <summary>A kinematic sphere (r 0.5) from x = -2.8 moving 0.5 a step through a unit cube at the origin: it overlaps at x = -0.8 … 0.7, steps 4 to 7.</summary>
    private static (ContactLog zone, ContactLog mover) TriggerPass(bool zoneIsTrigger = true, bool moverHasBody = true)
    {
        var zone = Box("Zone", Vector3.Zero, Vector3.One, trigger: zoneIsTrigger).gameObject.AddComponent<ContactLog>();
        var sphere = Sphere("Mover", new Vector3(-2.8f, 0, 0), 0.5f);
        Rigidbody? body = null;
        if (moverHasBody)
        {
            body = sphere.gameObject.AddComponent<Rigidbody>();
            body.isKinematic = true;
        }
        Mover(body, new Vector3(0.5f, 0, 0));
        if (!moverHasBody) Mover(null, default).Body = null;
        var log = sphere.gameObject.AddComponent<ContactLog>();
        return (zone, log);
    }

    [Fact]
    public void A_kinematic_body_passing_a_trigger_reports_enter_stay_and_exit_on_both_objects()
    {
        var (zone, mover) = TriggerPass();
        Stepper.Run(10);
        // Each log names the other object of the pair. The exit comes at step 8, when the sphere's
        // centre is at 1.2 and the distance to the cube's face exceeds the radius.
        Assert.Equal(["4 trigger-enter Mover", "5-7 trigger-stay Mover", "8 trigger-exit Mover"], zone.Folded());
        Assert.Equal(["4 trigger-enter Zone", "5-7 trigger-stay Zone", "8 trigger-exit Zone"], mover.Folded());
        Assert.Equal(new Vector3(0.5f * 10 - 2.8f, 0, 0).X, mover.transform.position.X, 4);
    }

    [Fact]
    public void Without_a_body_or_a_moving_one_nothing_is_reported()
    {
        // Two colliders without a body never report; a kinematic body against a still solid is no collision.
        var (zone, mover) = TriggerPass(moverHasBody: false);
        Stepper.Run(10);
        Assert.Empty(zone.Lines);
        Assert.Empty(mover.Lines);
        // The second case needs an empty scene, so the engine is restarted. The fixed step is set
        // again to keep one step per frame, and Dispose later shuts down this second engine.
        EngineLoop.Shutdown();
        EngineLoop.Start(new EngineOptions { Headless = true, SimulatedFrameSeconds = Frame });
        Time.fixedDeltaTime = Frame;
        (zone, mover) = TriggerPass(zoneIsTrigger: false);
        // Now the mover has a body but the zone is solid, so the pair overlaps without a trigger
        // or a dynamic body.
        Stepper.Run(10);
        Assert.Empty(zone.Lines);
        Assert.Empty(mover.Lines);
    }

    [Fact]
    public void A_falling_body_lands_on_a_kinematic_platform_rests_and_falls_once_it_moves_away()
    {
        var platform = Box("Platform", Vector3.Zero, new Vector3(4, 1, 4));
        var platformBody = platform.gameObject.AddComponent<Rigidbody>();
        platformBody.isKinematic = true;
        var platformLog = platform.gameObject.AddComponent<ContactLog>();
        var ball = Sphere("Ball", new Vector3(0, 2, 0), 0.5f);
        var ballBody = ball.gameObject.AddComponent<Rigidbody>();
        var ballLog = ball.gameObject.AddComponent<ContactLog>();
        // The platform slides away 1 a step from step 60 on: at step 62 (x = 3) it no longer holds the ball.
        Mover(platformBody, new Vector3(1, 0, 0), from: 60, steps: 10);

        // Stops one step before the platform starts to move, so the log holds just the landing and
        // the rest.
        Stepper.Run(59);
        var lines = ballLog.Folded();
        Assert.Equal(2, lines.Length);
        Assert.Matches(@"^\d+ collision-enter Platform$", lines[0]);
        int landed = int.Parse(lines[0].Split(' ')[0]);
        Assert.Equal($"{landed + 1}-59 collision-stay Platform", lines[1]);
        // Free fall from 2 to 1 takes about 0.45 s.
        Assert.InRange(landed, 24, 30);
        // The platform's top is at 0.5 and the radius is 0.5, so the ball rests with its centre at
        // 1.
        Assert.Equal(1f, ball.transform.position.Y, 1);
        Assert.InRange(ballBody.velocity.Y, -0.2f, 0.01f);

        var hit = ballLog.Collisions[0];
        Assert.Same(platform, hit.collider);
        Assert.Same(platformBody, hit.rigidbody);
        Assert.Same(platform.gameObject, hit.gameObject);
        // Taken as the other body's velocity minus the ball's own: the ball arrives at roughly
        // −4.4, which gives a positive value here and a negative one in the platform's log.
        Assert.True(hit.relativeVelocity.Y > 3, $"relative velocity {hit.relativeVelocity}");
        var contact = Assert.Single(hit.contacts);
        AssertNear(Vector3.UnitY, contact.normal);
        AssertNear(new Vector3(0, 0.5f, 0), contact.point, 0.05f);
        // "This" is the collider on the listener's side, and the normal points towards it.
        Assert.Same(ball, contact.thisCollider);
        Assert.Same(platform, contact.otherCollider);
        // The platform hears of the same touch from its side.
        var seen = platformLog.Collisions[0];
        Assert.Same(ball, seen.collider);
        AssertNear(-Vector3.UnitY, seen.GetContact(0).normal);
        Assert.True(seen.relativeVelocity.Y < -3);
        // A sphere on a flat face has one contact point, so index 1 is already out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => seen.GetContact(1));

        Stepper.Run(20);
        lines = ballLog.Folded();
        Assert.Equal(["62 collision-exit Platform"], lines[2..]);
        // The stay line now runs on to step 61, when the platform's centre is at x = 2 and its
        // left edge is still under the ball's centre.
        Assert.Equal($"{landed + 1}-61 collision-stay Platform", lines[1]);
        // An exit is reported without contact points, as the shapes no longer touch.
        Assert.Empty(ballLog.Collisions[^1].contacts);
        Assert.True(ball.transform.position.Y < 0.9f, "the ball falls once the platform is gone");
    }

    [Fact]
    public void A_dynamic_box_resting_on_a_floor_reports_its_four_corners()
    {
        Box("Floor", Vector3.Zero, new Vector3(10, 1, 10));
        var crate = Box("Crate", new Vector3(0, 1.2f, 0), Vector3.One);
        crate.gameObject.AddComponent<Rigidbody>();
        var log = crate.gameObject.AddComponent<ContactLog>();
        Mover(null, default);
        // The crate starts 0.2 above the floor and lands after about 12 steps, so the last report
        // comes from a settled box.
        Stepper.Run(40);
        Assert.Equal(1f, crate.transform.position.Y, 1);
        var last = log.Collisions[^1];
        Assert.Equal(4, last.contactCount);
        foreach (var c in last.contacts)
        {
            Assert.Equal(0.5f, c.point.Y, 1);
            // With a unit box centred on x = 0, corner contacts lie at x = ±0.5; a contact at the
            // middle of the face would fail.
            Assert.Equal(0.5f, MathF.Abs(c.point.X), 2);
            AssertNear(Vector3.UnitY, c.normal);
        }
    }

    [Fact]
    public void Reports_reach_the_body_object_of_a_child_collider_and_only_listening_enabled_behaviours()
    {
        var zone = Box("Zone", Vector3.Zero, Vector3.One, trigger: true);
        var zoneLog = zone.gameObject.AddComponent<ContactLog>();
        var enterOnly = zone.gameObject.AddComponent<EnterOnly>();
        // This behaviour throws from its handler. It must still be called once, and its failure
        // must not keep the report from the other listeners.
        var failing = zone.gameObject.AddComponent<EnterOnly>();
        failing.Throw = true;
        var silent = zone.gameObject.AddComponent<ContactLog>();
        silent.enabled = false;

        var root = new GameObject("Body");
        root.transform.position = new Vector3(-2.8f, 0, 0);
        var body = root.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var rootLog = root.AddComponent<ContactLog>();
        var hand = Sphere("Hand", Vector3.Zero, 0.5f);
        // False keeps the local position, so the hand moves to the root at x = −2.8 and the usual
        // step numbers apply.
        hand.transform.SetParent(root.transform, false);
        var handLog = hand.gameObject.AddComponent<ContactLog>();
        Mover(body, new Vector3(0.5f, 0, 0));

        // The failing handler is expected to produce an error, so log output is discarded during
        // the run and restored even if the run throws.
        var output = Log.Output;
        Log.Output = TextWriter.Null;
        try { Stepper.Run(10); }
        finally { Log.Output = output; }

        Assert.Same(body, hand.attachedRigidbody);
        Assert.Equal(["4 trigger-enter Zone", "5-7 trigger-stay Zone", "8 trigger-exit Zone"], rootLog.Folded());
        // The report goes both to the object with the collider and to the parent that holds the
        // body, with the same lines.
        Assert.Equal(rootLog.Lines, handLog.Lines);
        // The zone hears the name of the collider's object, Hand, and not that of the body's
        // object.
        Assert.Equal(["4 trigger-enter Hand", "5-7 trigger-stay Hand", "8 trigger-exit Hand"], zoneLog.Folded());
        Assert.Equal(1, enterOnly.Entries);
        Assert.Equal(1, failing.Entries);
        Assert.Empty(silent.Lines);
    }

    [Fact]
    public void A_collider_that_leaves_while_touching_ends_its_contacts()
    {
        var (zone, mover) = TriggerPass();
        Stepper.Run(5);
        // The body keeps moving and would be inside the zone until step 7, so the exit at step 6
        // comes from the disabled collider alone.
        mover.GetComponent<SphereCollider>()!.enabled = false;
        Stepper.Run(1);
        Assert.Equal(["4 trigger-enter Mover", "5 trigger-stay Mover", "6 trigger-exit Mover"], zone.Folded());
        Assert.Equal("6 trigger-exit Zone", mover.Lines[^1]);

        // Back on while still inside: a new entry; then destroyed: the zone hears the exit of a collider now gone.
        mover.GetComponent<SphereCollider>()!.enabled = true;
        // At step 7 the centre is at 0.7, still overlapping, so turning the collider on again
        // counts as a fresh entry and not as a stay.
        Stepper.Run(1);
        Assert.Equal("7 trigger-enter Mover", zone.Lines[^1]);
        EngineObject.DestroyImmediate(mover.gameObject);
        Stepper.Run(1);
        Assert.Equal("8 trigger-exit (gone)", zone.Lines[^1]);
        // The exit for the destroyed collider must come once; a pair left in the contact list
        // would add more lines.
        Stepper.Run(3);
        Assert.Equal("8 trigger-exit (gone)", zone.Lines[^1]);
    }

    [Fact]
    public void A_zone_that_stops_being_a_trigger_ends_the_trigger_contact()
    {
        var (zone, _) = TriggerPass();
        Stepper.Run(5);
        // Changed between steps 5 and 6 while the shapes overlap, so the exit is due at step 6
        // although nothing has moved apart.
        zone.GetComponent<BoxCollider>()!.isTrigger = false;
        Stepper.Run(1);
        // A kinematic body against a still solid makes no collision, so only the trigger's end is heard.
        Assert.Equal(["4 trigger-enter Mover", "5 trigger-stay Mover", "6 trigger-exit Mover"], zone.Folded());
    }
}
