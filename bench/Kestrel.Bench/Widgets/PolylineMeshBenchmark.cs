using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.Bench.Widgets;

/// <summary>
/// Building the mesh of a 1,000-point line (a zig-zag, so every corner is joined) as the layout pass does
/// it: bevelled and mitred polylines with caps, and the same points as 500 separate segments.
/// dotnet run -c Release --project bench/Kestrel.Bench -- --filter '*PolylineMesh*'
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 15)]
[MemoryDiagnoser]
public class PolylineMeshBenchmark
{
    private const int Points = 1000;

    [Params("bevel", "miter", "segments")]
    public string Kind { get; set; } = "bevel";

    private UILine2 m_Line = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Start(new EngineOptions { Headless = true, SimulatedFrameSeconds = 1 / 60f });
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        m_Line = new GameObject("Line", typeof(RectTransform), canvas.transform).AddComponent<UILine2>();
        m_Line.LineWidth = 6;
        m_Line.LineCaps = true;
        m_Line.LineJoin = Kind == "miter" ? UILine2.JoinType.Miter : UILine2.JoinType.Bevel;
        m_Line.LineList = Kind == "segments";
        var points = new List<Vector2>(Points);
        for (int i = 0; i < Points; i++) points.Add(new Vector2(i * 1.2f, i % 2 == 0 ? 0 : 40 + i % 7));
        m_Line.AddVector2Points(points);
        EngineLoop.RunFrame();
    }

    [Benchmark(Description = "1,000-point line mesh")]
    public void Rebuild()
    {
        m_Line.SetVerticesDirty();
        m_Line.Rebuild();
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Shutdown();
}
