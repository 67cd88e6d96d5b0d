using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.Bench.Widgets;

/// <summary>
/// CPU time of one frame (whole headless frame: scroll view, layout, mesh rebuilds, batching) while a list
/// of 10,000 rows (a background image and a text each) scrolls down a little every frame: recycled through
/// a <see cref="RecyclingListView"/> (8 row objects for a 600-high viewport), against the same 10,000 rows
/// built once as plain objects under the content. Also reports how many fills and row objects the
/// recycled list needed per frame.
/// dotnet run -c Release --project bench/Kestrel.Bench -- --filter '*RecyclingListScroll*'
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class RecyclingListScrollBenchmark
{
    private const int Rows = 10_000;
    private const float TemplateHeight = 85, Padding = 15, Viewport = 600;

    [Params("recycled", "plain")]
    public string List { get; set; } = "recycled";

    /// <summary>Pixels scrolled per frame: a slow drag (a row every ~14 frames) and a fast fling (more than a row a frame).</summary>
    [Params(7f, 120f)]
    public float Step { get; set; }

    private RectTransform m_Content = null!;
    private RecyclingListView? m_Recycled;
    private float m_Y, m_MaxY;
    private long m_Frames, m_Fills;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Start(new EngineOptions { Headless = true, Width = 1280, Height = 720, SimulatedFrameSeconds = 1 / 60f });
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var scroll = Rect("List", canvas.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 60), new Vector2(400, Viewport));
        var scrollRect = scroll.gameObject.AddComponent<ScrollRect>();
        scrollRect.horizontal = false;
        scrollRect.inertia = false;
        scrollRect.movementType = ScrollRect.MovementType.Clamped;
        var viewport = Rect("Viewport", scroll, Vector2.Zero, Vector2.One, new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
        viewport.gameObject.AddComponent<RectMask2D>();
        m_Content = Rect("Content", viewport, new Vector2(0, 1), Vector2.One, new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
        scrollRect.content = m_Content;
        scrollRect.viewport = viewport;
        var font = Font.GetDefault();

        if (List == "recycled")
        {
            var template = Row(m_Content, font);
            var item = template.gameObject.AddComponent<RecyclingListViewItem>();
            scroll.gameObject.SetActive(false);
            m_Recycled = scroll.gameObject.AddComponent<RecyclingListView>();
            m_Recycled.ChildObj = item;
            m_Recycled.RowPadding = Padding;
            scroll.gameObject.SetActive(true);
            m_Recycled.InitListView(Rows, (row, index) =>
            {
                m_Fills++;
                // The row is filled while hidden (it is shown once filled), so its text is found among inactive objects.
                row.GetComponentInChildren<Text>(includeInactive: true)!.text = "Row " + index;
            });
        }
        else
        {
            for (int i = 0; i < Rows; i++)
            {
                var row = Row(m_Content, font);
                row.anchoredPosition = new Vector2(200, -((TemplateHeight + Padding) * i + TemplateHeight / 2));
                row.GetComponentInChildren<Text>()!.text = "Row " + i;
            }
            m_Content.sizeDelta = new Vector2(0, TemplateHeight * Rows + Padding * (Rows - 1));
        }
        for (int i = 0; i < 20; i++) EngineLoop.RunFrame();
        m_MaxY = m_Content.rect.height - Viewport;
        m_Frames = m_Fills = 0;
    }

    private static RectTransform Row(RectTransform content, Font font)
    {
        var row = Rect("Row", content, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, TemplateHeight));
        row.gameObject.AddComponent<Image>().color = new Color(0.2f, 0.3f, 0.5f, 1);
        var label = Rect("Label", row, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-20, -10));
        var text = label.gameObject.AddComponent<Text>();
        text.font = font;
        text.fontSize = 24;
        return row;
    }

    [Benchmark(Description = "one frame of scrolling")]
    public void ScrollOneFrame()
    {
        m_Y += Step;
        if (m_Y > m_MaxY) m_Y = 0; // back to the top: a jump, as a script's ScrollToTop would make
        m_Content.anchoredPosition = new Vector2(0, m_Y);
        EngineLoop.RunFrame();
        m_Frames++;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (m_Recycled is not null)
            Console.WriteLine($"// recycled list, {Step} px per frame: {m_Fills / (double)Math.Max(1, m_Frames):F3} fills per frame, " +
                $"{m_Recycled.childItems!.Length} row objects for {Rows} rows");
        EngineLoop.Shutdown();
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform), parent).transform;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }
}
