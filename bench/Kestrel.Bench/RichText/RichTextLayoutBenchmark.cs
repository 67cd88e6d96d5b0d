using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.Bench.RichText;

/// <summary>
/// Layout of a long chat message (about 900 UTF-16 units: Chinese and English words, colours, bold,
/// underlines, 12 emotes from the emote pools and 6 links) by the rich text element, against the engine's
/// plain text element laying out the same visible characters (each emote as one character) in the same
/// rectangle, and against the rich element laying out those same plain characters (equal text on both
/// sides: the cost of the element itself, apart from its markup). Headless: dotnet run -c Release --project bench/Kestrel.Bench -- --filter '*RichTextLayout*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class RichTextLayoutBenchmark
{
    private Kestrel.RichText m_Rich = null!;
    private Kestrel.RichText m_RichPlain = null!;
    private Text m_Plain = null!;
    private string m_Message = "";

    /// <summary>The message scripts would send: one chat entry repeated, cut by the element at 1000 units.</summary>
    public static string ChatMessage()
    {
        var sb = new StringBuilder();
        for (int i = 0; sb.Length < 880; i++)
        {
            sb.Append("<color=#ffcc00>[世界]</color><b>玩家").Append(i).Append("</b>: 今天一起去打副本吗 want to raid tonight? ");
            sb.Append("[0").Append(10 + i % 50).Append("] <url=item:").Append(i).Append("><ul>传说之剑 Legendary Sword</ul></url> 速来 <emote=007> ");
        }
        return sb.ToString();
    }

    /// <summary>What a reader sees of <paramref name="message"/>: tags removed, each emote one character.</summary>
    public static string VisibleCharacters(string message) =>
        Regex.Replace(Regex.Replace(message, @"<emote=[0-9]{3}>|\[[0-9]{3}\]", "囧"), "<[^>]*>", "");

    [GlobalSetup]
    public void Setup()
    {
        AppFacade.ResetForRestart();
        EngineLoop.Start(new EngineOptions { Headless = true, SimulatedFrameSeconds = 1 / 60f });
        Kestrel.RichTextStyle.ResetInstance();
        var host = new GameObject("GameManager");
        var pools = host.AddComponent<ObjectPoolManager>();
        AppFacade.Instance.AddManager(ManagerName.ObjectPool, pools);
        var sheet = new Texture2D(64, 64) { name = "emoji" };
        for (int n = 1; n < 100; n++)
            pools.CreatePool("UI/TPSheetNew/Emoji/" + n.ToString("000"), 0, 1, Sprite.Create(sheet, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f)));

        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        m_Message = ChatMessage();
        var font = Font.GetDefault();
        m_Rich = Add<Kestrel.RichText>(canvas.transform);
        m_Rich.font = font;
        m_Rich.fontSize = 22;
        m_Rich.verticalOverflow = VerticalWrapMode.Overflow;
        m_Rich.preWidth = m_Rich.preHeight = 28;
        m_Rich.text = m_Message;
        m_Plain = Add<Text>(canvas.transform);
        m_Plain.font = font;
        m_Plain.fontSize = 22;
        m_Plain.verticalOverflow = VerticalWrapMode.Overflow;
        m_Plain.text = VisibleCharacters(m_Message);
        // The same visible text, no markup, through the rich element: the two layouts of equal text.
        m_RichPlain = Add<Kestrel.RichText>(canvas.transform);
        m_RichPlain.font = font;
        m_RichPlain.fontSize = 22;
        m_RichPlain.verticalOverflow = VerticalWrapMode.Overflow;
        m_RichPlain.text = m_Plain.text;
        EngineLoop.RunFrame();
        EngineLoop.RunFrame();
        Console.WriteLine($"// rich: {m_Message.Length} units, {m_Rich.m_Lines.Count} lines, {m_Rich.m_Lines.Sum(l => l.assetDatas.Count)} emotes, " +
            $"{m_Rich.m_Lines.Sum(l => l.linkDatas.Count)} link areas; plain: {m_Plain.text.Length} units");
    }

    private static T Add<T>(Transform parent) where T : Component
    {
        var rt = (RectTransform)new GameObject(typeof(T).Name, typeof(RectTransform), parent).transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(600, 400);
        return rt.gameObject.AddComponent<T>();
    }

    [Benchmark(Baseline = true, Description = "plain text: layout and mesh")]
    public int PlainText()
    {
        m_Plain.SetVerticesDirty();
        m_Plain.Rebuild();
        return m_Plain.cachedTextGenerator.vertexCount;
    }

    [Benchmark(Description = "rich text, the plain text's characters: parse, layout and mesh")]
    public int RichTextOfTheSameCharacters()
    {
        m_RichPlain.text = m_Plain.text;
        m_RichPlain.Rebuild();
        return m_RichPlain.m_Lines.Count;
    }

    [Benchmark(Description = "rich text: parse, layout and mesh")]
    public int RichTextAssigned()
    {
        m_Rich.text = m_Message;
        m_Rich.Rebuild();
        return m_Rich.m_Lines.Count;
    }

    [Benchmark(Description = "rich text: layout only")]
    public int RichTextLayout()
    {
        m_Rich.UpdateLines();
        return m_Rich.m_Lines.Count;
    }

    [Benchmark(Description = "rich text: mesh from the stored quads")]
    public int RichTextMesh()
    {
        m_Rich.SetVerticesDirty();
        m_Rich.Rebuild();
        return m_Rich.m_Lines.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Shutdown();
}
