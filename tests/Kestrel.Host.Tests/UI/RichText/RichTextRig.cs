using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.Host.Tests.UI;

/// <summary>
/// A headless engine (from <see cref="HostTest"/>) with an overlay canvas over the 1280 × 720 screen, rich
/// texts placed by their bottom-left corner, the default font's glyphs for expected values, and the pointer
/// driven through the real event system.
/// </summary>
public abstract class RichTextTest : HostTest
{
    protected const int Size = 20;

    protected RichTextTest()
    {
        RichTextStyle.ResetInstance();
        Log = new LogCapture();
        var go = new GameObject("Canvas", typeof(RectTransform));
        Canvas = go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
    }

    protected Canvas Canvas { get; }

    protected LogCapture Log { get; }

    protected static Font DefaultFont => Font.GetDefault();

    protected IEnumerable<string> Errors => Log.Lines.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text);

    public override void Dispose()
    {
        Log.Dispose();
        base.Dispose();
        RichTextStyle.ResetInstance();
    }

    /// <summary>A rich text with its bottom-left corner at <paramref name="at"/> (screen pixels), upper-left aligned, white, size 20.</summary>
    protected RichText Make(string? text, Vector2 at, Vector2 size, Transform? parent = null, Vector2? pivot = null)
    {
        var go = new GameObject("RichText", typeof(RectTransform), parent ?? Canvas.transform);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = pivot ?? Vector2.Zero;
        rt.sizeDelta = size;
        rt.anchoredPosition = at + rt.pivot * size;
        var r = go.AddComponent<RichText>();
        r.font = DefaultFont;
        r.fontSize = Size;
        r.color = Color.white;
        if (text is not null) r.text = text;
        return r;
    }

    /// <summary>The glyph record of <paramref name="ch"/> at the test size (or <paramref name="size"/>), requested first.</summary>
    protected static CharacterInfo Glyph(char ch, int size = Size, FontStyle style = FontStyle.Normal, Font? font = null)
    {
        font ??= DefaultFont;
        font.RequestCharactersInTexture(ch.ToString(), size, style);
        Assert.True(font.GetCharacterInfo(ch, out var info, size, style), $"the font has no glyph for '{ch}'");
        return info;
    }

    protected static float Advance(string s) => s.Sum(ch => (float)Glyph(ch).advance);

    /// <summary>The extent a line of these characters gets: from the lowest glyph bottom (or the baseline) to the highest top.</summary>
    protected static float Extent(string s) => Math.Max(0, s.Max(ch => Glyph(ch).maxY)) - Math.Min(0, s.Min(ch => Glyph(ch).minY));

    protected static List<CharData> Quads(LineData line, CharType type) => line.charDatas.Where(c => c.cType == type).ToList();

    protected static List<CharData> Quads(RichText r, CharType type) => r.m_Lines.SelectMany(l => Quads(l, type)).ToList();

    protected static float Left(CharData c) => c.vertices[0].position.X;
    protected static float Right(CharData c) => c.vertices[1].position.X;
    protected static float Top(CharData c) => c.vertices[0].position.Y;
    protected static float Bottom(CharData c) => c.vertices[3].position.Y;

    protected static GameObject[] InlineObjects(RichText r) =>
        r.GetComponentsInChildren<AssetIdentify>(true).Select(a => a.gameObject).Where(g => !ReferenceEquals(g, r.gameObject)).ToArray();

    protected static void Frames(int n = 1) => RunFrames(n);

    /// <summary>Runs frames until the condition holds (bundle files open on worker threads).</summary>
    protected void Pump(Func<bool> until) =>
        Assert.True(RunFramesUntil(until), "the load never finished; the log said:\n" + string.Join("\n", Log.Lines.Select(l => l.text)));

    /// <summary>Runs frames with pauses, for loads that should not deliver anything.</summary>
    protected static void Settle(int frames = 30)
    {
        for (int i = 0; i < frames; i++)
        {
            RunFrames(1);
            Thread.Sleep(1);
        }
    }

    // ---- the pointer, through the headless window's input ----

    protected static void MoveTo(Vector2 p) => Step(s => s.MoveMouse(p));

    protected static void Press(Vector2 p) => Step(s => { s.MoveMouse(p); s.SetMouseButton(0, true); });

    protected static void Release(Vector2 p) => Step(s => { s.MoveMouse(p); s.SetMouseButton(0, false); });

    protected static void Click(Vector2 p)
    {
        Press(p);
        Release(p);
    }

    /// <summary>The screen point of a point in the element's local coordinates (overlay canvas: world is screen pixels).</summary>
    protected static Vector2 Screen(RichText r, float x, float y)
    {
        var w = r.transform.TransformPoint(new Vector3(x, y, 0));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>Runs one frame whose input is changed by <paramref name="step"/>.</summary>
    private static void Step(Action<InputState> step)
    {
        ((Kestrel.Engine.Windowing.HeadlessWindow)EngineLoop.Window).Next = step;
        EngineLoop.RunFrame();
    }
}

/// <summary>Records the mesh of the graphic on its object each time it is built.</summary>
public sealed class MeshProbe : Behaviour, IMeshModifier
{
    public List<UIVertex> Vertices { get; } = [];
    public int IndexCount { get; private set; }
    public int Builds { get; private set; }

    public void ModifyMesh(VertexHelper verts)
    {
        Builds++;
        Vertices.Clear();
        var v = default(UIVertex);
        for (int i = 0; i < verts.currentVertCount; i++)
        {
            verts.PopulateUIVertex(ref v, i);
            Vertices.Add(v);
        }
        IndexCount = verts.currentIndexCount;
    }
}
