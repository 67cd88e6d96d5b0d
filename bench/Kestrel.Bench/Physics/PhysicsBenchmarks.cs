using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrel.Engine;

namespace Kestrel.Bench.Physics;

/// <summary>
/// The physics broad phase against the naive floor (every pair, every collider): one fixed step of
/// 1,000 moving colliders (boxes, spheres and capsules on dynamic bodies without gravity, bumping into
/// each other), and 10,000 ray casts into the same scene.
/// dotnet run -c Release --project bench/Kestrel.Bench -- --filter '*Physics*'
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class PhysicsBenchmarks
{
    private const int Colliders = 1000;
    private const int Rays = 10_000;
    private const float Extent = 50;

    private readonly List<Rigidbody> m_Bodies = [];
    private (Vector3 origin, Vector3 direction)[] m_Rays = [];

    /// <summary>"grid": the engine's uniform grid; "all pairs": the brute-force floor.</summary>
    [Params("grid", "all pairs")]
    public string BroadPhase { get; set; } = "grid";

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Start(new EngineOptions { Headless = true, SimulatedFrameSeconds = 1 / 60f });
        Engine.Physics.gravity = Vector3.Zero;
        var rng = new Random(1234);
        for (int i = 0; i < Colliders; i++)
        {
            var go = new GameObject("c" + i);
            go.transform.position = new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()) * Extent;
            go.transform.eulerAngles = new Vector3(rng.NextSingle() * 360, rng.NextSingle() * 360, 0);
            float size = 0.5f + rng.NextSingle() * 1.5f;
            switch (i % 3)
            {
                case 0: go.AddComponent<BoxCollider>().size = new Vector3(size, size * 0.7f, size * 1.3f); break;
                case 1: go.AddComponent<SphereCollider>().radius = size * 0.5f; break;
                default:
                    var c = go.AddComponent<CapsuleCollider>();
                    c.radius = size * 0.3f;
                    c.height = size * 1.5f;
                    break;
            }
            var body = go.AddComponent<Rigidbody>();
            body.velocity = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 4;
            m_Bodies.Add(body);
        }
        m_Rays = new (Vector3, Vector3)[Rays];
        for (int i = 0; i < Rays; i++)
        {
            var o = new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()) * Extent;
            var d = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            m_Rays[i] = (o, d);
        }
        bool brute = BroadPhase != "grid";
        PhysicsWorld3D.BruteForce = brute;
        EngineLoop.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PhysicsWorld3D.BruteForce = false;
        EngineLoop.Shutdown();
    }

    /// <summary>One fixed step; bodies leaving the volume come back in on the other side so the crowd stays as dense.</summary>
    [Benchmark]
    public void FixedStep()
    {
        PhysicsWorld3D.Step(0.02f);
        foreach (var b in m_Bodies)
        {
            var p = b.position;
            var wrapped = new Vector3(Wrap(p.X), Wrap(p.Y), Wrap(p.Z));
            if (wrapped != p) b.position = wrapped;
        }
    }

    /// <summary>10,000 rays of up to 30 units, nearest hit each.</summary>
    [Benchmark]
    public int Raycasts()
    {
        int hits = 0;
        foreach (var (o, d) in m_Rays)
            if (Engine.Physics.Raycast(o, d, out _, 30)) hits++;
        return hits;
    }

    private static float Wrap(float v) => v < 0 ? v + Extent : v > Extent ? v - Extent : v;
}
