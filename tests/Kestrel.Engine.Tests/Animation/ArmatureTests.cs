/*
 * Drives the armature component through headless frames and checks what its listeners hear, which
 * pose its bones hold and which quads it draws. NewArmature builds the component on the shared
 * stick figure data; tests then steer it through its animation object, its armature's slots or its
 * display objects. "wave" lasts 2 s, or 120 frames, and its event times fix the frame counts used
 * here. Changes to display objects are checked after a frame has run, while slot changes made
 * through the armature are checked at once by building the vertices.
 */
using System.Numerics;
using Kestrel.Engine.Rendering;

namespace Kestrel.Engine.Tests.Animation;

/// <summary>The world-space armature: play counts, events by type and name, display switching and what it draws.</summary>
public class ArmatureTests : EngineTest
{
    private readonly SkeletonData m_Data = StickFigure.Data();

    /// <summary>
    /// The object is switched off while the data, animation name and play count are set, so that
    /// activation finds all three in place. With the default name no animation is asked for, and
    /// the test calls Play itself.
    /// </summary>
    private ArmatureComponent NewArmature(string animation = "", int playTimes = 0)
    {
        var go = new GameObject("Hero") { };
        go.SetActive(false);
        var c = go.AddComponent<ArmatureComponent>();
        c.skeletonData = m_Data;
        c.animationName = animation;
        c.playTimes = playTimes;
        go.SetActive(true);
        return c;
    }

    [Fact]
    public void Listeners_hear_events_by_type_and_name()
    {
        var c = NewArmature();
        var heard = new List<string>();
        // Listeners are added before Play, otherwise the start event would be missed.
        foreach (var type in new[] { EventObject.START, EventObject.LOOP_COMPLETE, EventObject.COMPLETE, EventObject.FRAME_EVENT, EventObject.SOUND_EVENT })
            c.AddDBEventListener(type, (t, e) => heard.Add($"{t}:{e.name}"));
        c.animation!.Play("wave", 2);
        // Two passes take 240 frames; the 10 extra show that nothing more is reported after the
        // end.
        RunFrames(250); // past both passes
        Assert.Equal([
            "start:wave", "frameEvent:step", "soundEvent:hit", "frameEvent:step", "loopComplete:wave",
            "frameEvent:step", "soundEvent:hit", "frameEvent:step", "loopComplete:wave", "complete:wave"], heard);
        Assert.True(c.animation.isCompleted);
        Assert.False(c.animation.isPlaying);
        // After its passes the armature holds the last pose.
        Assert.Equal(0, c.armature!.GetBone("arm")!.Rotation);
        // The arm's angle is 0 in the setup pose as well, so this is the check that tells the two
        // apart: the body's X is 10 at the end of "wave" and 0 at setup.
        Assert.Equal(10, c.armature.GetBone("body")!.X);
    }

    [Fact]
    public void A_removed_listener_hears_nothing_and_one_pass_reports_only_complete()
    {
        var c = NewArmature("wave", 1);
        var sounds = new List<string>();
        var types = new List<string>();
        void OnSound(string t, EventObject e) => sounds.Add(e.name);
        c.AddDBEventListener(EventObject.SOUND_EVENT, OnSound);
        c.AddDBEventListener(EventObject.LOOP_COMPLETE, (t, _) => types.Add(t));
        c.AddDBEventListener(EventObject.COMPLETE, (t, e) => types.Add(t + " " + e.animationState.Animation.Name));
        Assert.True(c.HasDBEventListener(EventObject.SOUND_EVENT));
        // 70 frames are about 1.17 s, just past the "hit" at 1 s and short of the end at 2 s. The
        // sound is heard once before its listener goes.
        RunFrames(70);
        c.RemoveDBEventListener(EventObject.SOUND_EVENT, OnSound);
        Assert.False(c.HasDBEventListener(EventObject.SOUND_EVENT));
        c.animation!.Play("wave", 1);
        // 130 frames carry the second play past its 2 s end and past another "hit", which must not
        // reach the removed listener.
        RunFrames(130);
        Assert.Equal(["hit"], sounds);
        Assert.Equal(["complete wave"], types); // the first play was cut short by the second
    }

    [Fact]
    public void Unknown_animations_warn_and_stop_holds_the_pose()
    {
        var c = NewArmature("wave");
        // An unknown name returns null and leaves the current animation in place.
        Assert.Null(c.animation!.Play("fly"));
        Assert.Equal("wave", c.animation.lastAnimationName);
        RunFrames(30);
        c.animation.Stop();
        float held = c.armature!.GetBone("arm")!.Rotation;
        // A running "wave" would turn the arm from about 45 to about 90 degrees in these frames,
        // so an unchanged angle proves the stop.
        RunFrames(30);
        Assert.Equal(held, c.armature.GetBone("arm")!.Rotation);
        Assert.False(c.animation.isPlaying);
        // 1 s lies exactly on the arm's 90 degree key.
        c.animation.GotoAndStopByTime("wave", 1f);
        RunFrames(2);
        Assert.Equal(90, c.armature.GetBone("arm")!.Rotation, 3);
        Assert.Equal(["wave", "nod", "still"], c.animation.animationNames);
    }

    [Fact]
    public void Display_objects_switch_slots_and_named_displays_switch_what_they_show()
    {
        var c = NewArmature("nod");
        var head = c.GetSlotDisplay("head")!;
        Assert.Same(c.transform, head.transform.parent);
        Assert.Equal(3, c.BuildVertices());

        head.SetActive(false);
        // The frame lets the armature take over the display object's active state before the slot
        // is read.
        RunFrames(1);
        Assert.False(c.armature!.GetSlot("head")!.Visible);
        Assert.Equal(2, c.BuildVertices());
        head.SetActive(true);
        RunFrames(1);
        Assert.Equal(3, c.BuildVertices());

        Assert.True(c.armature.SetSlotDisplay("head", "head_b"));
        Assert.Equal(1, c.armature.GetSlot("head")!.DisplayIndex);
        // A name the slot does not have is refused with false.
        Assert.False(c.armature.SetSlotDisplay("head", "head_z"));
        Assert.True(c.armature.SetSlotDisplay("head", ""));
        Assert.Equal(2, c.BuildVertices());

        // Display objects a template already has are kept, not doubled.
        var copy = EngineObject.Instantiate(c.gameObject);
        // Three slots give three children; doubling would give six.
        Assert.Equal(3, copy.transform.childCount);
    }

    [Fact]
    public void The_armature_draws_in_world_units_with_later_slots_nearer()
    {
        var c = NewArmature();
        c.transform.position = new Vector3(5, 0, 0);
        var cam = new GameObject("Camera").AddComponent<Camera>();
        // The camera stands on the negative side of z, so a smaller z is nearer to it.
        cam.transform.position = new Vector3(5, 1, -10);
        RunFrames(1);
        var device = (NullGraphicsDevice)EngineLoop.Graphics;
        var draw = Assert.Single(device.DrawsThisFrame, d => d.InCamera3D);
        // Three quads of two triangles each, in one draw.
        Assert.Equal(6, draw.Triangles);
        Assert.Equal(m_Data.Texture!.GetHandle(device), draw.Texture);
        // The vertices are relative to the object: its x position of 5 does not appear in them.
        var v = c.Vertices;
        // The body quad: 40 × 100 pixels at 100 pixels per unit.
        Assert.True(Vector3.Distance(new Vector3(-0.2f, 0, 0), v[0].position) < 1e-5f, $"{v[0].position}");
        Assert.True(Vector3.Distance(new Vector3(0.2f, 1f, 0), v[2].position) < 1e-5f, $"{v[2].position}");
        // Vertex 8 opens the third quad, four vertices to a quad. Its slot has index 2, hence two
        // steps of zSpace towards the camera.
        Assert.Equal(-2 * c.zSpace, v[8].position.Z, 6);

        c.gameObject.SetActive(false);
        RunFrames(1);
        Assert.DoesNotContain(device.DrawsThisFrame, d => d.InCamera3D);
    }
}
