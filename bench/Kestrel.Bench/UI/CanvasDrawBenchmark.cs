using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.UI;
using DrawMode = Raylib_cs.DrawMode;
using PixelFormat = Raylib_cs.PixelFormat;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Kestrel.Bench.UI;

/// <summary>
/// Frame time of a canvas of images and texts (ten images to a text) drawn through the UI toolkit, against
/// the same quads in the same batches drawn with raw Raylib-cs calls (rlgl triangles, no engine code).
/// Needs a display (run under xvfb-run): dotnet run -c Release --project bench/Kestrel.Bench -- --filter '*CanvasDraw*'
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public unsafe class CanvasDrawBenchmark
{
    /// <summary>Images and texts on the canvas.</summary>
    [Params(1000, 5000)]
    public int Elements { get; set; } = 1000;

    /// <summary>One batch as raylib takes it: the GL texture and the vertices, in drawing order, already in window pixels.</summary>
    private readonly List<(uint texture, RawVertex[] vertices)> m_Batches = [];
    private uint m_White;

    private readonly record struct RawVertex(float X, float Y, float U, float V, byte R, byte G, byte B, byte A);

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Start(new EngineOptions { Width = 1280, Height = 720, Title = "canvas benchmark", SimulatedFrameSeconds = 1 / 60f });
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        var atlas = new Texture2D(64, 64) { name = "atlas" };
        atlas.GetRawPixels().AsSpan().Fill(200);
        var sprites = Enumerable.Range(0, 4).Select(i => Sprite.Create(atlas, new Rect(i * 16, 0, 16, 16), new Vector2(0.5f, 0.5f))).ToArray();
        var font = Font.GetDefault();
        // Ten rows of images, each followed by a tenth as many texts: images and texts alternate in twenty batches.
        int images = Elements * 10 / 11 / 10, texts = Elements / 11 / 10;
        for (int row = 0; row < 10; row++)
        {
            for (int i = 0; i < images; i++)
            {
                var img = Add<Image>(canvasGo.transform, new Vector2(8 + (i % 50) * 25, 8 + row * 70 + (i / 50) * 14), new Vector2(22, 12));
                img.sprite = sprites[i % 4];
                img.color = new Color(1, 1 - i / 400f, 1, 1);
            }
            for (int t = 0; t < texts; t++)
            {
                var text = Add<Text>(canvasGo.transform, new Vector2(8 + t % 20 * 62, 64 + row * 70), new Vector2(60, 16));
                text.font = font;
                text.fontSize = 12;
                text.text = $"Item {row * 20 + t} 物品";
            }
        }
        EngineLoop.RunFrame();
        EngineLoop.RunFrame();
        BuildBaseline();
    }

    private static T Add<T>(Transform parent, Vector2 pos, Vector2 size) where T : Component
    {
        var rt = (RectTransform)new GameObject(typeof(T).Name, typeof(RectTransform), parent).transform;
        // With anchors and pivot all at zero, pos is the offset from the parent's zero corner to
        // the rect's own, and sizeDelta is the full size, because the anchors span no distance.
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt.gameObject.AddComponent<T>();
    }

    /// <summary>The quads the toolkit drew, in window pixels and grouped by texture as it grouped them.</summary>
    private void BuildBaseline()
    {
        var device = EngineLoop.Graphics;
        var white = stackalloc byte[] { 255, 255, 255, 255 };
        m_White = Rlgl.LoadTexture(white, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        float h = Raylib.GetScreenHeight();
        var verts = new List<RawVertex>();
        uint current = 0;
        foreach (var e in UISystem.ListFor(null).Entries)
        {
            var handle = e.Graphic.mainTexture.GetHandle(device);
            uint tex = handle.IsNone ? m_White : handle.Id;
            if (tex != current && verts.Count > 0)
            {
                m_Batches.Add((current, [.. verts]));
                verts.Clear();
            }
            current = tex;
            var m = e.Graphic.transform.localToWorldMatrix;
            var mesh = e.Graphic.Mesh;
            foreach (var i in mesh.Indices)
            {
                var v = mesh.Vertices[i];
                var p = Vector3.Transform(v.position, m);
                verts.Add(new RawVertex(p.X, h - p.Y, v.uv0.X, 1f - v.uv0.Y, v.color.r, v.color.g, v.color.b, v.color.a));
            }
        }
        if (verts.Count > 0) m_Batches.Add((current, [.. verts]));
    }

    /// <summary>
    /// Nothing in this class alters the scene between invocations, so this times frames of an
    /// unchanged canvas.
    /// </summary>
    [Benchmark(Description = "UI toolkit frame")]
    public void Toolkit() => EngineLoop.RunFrame();

    [Benchmark(Baseline = true, Description = "same quads with raw Raylib-cs calls")]
    public void Direct()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        foreach (var (texture, vertices) in m_Batches)
        {
            const int chunk = 3 * 256;
            for (int start = 0; start < vertices.Length; start += chunk)
            {
                int count = Math.Min(chunk, vertices.Length - start);
                Rlgl.CheckRenderBatchLimit(count);
                Rlgl.SetTexture(texture);
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.SetTexture(texture);
                for (int i = start; i < start + count; i++)
                {
                    ref readonly var v = ref vertices[i];
                    Rlgl.Color4ub(v.R, v.G, v.B, v.A);
                    Rlgl.TexCoord2f(v.U, v.V);
                    Rlgl.Vertex2f(v.X, v.Y);
                }
                Rlgl.End();
            }
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Rlgl.UnloadTexture(m_White);
        m_Batches.Clear();
        EngineLoop.Shutdown();
    }
}
