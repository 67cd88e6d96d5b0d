using System.Numerics;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.Animation;

/// <summary>The UI skeleton graphic in headless frames of 1/60 s: when events and completions arrive, and the mesh it builds.</summary>
public class SkeletonGraphicTests : EngineTest
{
    private readonly SkeletonData m_Data = StickFigure.Data();

    private SkeletonGraphic NewGraphic(Transform? canvas = null)
    {
        canvas ??= new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>().transform;
        var go = new GameObject("Stick", typeof(RectTransform), canvas);
        var g = go.AddComponent<SkeletonGraphic>();
        g.skeletonDataAsset = m_Data;
        g.Initialize(false);
        return g;
    }

    [Fact]
    public void Events_fire_once_per_pass_at_their_times()
    {
        var g = NewGraphic();
        var heard = new List<(string what, float at, Event? e)>();
        var state = g.AnimationState!;
        state.SetAnimation(0, "wave", true);
        state.Event += (_, e) => heard.Add((e.Name, Time.time, e));
        state.Complete += _ => heard.Add(("complete", Time.time, null));
        RunFrames(272); // 4.53 s: two passes and a little

        Assert.Equal(["step", "hit", "step", "complete", "step", "hit", "step", "complete", "step"], heard.Select(h => h.what));
        float[] due = [0.5f, 1.0f, 1.5f, 2.0f, 2.5f, 3.0f, 3.5f, 4.0f, 4.5f];
        for (int i = 0; i < heard.Count; i++)
            Assert.InRange(heard[i].at, due[i] - 1e-4f, due[i] + Frame + 1e-4f);
        // Each key carries its own payload over the event's defaults; the data record says what kind it is.
        Assert.Equal((7, "foot"), (heard[0].e!.Int, heard[0].e!.String));
        Assert.Equal((8, "other"), (heard[2].e!.Int, heard[2].e!.String));
        Assert.Equal(EventData.SOUND, heard[1].e!.Data.Type);
        Assert.Equal(1.5f, heard[2].e!.Time);
    }

    [Fact]
    public void Frozen_or_slowed_graphics_and_big_steps_keep_the_count_right()
    {
        var g = NewGraphic();
        int steps = 0, completes = 0;
        g.AnimationState!.SetAnimation(0, "wave", true);
        g.AnimationState.Event += (_, e) => { if (e.Name == "step") steps++; };
        g.AnimationState.Complete += _ => completes++;
        g.timeScale = 0.5f;
        RunFrames(62); // just over 0.5 s of animation
        Assert.Equal((1, 0), (steps, completes));
        g.freeze = true;
        RunFrames(120);
        Assert.Equal((1, 0), (steps, completes));
        g.freeze = false;
        // One step of 4.5 s crosses two ends and four more steps.
        g.Update(9f);
        Assert.Equal((5, 2), (steps, completes));
    }

    [Fact]
    public void A_listener_may_change_the_animation_while_it_is_told()
    {
        var g = NewGraphic();
        var state = g.AnimationState!;
        state.SetAnimation(0, "wave", false);
        state.Complete += e => { if (e.Animation.Name == "wave") state.SetAnimation(0, "nod", true); };
        int heardAfterSwitch = 0;
        state.Event += (_, e) => { if (state.GetCurrent(0)!.Animation.Name == "nod") heardAfterSwitch++; };
        RunFrames(130);
        Assert.Equal("nod", state.GetCurrent(0)!.Animation.Name);
        Assert.Equal(0, heardAfterSwitch);
        Assert.Equal(0, g.Skeleton!.FindBone("arm")!.Rotation); // wave's keys went back to the setup pose
    }

    [Fact]
    public void The_mesh_has_a_quad_per_shown_slot_tinted_by_the_graphic()
    {
        var g = NewGraphic();
        g.color = new Color(1, 1, 1, 0.5f);
        RunFrames(1);
        var v = g.Mesh.Vertices;
        Assert.Equal(12, v.Count);
        Assert.Equal(18, g.Mesh.Indices.Count);
        // The body, first in draw order: 40 × 100 centred on its bone at (0, 50).
        Assert.Equal(new Vector3(-20, 0, 0), v[0].position);
        Assert.Equal(new Vector3(20, 100, 0), v[2].position);
        Assert.Equal(new Vector2(0, 0), v[0].uv0);
        Assert.Equal(new Vector2(0.25f, 1), v[2].uv0);
        Assert.Equal(128, v[0].color.a);
        // The head shows variant A's region of the texture.
        Assert.Equal(new Vector2(0.25f, 0), v[8].uv0);
        Assert.Equal(new Vector2(0.5f, 0.5f), v[10].uv0);
        Assert.Same(m_Data.Texture, g.mainTexture);

        // The arm turns with its bone: at 1 s it points up from (20, 70).
        g.AnimationState!.SetAnimation(0, "wave", false);
        g.Update(1f);
        g.Rebuild(CanvasUpdate.PreRender);
        var arm = g.Mesh.Vertices.Skip(4).Take(4).Select(x => x.position).ToArray();
        Assert.InRange(arm.Max(p => p.Y), 70 + 60 - 0.01f, 70 + 60 + 0.01f);
        // The bone sits at 10 + 20 × 1.5 = 40 across; the body's x scale now widens the arm's 10 of thickness.
        Assert.InRange(arm.Min(p => p.X), 40 - 7.5f - 0.01f, 40 - 7.5f + 0.01f);
        Assert.InRange(arm.Max(p => p.X), 40 + 7.5f - 0.01f, 40 + 7.5f + 0.01f);

        // Hidden slots and slots showing nothing draw nothing.
        g.Skeleton!.FindSlot("arm")!.Visible = false;
        g.Skeleton.SetAttachment("head", null);
        g.Rebuild(CanvasUpdate.PreRender);
        Assert.Equal(4, g.Mesh.Vertices.Count);
    }

    [Fact]
    public void The_canvas_draws_the_skeleton_with_its_texture_in_one_call()
    {
        var g = NewGraphic();
        g.AnimationState!.SetAnimation(0, "wave", true);
        RunFrames(2);
        var device = (NullGraphicsDevice)EngineLoop.Graphics;
        var handle = m_Data.Texture!.GetHandle(device);
        var draw = Assert.Single(device.DrawsThisFrame, d => d.Texture == handle);
        Assert.Equal(6, draw.Triangles);
    }

    [Fact]
    public void Re_initialising_makes_a_fresh_state_in_the_setup_pose()
    {
        var g = NewGraphic();
        g.startingAnimation = "wave";
        g.startingLoop = true;
        g.Initialize(true);
        var first = g.AnimationState!;
        int heard = 0;
        first.Event += (_, _) => heard++;
        RunFrames(70);
        Assert.Equal(2, heard);
        g.Initialize(true);
        Assert.NotSame(first, g.AnimationState);
        Assert.Equal(0, g.Skeleton!.FindBone("arm")!.Rotation);
        Assert.Equal("wave", g.AnimationState!.GetCurrent(0)!.Animation.Name);
        RunFrames(70);
        Assert.Equal(2, heard); // the old state's listeners hear nothing more

        // A graphic without data stays empty and harmless.
        var empty = new GameObject("Empty", typeof(RectTransform), g.transform.parent).AddComponent<SkeletonGraphic>();
        RunFrames(1);
        Assert.False(empty.IsValid);
        Assert.Empty(empty.Mesh.Vertices);
    }
}
