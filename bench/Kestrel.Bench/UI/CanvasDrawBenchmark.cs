/*
 * Draws one scene in two ways and times a frame of each. Setup builds the canvas and runs two
 * frames, and only then can BuildBaseline copy the draw list and meshes those frames produced into
 * m_Batches. Toolkit runs the whole engine frame, while Direct replays the stored batches on the
 * same graphics device, without layout or batching work.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.UI;

namespace Kestrel.Bench.UI;

/// <summary>
/// Frame time of a canvas with 2,000 images and 200 texts drawn through the UI toolkit, against the
/// same quads in the same batches handed straight to the raylib backend. Needs a display
/// (run under xvfb-run): dotnet run -c Release --project bench/Kestrel.Bench -- --filter '*CanvasDraw*'
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class CanvasDrawBenchmark
{
    private readonly List<(TextureHandle texture, Vertex[] vertices, int[] indices)> m_Batches = [];

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Start(new EngineOptions { Width = 1280, Height = 720, Title = "canvas benchmark", SimulatedFrameSeconds = 1 / 60f });
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        var atlas = new Texture2D(64, 64) { name = "atlas" };
        atlas.GetRawPixels().AsSpan().Fill(200);
        // The four sprites lie side by side in one atlas, at x = 0, 16, 32 and 48, so changing
        // sprite does not change the texture and the images of a row can share a batch.
        var sprites = Enumerable.Range(0, 4).Select(i => Sprite.Create(atlas, new Rect(i * 16, 0, 16, 16), new Vector2(0.5f, 0.5f))).ToArray();
        var font = Font.GetDefault();
        // Ten rows of 200 images followed by 20 texts: images and texts alternate in twenty batches.
        for (int row = 0; row < 10; row++)
        {
            for (int i = 0; i < 200; i++)
            {
                // Fills four lines of 50 per row: the last image of row 0 sits at (1233, 50) and
                // ends at y = 62, just short of the texts at 64.
                var img = Add<Image>(canvasGo.transform, new Vector2(8 + (i % 50) * 25, 8 + row * 70 + (i / 50) * 14), new Vector2(22, 12));
                img.sprite = sprites[i % 4];
                img.color = new Color(1, 1 - i / 400f, 1, 1);
            }
            for (int t = 0; t < 20; t++)
            {
                var text = Add<Text>(canvasGo.transform, new Vector2(8 + t * 62, 64 + row * 70), new Vector2(60, 16));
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

    /// <summary>The quads the toolkit drew, already in screen pixels and grouped by texture as it grouped them.</summary>
    private void BuildBaseline()
    {
        var device = EngineLoop.Graphics;
        var verts = new List<Vertex>();
        var indices = new List<int>();
        TextureHandle current = default;
        foreach (var e in UISystem.ListFor(null).Entries)
        {
            var tex = e.Graphic.mainTexture.GetHandle(device);
            // A batch ends when the texture changes. The count check keeps the first entry, where
            // current is still the default, from storing an empty batch.
            if (tex != current && indices.Count > 0)
            {
                m_Batches.Add((current, [.. verts], [.. indices]));
                verts.Clear();
                indices.Clear();
            }
            current = tex;
            var m = e.Graphic.transform.localToWorldMatrix;
            // Mesh indices count from 0 in each graphic, so they are shifted by the vertices
            // already in the batch: after one quad of 4, index 2 becomes 6.
            int b = verts.Count;
            foreach (var v in e.Graphic.Mesh.Vertices)
            {
                var p = Vector3.Transform(v.position, m);
                verts.Add(new Vertex(new Vector2(p.X, p.Y), v.color, v.uv0));
            }
            foreach (var i in e.Graphic.Mesh.Indices) indices.Add(b + i);
        }
        // No texture change follows the last batch, so it is stored here.
        if (indices.Count > 0) m_Batches.Add((current, [.. verts], [.. indices]));
    }

    /// <summary>
    /// Nothing in this class alters the scene between invocations, so this times frames of an
    /// unchanged canvas.
    /// </summary>
    [Benchmark(Description = "UI toolkit frame")]
    public void Toolkit() => EngineLoop.RunFrame();

    [Benchmark(Baseline = true, Description = "same quads straight to raylib")]
    public void Direct()
    {
        var device = EngineLoop.Graphics;
        device.BeginFrame(EngineLoop.Options.ClearColor);
        foreach (var (texture, vertices, indices) in m_Batches) device.DrawTriangles(texture, vertices, indices);
        device.EndFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Shutdown();
}
