using System.Numerics;
using Kestrel.Engine.UI;
using static Kestrel.Engine.Tests.UI.Layout.LayoutFixture;

namespace Kestrel.Engine.Tests.UI.Layout;

public class ScrollbarTests
{
    /// <summary>A bar with an image track of the given size and a handle image filling its anchors.</summary>
    private static Scrollbar NewBar(Transform parent, Vector2 position, Vector2 size, Scrollbar.Direction direction)
    {
        var track = UIScene.Add<Image>("bar", parent, position, size);
        var handle = UIScene.Add<Image>("handle", track.transform, Vector2.Zero, Vector2.Zero);
        var bar = track.gameObject.AddComponent<Scrollbar>();
        bar.handleRect = handle.rectTransform;
        bar.direction = direction;
        return bar;
    }

    [Theory]
    [InlineData(Scrollbar.Direction.LeftToRight, 0.25f, 0.2f, 0, 0.25f, 0.2f, 0.4f)]
    [InlineData(Scrollbar.Direction.RightToLeft, 0.25f, 0.2f, 0, 0.25f, 0.6f, 0.8f)]
    [InlineData(Scrollbar.Direction.BottomToTop, 1f, 0.5f, 0, 1f, 0.5f, 1f)]
    [InlineData(Scrollbar.Direction.TopToBottom, 0f, 0.5f, 0, 0f, 0.5f, 1f)]
    [InlineData(Scrollbar.Direction.LeftToRight, 0.4f, 0.2f, 3, 0.5f, 0.4f, 0.6f)] // three steps: 0, 0.5, 1
    [InlineData(Scrollbar.Direction.LeftToRight, 7f, 0.2f, 0, 1f, 0.8f, 1f)]       // values outside 0..1 are clamped
    public void The_handle_covers_its_share_of_the_track_at_the_value(Scrollbar.Direction direction, float value, float size, int steps,
        float expectedValue, float from, float to)
    {
        using var s = new UIScene();
        var bar = NewBar(s.Canvas.transform, Vector2.Zero, new Vector2(200, 200), direction);
        bar.numberOfSteps = steps;
        bar.size = size;
        bar.value = value;
        int axis = direction is Scrollbar.Direction.LeftToRight or Scrollbar.Direction.RightToLeft ? 0 : 1;
        var h = bar.handleRect!;
        Assert.Equal(expectedValue, bar.value, 4);
        Assert.Equal(from, axis == 0 ? h.anchorMin.X : h.anchorMin.Y, 4);
        Assert.Equal(to, axis == 0 ? h.anchorMax.X : h.anchorMax.Y, 4);
        Assert.Equal((0f, 1f), axis == 0 ? (h.anchorMin.Y, h.anchorMax.Y) : (h.anchorMin.X, h.anchorMax.X));
    }

    [Fact]
    public void A_bar_reports_only_real_changes_and_not_the_silent_ones()
    {
        using var s = new UIScene();
        var bar = NewBar(s.Canvas.transform, Vector2.Zero, new Vector2(200, 20), Scrollbar.Direction.LeftToRight);
        var seen = new List<float>();
        bar.onValueChanged.AddListener(seen.Add);
        bar.value = 0.5f;
        bar.value = 0.5f;
        bar.SetValueWithoutNotify(0.1f);
        bar.numberOfSteps = 2; // snaps 0.1 to 0
        Assert.Equal([0.5f, 0f], seen);
    }

    [Fact]
    public void A_scroll_view_and_its_bar_follow_each_other()
    {
        using var s = new UIScene();
        s.AddEventSystem();
        // A 200 x 200 view at the screen's centre over a fitted column of six 100 high rows.
        var root = UIScene.Add<Image>("scroll", s.Canvas.transform, Vector2.Zero, new Vector2(200, 200));
        var scroll = root.gameObject.AddComponent<ScrollRect>();
        var viewport = UIScene.Rect("viewport", root.transform, Vector2.Zero, Vector2.Zero);
        viewport.anchorMin = Vector2.Zero;
        viewport.anchorMax = Vector2.One;
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = UIScene.Rect("content", viewport, Vector2.Zero, new Vector2(0, 10));
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.gameObject.AddComponent<VerticalLayoutGroup>();
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 6; i++) Element(content, "row" + i, prefH: 100);
        scroll.content = content;
        scroll.viewport = viewport;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        // The bar stands right of the view: x 500..520, y 200..400 on the screen.
        var bar = NewBar(s.Canvas.transform, new Vector2(110, 0), new Vector2(20, 200), Scrollbar.Direction.BottomToTop);
        scroll.verticalScrollbar = bar;
        s.Frame();
        Assert.Equal(600, content.rect.height);
        Assert.Equal(1 / 3f, bar.size, 4);
        Assert.Equal(1, bar.value, 4); // the top of the content is in view

        // The content moves: the bar follows.
        scroll.verticalNormalizedPosition = 0;
        s.Frame();
        Assert.Equal(400, content.anchoredPosition.Y, 2);
        Assert.Equal(0, bar.value, 4);

        // The bar moves: the content follows.
        bar.value = 0.5f;
        Assert.Equal(200, content.anchoredPosition.Y, 2);

        // Dragging the handle (now centred at y 300) up by 50 of the 133 free pixels.
        s.Drag(new Vector2(510, 300), new Vector2(510, 350));
        Assert.Equal(0.875f, bar.value, 3);
        Assert.Equal(50, content.anchoredPosition.Y, 1);

        // Pressing the track below the handle steps one page (a third) down.
        s.Click(new Vector2(510, 210));
        Assert.Equal(0.875f - 1 / 3f, bar.value, 3);
        Assert.Equal(400 * (1 - (0.875f - 1 / 3f)), content.anchoredPosition.Y, 1);

        // More rows make the handle smaller in the frame they are added.
        Element(content, "row6", prefH: 100);
        Element(content, "row7", prefH: 100);
        s.Frame();
        Assert.Equal(0.25f, bar.size, 4);

        // A bar that is unlinked no longer moves the content.
        scroll.verticalScrollbar = null;
        float y = content.anchoredPosition.Y;
        bar.value = 0;
        Assert.Equal(y, content.anchoredPosition.Y);
    }
}
