using Kestrel.Engine;
using Kestrel.Engine.Serialization;

namespace Kestrel.Host.Tests.UI.Forms.Window;

/// <summary>
/// Two groups and three forms drawn in a 640 × 480 window, all opened by Lua. "Normal" (depth 1) holds
/// the scenery (sharp black and white stripes on the left, a red square) and a HUD (a green square over
/// the red one's corner). "Popup" (depth 2, made first, so it comes first in the hierarchy) later holds a
/// dialog: the blurred capture of the screen over the whole window, a sharp blue panel in the middle and a
/// yellow badge on a nested canvas one above the dialog's own. Every element sits at a known pixel place.
/// </summary>
internal static class FormsWindowScene
{
    public const int Width = 640, Height = 480;
    public const int StripeWidth = 8;

    public static readonly Color32 Red = new(230, 30, 30, 255);
    public static readonly Color32 Green = new(30, 200, 60, 255);
    public static readonly Color32 Blue = new(32, 80, 192, 255);
    public static readonly Color32 Yellow = new(250, 220, 20, 255);

    /// <summary>Places in window pixels (bottom-left origin): x, y, width, height.</summary>
    public static readonly Rect Stripes = new(0, 0, 320, 480);
    public static readonly Rect RedSquare = new(400, 200, 160, 160);
    public static readonly Rect GreenSquare = new(480, 280, 120, 120);
    public static readonly Rect Panel = new(200, 120, 240, 240);
    public static readonly Rect Badge = new(420, 340, 40, 40);

    public const string Script = """
        Calls = {}
        local function note(text) Calls[#Calls + 1] = text end
        UIManager = {}
        function UIManager.OnUIInit(go, name, logic) note("init " .. name .. "@" .. logic.Depth) end
        function UIManager.OnUIDataInit(go, name, data)
          if data.blur then go.transform:Find("Blur"):GetComponent(typeof(RawImage)).texture = data.blur end
        end
        function UIManager.OnUIOpen(go, name, data) note("open " .. name) end

        local function open(template, group, data)
          local go = Object.Instantiate(template)
          go:GetComponent(typeof(UIFormLogic)).UserData = data
          assert(UIFormManager.Instance:AddUI(group, go))
        end
        function OpenScenery() open(Scenery, "Normal", {}) open(Hud, "Normal", {}) end
        function Capture() Blurred = UIFormManager.Instance:CreateBlurredCurrentUITexture() end
        function OpenDialog() open(Dialog, "Popup", { blur = Blurred }) end
        """;

    private static string Box(string name, Rect r, string component) => $$"""
        { "name": "{{name}}", "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0],
            "anchoredPosition": [{{r.x}}, {{r.y}}], "sizeDelta": [{{r.width}}, {{r.height}}] },
          "components": [ {{component}} ] }
        """;

    private static string Colour(Color32 c) => $$"""{ "type": "Image", "fields": { "m_Color": "#{{c.r:x2}}{{c.g:x2}}{{c.b:x2}}" } }""";

    private static string FormTemplate(string name, int sortingOrder, string children) => $$"""
        { "objects": [ { "name": "{{name}}", "transform": { "type": "RectTransform" },
            "components": [ { "type": "Canvas", "fields": { "sortingOrder": {{sortingOrder}} } }, { "type": "UIFormLogic" } ],
            "children": [ {{children}} ] } ] }
        """;

    private sealed class Assets(Texture2D stripes) : IAssetReferenceResolver
    {
        public EngineObject? Resolve(string? bundle, string name, Type expectedType) => name == "stripes" ? stripes : null;
    }

    /// <summary>Loads the scene and the templates and hands the templates to Lua as globals.</summary>
    public static void Build(Kestrel.Lua.LuaState lua)
    {
        FormsScene.Load("""[{ "m_Name": "Popup", "m_Depth": 2 }, { "m_Name": "Normal", "m_Depth": 1 }]""");
        var stripes = new Texture2D((int)Stripes.width, 8) { name = "stripes", smooth = false };
        for (int x = 0; x < stripes.width; x++)
            for (int y = 0; y < stripes.height; y++)
                stripes.SetPixel32(x, y, x / StripeWidth % 2 == 0 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255));
        stripes.Apply();
        var assets = new Assets(stripes);

        var scenery = ObjectTreeReader.LoadTemplate(FormTemplate("Scenery", 0,
            Box("Stripes", Stripes, """{ "type": "RawImage", "fields": { "texture": { "$asset": "stripes" } } }""") + "," +
            Box("Red", RedSquare, Colour(Red))), "scenery.json", assets);
        var hud = ObjectTreeReader.LoadTemplate(FormTemplate("Hud", 0, Box("Green", GreenSquare, Colour(Green))), "hud.json");
        const string blur = """
            { "name": "Blur", "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
              "components": [ { "type": "RawImage" } ] }
            """;
        string badgeLayer = $$"""
            { "name": "BadgeLayer", "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
              "components": [ { "type": "Canvas", "fields": { "overrideSorting": true, "sortingOrder": 1 } } ],
              "children": [ {{Box("Badge", Badge, Colour(Yellow))}} ] }
            """;
        var dialog = ObjectTreeReader.LoadTemplate(FormTemplate("Dialog", 0, blur + "," + Box("Panel", Panel, Colour(Blue)) + "," + badgeLayer), "dialog.json");
        lua.SetGlobal("Scenery", scenery);
        lua.SetGlobal("Hud", hud);
        lua.SetGlobal("Dialog", dialog);
        lua.DoString(Script);
    }
}
