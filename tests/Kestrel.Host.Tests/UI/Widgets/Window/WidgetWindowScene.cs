using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.Host.Tests.UI.Widgets.Window;

/// <summary>
/// The widgets drawn in a real window (640 × 480, one canvas unit per pixel): a recycled list of 100 rows
/// scrolled to row 20 (each row's red encodes its index), a mitred and a bevelled capped polyline, a
/// circle guide mask over a green button on the right and a rectangle guide mask over a blue button at the top left. Everything sits at known pixels.
/// </summary>
internal static class WidgetWindowScene
{
    public const int Width = 640, Height = 480;

    public static readonly Color32 Background = new(20, 23, 28, 255);
    public static readonly Color32 Yellow = new(255, 220, 0, 255);
    public static readonly Color32 Cyan = new(0, 200, 220, 255);
    public static readonly Color32 Green = new(40, 200, 90, 255);
    public const float CoverAlpha = 0.6f;

    /// <summary>The list's viewport: x 20 … 220, y 20 … 320; rows 40 high with 10 between.</summary>
    public static readonly Vector2 ListOrigin = new(20, 20);
    public const float ListWidth = 200, ListHeight = 300, RowHeight = 40, RowGap = 10;
    public const int FirstShownRow = 20;

    public static Color32 RowColor(int row) => new((byte)(row * 10 % 256), 180, 60, 255);

    /// <summary>The button under the guide's hole: x 500 … 580, y 360 … 420 (hole radius 50 around its centre).</summary>
    public static readonly Vector2 ButtonCentre = new(540, 390);

    /// <summary>A second guide darkens x 0 … 230, y 340 … 480 except a rectangular hole over a blue button at x 20 … 100, y 400 … 440.</summary>
    public static readonly Vector2 RectButtonCentre = new(60, 420);
    public static readonly Color32 Blue = new(40, 90, 220, 255);

    public static void Build()
    {
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        var canvas = canvasGo.transform;
        var list = BuildList(canvas);
        BuildLines(canvas);
        var (guide, button) = BuildGuide(canvas);
        var (rectGuide, rectButton) = BuildRectGuide(canvas);
        new GameObject("Driver").AddComponent<Driver>().Init(list, guide, button, rectGuide, rectButton);
    }

    private static RecyclingListView BuildList(Transform canvas)
    {
        var scroll = Box("List", canvas, ListOrigin, new Vector2(ListWidth, ListHeight));
        var scrollRect = scroll.gameObject.AddComponent<ScrollRect>();
        scrollRect.horizontal = false;
        scrollRect.inertia = false;
        var viewport = Rect("Viewport", scroll, Vector2.Zero, Vector2.One, new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = Rect("Content", viewport, new Vector2(0, 1), Vector2.One, new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
        var template = Rect("Row", content, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ListWidth, RowHeight));
        template.gameObject.AddComponent<Image>();
        var item = template.gameObject.AddComponent<RecyclingListViewItem>();
        scrollRect.content = content;
        scrollRect.viewport = viewport;
        // Made inactive so that the list's creation sees its row template, as a loaded scene would.
        scroll.gameObject.SetActive(false);
        var list = scroll.gameObject.AddComponent<RecyclingListView>();
        list.ChildObj = item;
        list.RowPadding = RowGap;
        scroll.gameObject.SetActive(true);
        return list;
    }

    private static void BuildLines(Transform canvas)
    {
        var mitred = Box("Mitred", canvas, Vector2.Zero, new Vector2(10, 10)).gameObject.AddComponent<UILine2>();
        mitred.color = Yellow;
        mitred.LineWidth = 16;
        mitred.LineJoin = UILine2.JoinType.Miter;
        mitred.AddVector2Points([new(260, 60), new(400, 60), new(400, 200)]);

        var bevelled = Box("Bevelled", canvas, Vector2.Zero, new Vector2(10, 10)).gameObject.AddComponent<UILine2>();
        bevelled.color = Cyan;
        bevelled.LineWidth = 16;
        bevelled.LineCaps = true;
        bevelled.AddVector2Points([new(260, 260), new(400, 260), new(400, 400)]);
    }

    private static (UIGuideHelper guide, Button button) BuildGuide(Transform canvas)
    {
        var buttonRt = Box("Button", canvas, ButtonCentre - new Vector2(40, 30), new Vector2(80, 60));
        buttonRt.gameObject.AddComponent<Image>().color = Green;
        var button = buttonRt.gameObject.AddComponent<Button>();
        var guideRt = Rect("Guide", canvas, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var guide = guideRt.gameObject.AddComponent<UIGuideHelper>();
        // The cover darkens the right-hand strip only, so the other widgets keep their colours.
        var cover = Box("CircleCover", guideRt, new Vector2(440, 0), new Vector2(200, Height)).gameObject.AddComponent<Image>();
        cover.color = new Color(0, 0, 0, CoverAlpha);
        guide.circleCoverImage = cover;
        return (guide, button);
    }

    private static (UIGuideHelper guide, Button button) BuildRectGuide(Transform canvas)
    {
        var buttonRt = Box("RectButton", canvas, RectButtonCentre - new Vector2(40, 20), new Vector2(80, 40));
        buttonRt.gameObject.AddComponent<Image>().color = Blue;
        var button = buttonRt.gameObject.AddComponent<Button>();
        var guideRt = Rect("RectGuide", canvas, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var guide = guideRt.gameObject.AddComponent<UIGuideHelper>();
        var cover = Box("RectCover", guideRt, new Vector2(0, 340), new Vector2(230, Height - 340)).gameObject.AddComponent<Image>();
        cover.color = new Color(0, 0, 0, CoverAlpha);
        guide.rectCoverImage = cover;
        return (guide, button);
    }

    /// <summary>Fills rows with their colour, focuses the guide on the button, and scrolls the list once its rows exist.</summary>
    private sealed class Driver : Behaviour
    {
        private RecyclingListView? m_List;
        private UIGuideHelper? m_Guide;
        private Button? m_Button;
        private UIGuideHelper? m_RectGuide;
        private Button? m_RectButton;

        public void Init(RecyclingListView list, UIGuideHelper guide, Button button, UIGuideHelper rectGuide, Button rectButton)
        {
            m_List = list;
            m_Guide = guide;
            m_Button = button;
            m_RectGuide = rectGuide;
            m_RectButton = rectButton;
            list.InitListView(100, (item, row) => item.GetComponent<Image>()!.color = RowColor(row));
        }

        protected override void Update()
        {
            if (Time.frameCount == 2) m_Guide!.FocusOnCircle((RectTransform)m_Button!.transform, true);
            if (Time.frameCount == 3) m_RectGuide!.FocusOnRect((RectTransform)m_RectButton!.transform, true);
            if (Time.frameCount == 12) m_List!.ScrollToRow(FirstShownRow, RecyclingListView.ScrollPosType.Top);
        }
    }

    private static RectTransform Box(string name, Transform parent, Vector2 lowerLeft, Vector2 size) =>
        Rect(name, parent, Vector2.Zero, Vector2.Zero, Vector2.Zero, lowerLeft, size);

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
