/*
 * Checks how physics reports travel through `CollisionEventHandler` to Lua callbacks, in 3D and
 * 2D, and what ray casts and overlap queries give to scripts. A test builds its bodies with
 * `Named`, sets callbacks on a handler from Lua and runs frames; the callbacks append text through
 * `note` to the Lua table `Seen`, which C# reads back joined by commas, or with repeats folded.
 * `Slide` drives the kinematic bodies at a known pace, so the expected enter, stay and exit
 * reports follow from the positions.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Host.Tests.Utilities;

/// <summary>Moves a kinematic body by a fixed amount every fixed step.</summary>
public sealed class Slide : Behaviour
{
    public Vector3 PerStep;

    protected override void FixedUpdate()
    {
        // Serves either kind of body: a branch whose component is missing is skipped, and the 2D
        // one drops Z. Moving once per fixed step ties the distance to the step count, so 12 steps
        // of 0.5 cover 6 units.
        if (GetComponent<Rigidbody>() is { } body) body.MovePosition(body.position + PerStep);
        if (GetComponent<Rigidbody2D>() is { } body2D) body2D.MovePosition(body2D.position + new Vector2(PerStep.X, PerStep.Y));
    }
}

public sealed class CollisionEventHandlerTests : ScriptedSceneTest
{
    public CollisionEventHandlerTests()
    {
        // A fixed step as long as a frame lets `RunFrames(n)` be read as n physics steps.
        Time.fixedDeltaTime = Frame;
        // These have to be Lua globals, because the later `DoString` chunks and the callbacks
        // reach them by name.
        Lua.DoString("""
            Seen = {}
            function note(text) Seen[#Seen + 1] = text end
            function handler(name) return GameObject.Find(name):GetComponent(typeof(CollisionEventHandler)) end
            """);
    }

    private string Seen => (string)Lua.DoString("return table.concat(Seen, ',')")[0]!;

    /// <summary>Folds repeated entries: "stay,stay,stay" becomes "stay*3".</summary>
    private string SeenFolded
    {
        get
        {
            // With nothing noted `Seen` is "", which a plain split would turn into one empty part;
            // dropping it gives an empty result.
            var parts = Seen.Split(',', StringSplitOptions.RemoveEmptyEntries);
            var result = new List<string>();
            for (int i = 0; i < parts.Length;)
            {
                // `j` passes at least the entry at `i`, so the loop ends. For "a,a,b", i = 0 stops
                // at j = 2 and gives "a*2", then i = 2 stops at j = 3 and gives "b".
                int j = i;
                while (j < parts.Length && parts[j] == parts[i]) j++;
                result.Add(j - i == 1 ? parts[i] : $"{parts[i]}*{j - i}");
                i = j;
            }
            return string.Join(",", result);
        }
    }

    private static GameObject Named(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        return go;
    }

    [Fact]
    public void Trigger_reports_of_a_passing_body_reach_the_lua_callbacks()
    {
        var zone = Named("Zone", Vector3.Zero);
        zone.AddComponent<BoxCollider>().isTrigger = true;
        zone.AddComponent<CollisionEventHandler>();
        // Sphere r 0.5 from x = -2.8 at 0.5 a step: inside the unit cube for four steps.
        var mover = Named("Mover", new Vector3(-2.8f, 0, 0));
        mover.AddComponent<SphereCollider>();
        mover.AddComponent<Rigidbody>().isKinematic = true;
        mover.AddComponent<Slide>().PerStep = new Vector3(0.5f, 0, 0);
        Lua.DoString("""
            local h = handler("Zone")
            h.onTriggerEnter = function(other) note("enter " .. other.name .. " " .. tostring(other.isTrigger)) end
            h.onTriggerStay = function(other) note("stay " .. other.name) end
            h.onTriggerExit = function(other) note("exit " .. other.name) end
            """);
        // The shapes overlap while |x| < 1: -0.8 brings the enter, -0.3, 0.2 and 0.7 the three
        // stays, and 1.2 the exit.
        RunFrames(12);
        Assert.Equal("enter Mover false,stay Mover*3,exit Mover", SeenFolded);
        Assert.Empty(Errors());
        Assert.Equal(true, Eval("handler('Zone').onTriggerEnter ~= nil"));
    }

    [Fact]
    public void Collision_records_reach_the_lua_callbacks_with_their_contacts()
    {
        var floor = Named("Floor", Vector3.Zero);
        // The floor's top is at y = 0.5 and the ball's lowest point at 1.0, so the ball falls half
        // a unit before the enter report.
        floor.AddComponent<BoxCollider>().size = new Vector3(10, 1, 10);
        var ball = Named("Ball", new Vector3(0, 1.5f, 0));
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<CollisionEventHandler>();
        Lua.DoString("""
            local h = handler("Ball")
            h.onCollisionEnter = function(c)
              local p = c:GetContact(0)
              note(string.format("enter %s up=%s n=%.2f count=%d", c.collider.name, tostring(c.relativeVelocity.y > 0), p.normal.y, c.contactCount))
            end
            h.onCollisionStay = function(c) note("stay") end
            h.onCollisionExit = function(c) note("exit " .. c.gameObject.name .. " " .. c.contactCount) end
            """);
        RunFrames(30);
        // The resting ball would not leave by itself; removing the collider under it is what ends
        // the contact. The exit record then has no contacts, hence the 0.
        floor.GetComponent<BoxCollider>()!.enabled = false;
        RunFrames(2);
        var seen = SeenFolded;
        // The stay count is left open because it depends on the landing step, but it must be at
        // least 2: a single stay would be folded to "stay" without a star.
        Assert.Matches(@"^enter Floor up=true n=1\.00 count=1,stay\*\d+,exit Floor 0$", seen);
        Assert.Empty(Errors());
    }

    [Fact]
    public void Two_dimensional_reports_reach_the_lua_callbacks()
    {
        var zone = Named("Zone", Vector3.Zero);
        zone.AddComponent<BoxCollider2D>().isTrigger = true;
        zone.AddComponent<CollisionEventHandler>();
        var mover = Named("Mover", new Vector3(-2.8f, 0, 0));
        mover.AddComponent<CircleCollider2D>();
        mover.AddComponent<Rigidbody2D>().isKinematic = true;
        mover.AddComponent<Slide>().PerStep = new Vector3(0.5f, 0, 0);

        // Kept far from the trigger pair: after 30 steps the mover is at x = 12.2, while this
        // floor begins at x = 18.
        var floor = Named("Floor", new Vector3(20, 0, 0));
        floor.AddComponent<BoxCollider2D>().size = new Vector2(4, 1);
        var ball = Named("Ball", new Vector3(20, 1.5f, 0));
        ball.AddComponent<CircleCollider2D>();
        ball.AddComponent<Rigidbody2D>();
        ball.AddComponent<CollisionEventHandler>();
        Lua.DoString("""
            local z = handler("Zone")
            z.onTriggerEnter2D = function(other) note("t-enter " .. other.name) end
            z.onTriggerStay2D = function(other) note("t-stay") end
            z.onTriggerExit2D = function(other) note("t-exit " .. other.name) end
            local b = handler("Ball")
            b.onCollisionEnter2D = function(c) note(string.format("c-enter %s by %s n=%.2f", c.collider.name, c.otherCollider.name, c:GetContact(0).normal.y)) end
            """);
        RunFrames(30);
        // `Single` also fails on a second collision enter, so the landing must be reported once.
        Assert.Equal("c-enter Floor by Ball n=1.00", Seen.Split(',').Single(s => s.StartsWith("c-", StringComparison.Ordinal)));
        // Folding comes before filtering, so a "c-" entry between two stays would split
        // "t-stay*3". The ball must therefore land outside the mover's time in the zone.
        Assert.Equal("t-enter Mover,t-stay*3,t-exit Mover", string.Join(",", SeenFolded.Split(',').Where(s => s.StartsWith("t-", StringComparison.Ordinal))));
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_handler_without_callbacks_ignores_reports_and_a_failing_callback_is_logged()
    {
        var zone = Named("Zone", Vector3.Zero);
        zone.AddComponent<BoxCollider>().isTrigger = true;
        zone.AddComponent<CollisionEventHandler>();
        var mover = Named("Mover", new Vector3(-2.8f, 0, 0));
        mover.AddComponent<SphereCollider>();
        mover.AddComponent<Rigidbody>().isKinematic = true;
        mover.AddComponent<Slide>().PerStep = new Vector3(0.5f, 0, 0);
        mover.AddComponent<CollisionEventHandler>();

        // Six steps bring the mover to about x = 0.2, still inside the zone, so callbacks set now
        // can yet receive a stay and the exit.
        RunFrames(6);
        Assert.Empty(Errors());
        Lua.DoString("""
            local h = handler("Mover")
            h.onTriggerStay = function(other) error("stay failed") end
            h.onTriggerExit = function(other) note("exit " .. other.name) end
            """);
        RunFrames(6);
        // The exit arrives although the stay callback raised an error before it: a failing
        // callback does not cut off later reports.
        Assert.Equal("exit Zone", Seen);
        var errors = Errors();
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.Contains("stay failed", e));

        // Unset again: the reports are ignored.
        Lua.DoString("handler('Mover').onTriggerExit = nil");
        Assert.Null(mover.GetComponent<CollisionEventHandler>()!.onTriggerExit);
    }

    [Fact]
    public void Scripts_cast_rays_and_test_points()
    {
        var wall = Named("Wall", new Vector3(0, 0, 5));
        wall.AddComponent<BoxCollider>().size = new Vector3(2, 2, 0.5f);
        wall.layer = 8;
        Named("Coin", new Vector3(3, 3, 0)).AddComponent<CircleCollider2D>();
        // The wall's near face is at 5 - 0.25 = 4.75. Its layer 8 is bit 256 of the mask, so mask
        // 1 misses it and -1 finds it. The doubled parentheses keep only the first of the two
        // results. In 2D the circle of radius 0.5 around x = 3 is met after 2.5.
        Lua.DoString("""
            local ok, hit = Physics.Raycast(Vector3.zero, Vector3.forward, 100, LayerMask.GetMask("Default") + 256)
            note(tostring(ok) .. " " .. hit.collider.name .. " " .. hit.distance .. " " .. hit.normal.z)
            note(tostring((Physics.Raycast(Vector3.zero, Vector3.forward, 100, 1))))
            local all = Physics.RaycastAll(Vector3.zero, Vector3.forward, 100, -1)
            note(#all .. " " .. all[1].point.z)
            local hit2 = Physics2D.Raycast(Vector2(0, 3), Vector2(1, 0))
            note(hit2.collider.name .. " " .. hit2.distance)
            note(Physics2D.OverlapPoint(Vector2(3.2, 3.2)).name .. " " .. tostring(Physics2D.OverlapPoint(Vector2(0, 0))))
            note(#Physics.OverlapSphere(Vector3(0, 0, 5), 1))
            """);
        Assert.Equal("true Wall 4.75 -1,false,1 4.75,Coin 2.5,Coin nil,1", Seen);
    }
}
