/*
 * Measures the per-frame cost of animating and meshing 100 generated skeletons along two routes, a
 * UI component and a world-space component. Setup starts a headless engine, parses one skeleton
 * from JSON built in memory and gives the same parsed data to both sets of objects. The components
 * are then disabled, so that the benchmark methods drive them by 1/60 second per call. Animation
 * time carries over between calls, so successive calls pose different moments of the looping
 * animation.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.Bench.Animation;

/// <summary>
/// One frame's skeletal work for 100 skeletons of 30 bones and 30 slots: advance the animation state,
/// pose the bones (every bone keyed in rotation, every third in translation and scale, a colour and an
/// event timeline), compose the world transforms and build the mesh, as the UI graphic does it (into its
/// vertex helper) and as the world-space armature does it (into its vertex array). Headless:
/// dotnet run -c Release --project bench/Kestrel.Bench -- --filter '*SkeletonPose*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class SkeletonPoseBenchmark
{
    private const int Skeletons = 100, Bones = 30;

    private SkeletonGraphic[] m_Graphics = [];
    private ArmatureComponent[] m_Armatures = [];

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Start(new EngineOptions { Headless = true, SimulatedFrameSeconds = 1 / 60f });
        var texture = new Texture2D(64, 64) { name = "parts" };
        var sprite = Sprite.Create(texture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f));
        var data = SkeletonData.Parse(Json(), "bench.skeleton.json");
        // The callback ignores its arguments and returns the one sprite, so all attachments share
        // a single texture.
        data.ResolveSprites((_, _) => sprite);

        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        m_Graphics = new SkeletonGraphic[Skeletons];
        m_Armatures = new ArmatureComponent[Skeletons];
        for (int i = 0; i < Skeletons; i++)
        {
            var g = new GameObject("Graphic" + i, typeof(RectTransform), canvas.transform).AddComponent<SkeletonGraphic>();
            g.skeletonDataAsset = data;
            g.Initialize(true);
            // Staggers the graphics by 13 ms each, so they don't all pose the same moment: graphic
            // 50 starts at 0.65 s. The last ones start beyond the final key at 1 s (graphic 99 at
            // 1.287 s) and rely on the loop flag.
            g.AnimationState!.SetAnimation(0, "move", true).TrackTime = i * 0.013f;
            g.enabled = false; // driven by the benchmark, not the frame
            m_Graphics[i] = g;

            var go = new GameObject("Armature" + i);
            // The object stays inactive while its component is added and filled in, so activation
            // finds the data and the animation name already set.
            go.SetActive(false);
            var a = go.AddComponent<ArmatureComponent>();
            a.skeletonData = data;
            a.animationName = "move";
            go.SetActive(true);
            a.enabled = false;
            m_Armatures[i] = a;
        }
    }

    private static string Json()
    {
        var sb = new StringBuilder("{ \"bones\": [ { \"name\": \"b0\" }");
        // Bones form a binary tree by index: b29 hangs from b14, then b6, b2 and b0. A parent is
        // therefore written before its children. Offset and rotation vary with the index, so b9
        // gets x 8 and rotation 9 (99 % 90).
        for (int i = 1; i < Bones; i++) sb.Append($", {{ \"name\": \"b{i}\", \"parent\": \"b{(i - 1) / 2}\", \"x\": {i % 7 * 4}, \"y\": 20, \"rotation\": {i * 11 % 90} }}");
        sb.Append("], \"slots\": [");
        for (int i = 0; i < Bones; i++) sb.Append($"{(i > 0 ? "," : "")} {{ \"name\": \"s{i}\", \"bone\": \"b{i}\", \"attachment\": \"p\", \"attachments\": {{ \"p\": {{ \"x\": 10, \"width\": 24, \"height\": 12 }} }} }}");
        sb.Append("], \"events\": { \"tick\": {} }, \"animations\": { \"move\": { \"bones\": {");
        for (int i = 0; i < Bones; i++)
        {
            sb.Append($"{(i > 0 ? "," : "")} \"b{i}\": {{ \"rotate\": [ {{ \"time\": 0, \"angle\": 0 }}, {{ \"time\": 0.5, \"angle\": {15 + i}, \"curve\": [0.25, 0, 0.75, 1] }}, {{ \"time\": 1, \"angle\": 0 }} ]");
            // Indices 0, 3 and so on up to 27 pass, which gives ten bones the extra timelines.
            // This literal is not interpolated, so its braces stay single where the one above
            // doubles them.
            if (i % 3 == 0) sb.Append(", \"translate\": [ { \"time\": 0, \"x\": 0, \"y\": 0 }, { \"time\": 1, \"x\": 5, \"y\": 3 } ], \"scale\": [ { \"time\": 0, \"x\": 1, \"y\": 1 }, { \"time\": 1, \"x\": 1.2, \"y\": 0.9 } ]");
            sb.Append(" }");
        }
        sb.Append("}, \"slots\": { \"s3\": { \"color\": [ { \"time\": 0, \"color\": \"#ffffffff\" }, { \"time\": 1, \"color\": \"#ff000080\" } ] } }, ");
        sb.Append("\"events\": [ { \"time\": 0.25, \"name\": \"tick\" }, { \"time\": 0.75, \"name\": \"tick\" } ] } } }");
        return sb.ToString();
    }

    [Benchmark(Description = "UI graphics: pose + mesh, 100 × 30 bones")]
    public int Graphics()
    {
        int vertices = 0;
        foreach (var g in m_Graphics)
        {
            g.Update(1 / 60f);
            g.Rebuild(CanvasUpdate.PreRender);
            // Read after Rebuild, which follows the pose update. Returning the sum gives the work
            // a visible result, so it can't be optimised away.
            vertices += g.Mesh.Vertices.Count;
        }
        return vertices;
    }

    [Benchmark(Baseline = true, Description = "armatures: pose + mesh, 100 × 30 bones")]
    public int Armatures()
    {
        int quads = 0;
        foreach (var a in m_Armatures)
        {
            a.armature!.AdvanceTime(1 / 60f);
            quads += a.BuildVertices();
        }
        return quads;
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Shutdown();
}
