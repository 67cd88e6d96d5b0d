using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Serialization;
using Kestrel.Engine.UI;

namespace Kestrel.Host.Tests.UI.Widgets.Window;

/// <summary>
/// Widgets drawn in a real window (640 × 480, screen coordinates from the bottom-left): a floating
/// "+100" rising from (120, 100), a red-to-blue gradient, a greyed red image, a triangle button over a
/// panel (clicked once inside and once outside the triangle in frame 10), and the frame-rate overlay.
/// </summary>
internal static class EffectsWindowScene
{
    public const int Width = 640, Height = 480;
    public const int ShotFrame = 20, ClickFrame = 10;

    public static readonly Color32 Background = new(20, 23, 28, 255);
    public static readonly Color32 Panel = new(40, 60, 120, 255);
    public static readonly Color32 Orange = new(255, 140, 0, 255);
    public static readonly Color32 Magenta = new(255, 0, 255, 255);

    /// <summary>Where the floating text starts (its centre) and how far it rises in its second.</summary>
    public static readonly Vector2 TextStart = new(120, 100);
    public const float Rise = 160;

    public static readonly Vector2 GradientAt = new(240, 40), GradientSize = new(160, 80);
    public static readonly Vector2 GreyAt = new(240, 160);
    public static readonly Vector2 PanelAt = new(420, 40);
    public static readonly Vector2 TriangleCentre = new(510, 130);
    /// <summary>In the triangle's rectangle but outside the triangle.</summary>
    public static readonly Vector2 BesideTriangle = new(460, 180);

    private const string TextTemplate = """
        { "objects": [ { "name": "Float", "transform": { "type": "RectTransform", "sizeDelta": [200, 60] },
            "components": [ { "type": "Text", "fields": { "m_FontSize": 40, "m_Alignment": "MiddleCenter", "m_HorizontalOverflow": "Overflow" } },
                            { "type": "FloatingText" } ] } ] }
        """;

    public static void Build()
    {
        HostShaders.Register();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        var canvas = canvasGo.transform;

        var template = ObjectTreeReader.LoadTemplate(TextTemplate, "float.template.json");
        template.GetComponent<Text>()!.font = Font.GetDefault();
        var hud = new GameObject("HUD").AddComponent<HUDText>();
        hud.ParentCanvas = canvas;
        hud.TextPrefab = template;
        hud.FadeTime = 1;
        hud.Add("+100", new Vector3(TextStart - new Vector2(Width, Height) / 2, 0), Color.green, 1.5f, Rise);

        var gradient = Rect(canvas, "Gradient", GradientAt, GradientSize).gameObject;
        gradient.AddComponent<Image>();
        gradient.AddComponent<UIGradient>().gradient.colorKeys = [new(Color.red, 0), new(Color.blue, 1)];

        var grey = Rect(canvas, "Grey", GreyAt, new Vector2(80, 80)).gameObject.AddComponent<Image>();
        grey.color = Color.red;
        UIGray.SetUIGray(grey);

        var panel = Rect(canvas, "Panel", PanelAt, new Vector2(180, 180)).gameObject;
        var panelImage = panel.AddComponent<Image>();
        panelImage.color = Panel;
        var panelButton = panel.AddComponent<Button>();
        panelButton.transition = Selectable.Transition.None;
        panelButton.onClick.AddListener(() => panelImage.color = Magenta);

        var area = Rect(canvas, "Triangle", TriangleCentre, new Vector2(120, 120));
        area.pivot = new Vector2(0.5f, 0.5f);
        area.anchoredPosition = TriangleCentre;
        area.gameObject.AddComponent<NonRectangularButtonImage>();
        // The corners of a three-sided polygon in a 120 × 120 rectangle, around its centre: top, lower right, lower left.
        area.gameObject.AddComponent<PolygonCollider2D>().points = [new(0, 60), new(51.96f, -30), new(-51.96f, -30)];
        var shape = Rect(area, "Shape", Vector2.Zero, new Vector2(120, 120));
        shape.anchorMin = shape.anchorMax = shape.pivot = new Vector2(0.5f, 0.5f);
        shape.anchoredPosition = Vector2.Zero;
        var polygon = shape.gameObject.AddComponent<UIPolygon>();
        polygon.color = Orange;
        polygon.raycastTarget = false;
        polygon.DrawPolygon(3);
        var triangleButton = area.gameObject.AddComponent<Button>();
        triangleButton.transition = Selectable.Transition.None;
        triangleButton.onClick.AddListener(() => polygon.color = Color.green);

        new GameObject("Clicker").AddComponent<Clicker>();
        // A short measuring window, so a rate is shown by the time of the screenshot.
        new GameObject("FPS").AddComponent<ShowFPS>().f_UpdateInterval = 0.05f;
    }

    /// <summary>Clicks where the pointer module would: the topmost hit of a cast at each point takes the click.</summary>
    private sealed class Clicker : Behaviour
    {
        protected override void Update()
        {
            if (Time.frameCount != ClickFrame || EventSystem.current is not { } es) return;
            foreach (var at in new[] { TriangleCentre, BesideTriangle })
            {
                var data = new PointerEventData(es) { position = at, button = PointerEventData.InputButton.Left };
                var hits = new List<RaycastResult>();
                es.RaycastAll(data, hits);
                if (hits.Count == 0) continue;
                data.pointerCurrentRaycast = hits[0];
                ExecuteEvents.ExecuteHierarchy(hits[0].gameObject, data, ExecuteEvents.pointerClickHandler);
            }
        }
    }

    private static RectTransform Rect(Transform parent, string name, Vector2 at, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform), parent).transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = at;
        rt.sizeDelta = size;
        return rt;
    }
}
