using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.Host.Tests.UI;

/// <summary>
/// Rich texts as the children of a fitted column (a chat history): the column gives them its width, and
/// each must answer the height its text needs at that width, whatever height its rectangle had before.
/// </summary>
public sealed class RichTextInLayoutTests : RichTextTest
{
    private const float Width = 300;

    private RectTransform Column()
    {
        var go = new GameObject("Content", typeof(RectTransform), Canvas.transform);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = new Vector2(Width, 0);
        rt.anchoredPosition = new Vector2(100, 700);
        var column = go.AddComponent<VerticalLayoutGroup>();
        column.childControlWidth = column.childControlHeight = true;
        column.childForceExpandWidth = true;
        column.childForceExpandHeight = false;
        column.spacing = 4;
        go.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        return rt;
    }

    /// <summary>The height the text needs at the column's width, measured on a free-standing text with room to spare.</summary>
    private float NeededHeight(string text)
    {
        var probe = Make(text, Vector2.Zero, new Vector2(Width, 2000));
        probe.verticalOverflow = VerticalWrapMode.Overflow;
        probe.text = text;
        float h = probe.preferredHeight;
        EngineObject.DestroyImmediate(probe.gameObject);
        return h;
    }

    [Theory]
    [InlineData(VerticalWrapMode.Truncate)]
    [InlineData(VerticalWrapMode.Overflow)]
    public void Lines_in_a_fitted_column_get_the_height_of_their_wrapped_text(VerticalWrapMode overflow)
    {
        const string shortLine = "<color=#66d9ef>ann</color>: hi";
        string longLine = "<color=#a6e22e>bob</color>: " + string.Concat(Enumerable.Repeat("a long line that wraps ", 6));
        var content = Column();
        // Rectangles that start too small (a new line object) or too narrow must not cut what they report.
        var a = Make(null, Vector2.Zero, new Vector2(10, 5), content);
        var b = Make(null, Vector2.Zero, new Vector2(10, 5), content);
        a.verticalOverflow = b.verticalOverflow = overflow;
        a.text = shortLine;
        b.text = longLine;
        Frames(2);

        float ha = NeededHeight(shortLine), hb = NeededHeight(longLine);
        Assert.True(hb > ha * 3, $"the long line should wrap: {hb} vs {ha}");
        Assert.Equal(Width, a.rectTransform.rect.width, 3);
        Assert.Equal(ha, a.rectTransform.rect.height, 3);
        Assert.Equal(hb, b.rectTransform.rect.height, 3);
        Assert.Equal(ha + 4 + hb, content.rect.height, 3);
        Assert.Equal(hb, b.m_Lines.Sum(l => l.height) + (b.m_Lines.Count - 1) * b.lineSpacing, 3);

        // A new text re-measures and the column follows in the next frame.
        b.text = "short now";
        Frames(1);
        Assert.Equal(ha + 4 + NeededHeight("short now"), content.rect.height, 3);
    }
}
