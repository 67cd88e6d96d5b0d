/*
 * Builds a fixed UI whose pixels can be predicted by arithmetic. Build makes the textures, loads
 * the JSON tree through Assets, adds scroll items and a grey image, then calls helpers that add
 * cameras, render textures, a mask and a cube. The canvas scales from a 640 × 480 reference, so in
 * a window of that size one canvas unit is one pixel. Build needs a running engine, and the cube
 * step has to follow the other cameras because it changes their culling masks. The screenshot
 * tests repeat these positions, so change both together.
 */
using System.Numerics;
using Kestrel.Engine.Serialization;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.UI.Window;

/// <summary>
/// The sample UI drawn in a real window (640 × 480): a sliced panel, a radial-filled image, texts mixing
/// Chinese and English in bold and italic, a slider, a scroll view whose content is clipped, a grey
/// shader, a camera drawing into a render texture (shown as is, inverted through a material and copied),
/// and a down-sampled copy of the window taken by a camera's command list. Every element sits at a known
/// place so that the test can check its pixels.
/// </summary>
internal static class SampleScene
{
    public const int Width = 640, Height = 480;

    public static readonly Color32 Background = new(20, 23, 28, 255);
    public static readonly Color32 PanelBorder = new(230, 200, 80, 255);
    public static readonly Color32 PanelFill = new(40, 60, 120, 255);
    /// <summary>
    /// The JSON below spells some of these colours in hex, so both have to change together: Orange
    /// is #ff8c00, SliderBack #464646 and SliderFill #28c85a.
    /// </summary>
    public static readonly Color32 Orange = new(255, 140, 0, 255);
    public static readonly Color32 SliderBack = new(70, 70, 70, 255);
    public static readonly Color32 SliderFill = new(40, 200, 90, 255);
    public static readonly Color32 ItemA = new(220, 40, 40, 255);
    public static readonly Color32 ItemB = new(40, 90, 220, 255);
    public static readonly Color32 Magenta = new(255, 0, 255, 255);
    public static readonly Color32 Yellow = new(255, 255, 0, 255);
    public static readonly Color32 Green = new(0, 255, 0, 255);
    public static readonly Color32 Cyan = new(0, 220, 220, 255);
    public static readonly Color32 Red = new(255, 0, 0, 255);
    public static readonly Color32 Night = new(0, 0, 80, 255);

    /// <summary>
    /// A $ref points to the id of an object in the tree, and an $asset is a name that Assets
    /// resolves. The slider's handle sits at 360 + 0.6 × 240 = 504. The content's y of 35 scrolls
    /// it up, so that its first item sticks out above the viewport and has to be clipped. The
    /// radial image fills 0.75 clockwise from the top, which leaves its upper left quarter empty.
    /// </summary>
    private const string UiScene = """
    { "objects": [ { "name": "Canvas", "transform": { "type": "RectTransform" },
        "components": [ { "type": "Canvas" }, { "type": "GraphicRaycaster" },
                        { "type": "CanvasScaler", "fields": { "uiScaleMode": "ScaleWithScreenSize", "referenceResolution": [640, 480] } } ],
        "children": [
          { "name": "Panel", "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0],
                "anchoredPosition": [20, 200], "sizeDelta": [300, 260] },
            "components": [ { "type": "Image", "fields": { "m_Sprite": { "$asset": "panel" }, "m_Type": "Sliced" } } ],
            "children": [
              { "name": "Title", "transform": { "type": "RectTransform", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1],
                    "anchoredPosition": [0, -10], "sizeDelta": [-20, 60] },
                "components": [ { "type": "Text", "fields": { "m_Font": { "$asset": "font" }, "m_FontSize": 28, "m_Alignment": "MiddleCenter",
                    "m_Text": "<b>粗体 Bold</b> <i>斜体 Italic</i>" } } ] },
              { "name": "Caption", "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0],
                    "anchoredPosition": [0, 20], "sizeDelta": [-20, 120] },
                "components": [ { "type": "Text", "fields": { "m_Font": { "$asset": "font" }, "m_FontSize": 22, "m_Color": "#ffd0a0",
                    "m_Text": "中文 and English 日本語 한국어 wrap inside the panel ▇_" } } ] } ] },
          { "name": "Radial", "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0],
                "anchoredPosition": [360, 320], "sizeDelta": [120, 120] },
            "components": [ { "type": "Image", "fields": { "m_Sprite": { "$asset": "white" }, "m_Color": "#ff8c00", "m_Type": "Filled",
                "m_FillMethod": "Radial360", "m_FillOrigin": 2, "m_FillAmount": 0.75, "m_FillClockwise": true } } ] },
          { "name": "Slider", "id": "slider", "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0],
                "anchoredPosition": [360, 260], "sizeDelta": [240, 24] },
            "components": [ { "type": "Image", "fields": { "m_Color": "#464646" } },
                            { "type": "Slider", "fields": { "m_FillRect": { "$ref": "fill" }, "m_HandleRect": { "$ref": "handle" }, "m_Value": 0.6 } } ],
            "children": [
              { "name": "Fill", "id": "fill", "transform": { "type": "RectTransform", "sizeDelta": [0, 0] },
                "components": [ { "type": "Image", "fields": { "m_Color": "#28c85a" } } ] },
              { "name": "Handle", "id": "handle", "transform": { "type": "RectTransform", "sizeDelta": [16, 0] },
                "components": [ { "type": "Image", "fields": { "m_Color": "#ffffff" } } ] } ] },
          { "name": "Scroll", "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0],
                "anchoredPosition": [20, 20], "sizeDelta": [300, 160] },
            "components": [ { "type": "ScrollRect", "fields": { "m_Content": { "$ref": "content" }, "m_Viewport": { "$ref": "viewport" }, "m_Horizontal": false } } ],
            "children": [
              { "name": "Viewport", "id": "viewport", "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                "components": [ { "type": "RectMask2D" } ],
                "children": [ { "name": "Content", "id": "content", "transform": { "type": "RectTransform", "anchorMin": [0, 1], "anchorMax": [1, 1],
                    "pivot": [0.5, 1], "anchoredPosition": [0, 35], "sizeDelta": [0, 600] } } ] } ] }
        ] } ] }
    """;

    private sealed class Assets(Font font, Sprite panel, Sprite white) : IAssetReferenceResolver
    {
        /// <summary>
        /// Matches on the name alone; bundle and expectedType play no part, and an unknown name
        /// gives null. A new $asset name in the JSON needs a case here.
        /// </summary>
        public EngineObject? Resolve(string? bundle, string name, Type expectedType) => name switch
        {
            "font" => font,
            "panel" => panel,
            "white" => white,
            _ => null,
        };
    }

    public static void Build()
    {
        var panelTexture = new Texture2D(32, 32) { name = "panel", smooth = false };
        // The frame is 6 pixels wide on each side, 0 to 5 and 26 to 31, while the sprite's slice
        // border below is 8. The stretched centre, 8 to 23, is therefore plain fill, and the frame
        // is not widened with the panel.
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                panelTexture.SetPixel32(x, y, x < 6 || y < 6 || x >= 26 || y >= 26 ? PanelBorder : PanelFill);
        panelTexture.Apply();
        var panel = Sprite.Create(panelTexture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100, 0, SpriteMeshType.FullRect, new Vector4(8, 8, 8, 8));
        var whiteTexture = new Texture2D(8, 8) { name = "white" };
        whiteTexture.GetRawPixels().AsSpan().Fill(255);
        var white = Sprite.Create(whiteTexture, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));

        var roots = ObjectTreeReader.LoadIntoScene(UiScene, "sample-ui.json", new Assets(Font.GetDefault(), panel, white));
        var canvas = roots[0].transform;
        var content = (RectTransform)canvas.Find("Scroll/Viewport/Content")!;
        for (int i = 0; i < 10; i++)
        {
            // Anchor and pivot are both the top centre, so item i starts 5 + 60 × i below the
            // content's top and, being 50 high, leaves a gap of 10. The content's top is at 180 +
            // 35 = 215, so item 0 spans y 160 to 210 and is cut at 180, and item 1 spans 100 to
            // 150. Item 9 ends 595 down, within the content's height of 600.
            var item = Rect(content, $"Item{i}", new Vector2(0.5f, 1), new Vector2(0, -5 - 60 * i), new Vector2(280, 50), new Vector2(0.5f, 1));
            item.gameObject.AddComponent<Image>().color = i % 2 == 0 ? ItemA : ItemB;
        }

        // A material with a GLSL program of its own: the red image is drawn grey.
        var grey = Shader.Create("Custom/UIGray", new ShaderPass(null, """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D texture0;
            uniform float _Amount;
            out vec4 finalColor;
            void main()
            {
                vec4 c = texture(texture0, fragTexCoord) * fragColor;
                float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
                finalColor = vec4(mix(c.rgb, vec3(l), _Amount), c.a);
            }
            """));
        var greyMat = new Material(grey);
        // An amount of 1 replaces the colour by its luminance, so pure red becomes 0.299 × 255,
        // about 76, in all three channels.
        greyMat.SetFloat("_Amount", 1f);
        var greyImage = Rect(canvas, "Grey", Vector2.Zero, new Vector2(540, 110), new Vector2(80, 80), Vector2.Zero).gameObject.AddComponent<Image>();
        greyImage.color = new Color32(255, 0, 0, 255);
        greyImage.material = greyMat;

        BuildOffscreenCamera(canvas);
        BuildWindowCapture(canvas);
        BuildMask(canvas);
        // Has to come after the two camera helpers above: it takes the cube's layer out of the
        // cameras that exist by then.
        BuildCube(canvas);
        new GameObject("Status").AddComponent<StatusLabel>();
    }

    /// <summary>An immediate-mode label in the free strip at the top (GUI coordinates: top-left origin).</summary>
    private sealed class StatusLabel : Behaviour
    {
        /// <summary>
        /// Counted from the top, 0 to 20 is y 460 to 480 in the bottom-left coordinates of the
        /// screenshot tests.
        /// </summary>
        public static readonly Rect Area = new(330, 0, 180, 20);
        private static readonly GUIStyle s_Style = new() { fontSize = 16, textColor = Color.white };
        protected override void OnGUI() => GUI.Label(Area, "状态: 更新 ok", s_Style);
    }

    /// <summary>A camera drawing a magenta target with a yellow top half, and its target shown as is, inverted and copied.</summary>
    private static void BuildOffscreenCamera(Transform canvas)
    {
        var camGo = new GameObject("Offscreen");
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.depth = -1;
        cam.backgroundColor = Magenta;
        cam.targetTexture = new RenderTexture(64, 64, 24) { name = "offscreen" };
        var offCanvasGo = new GameObject("OffCanvas", typeof(RectTransform));
        var offCanvas = offCanvasGo.AddComponent<Canvas>();
        offCanvas.renderMode = RenderMode.ScreenSpaceCamera;
        offCanvas.worldCamera = cam;
        offCanvas.planeDistance = 10;
        var top = Rect(offCanvasGo.transform, "TopHalf", new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        // Rect gave both anchors the same point; moving anchorMax to (1, 1) with a zero sizeDelta
        // makes the image fill the area between them, the upper 32 rows of the 64-pixel target.
        top.anchorMax = Vector2.One;
        top.gameObject.AddComponent<Image>().color = Yellow;

        // Alpha is fixed at 1, so the inverted picture stays opaque. Yellow becomes blue and
        // magenta becomes green.
        var invert = new Material(Shader.Create("Test/Invert", new ShaderPass(null, """
            #version 330
            in vec2 fragTexCoord;
            uniform sampler2D texture0;
            out vec4 finalColor;
            void main() { vec4 c = texture(texture0, fragTexCoord); finalColor = vec4(1.0 - c.rgb, 1.0); }
            """)));
        var inverted = new RenderTexture(64, 64) { name = "inverted" };
        var copied = new RenderTexture(64, 64) { name = "copied" };
        var cb = new CommandBuffer { name = "invert and copy" };
        cb.Blit(BuiltinRenderTextureType.CameraTarget, inverted, invert, 0);
        cb.Blit(BuiltinRenderTextureType.CameraTarget, copied);
        // By this event the canvas has been drawn into the target, so both copies contain the
        // yellow half as well as the magenta clear colour.
        cam.AddCommandBuffer(CameraEvent.AfterEverything, cb);

        Show(canvas, "Target", cam.targetTexture, new Vector2(360, 20));
        Show(canvas, "Inverted", inverted, new Vector2(440, 20));
        Show(canvas, "Copied", copied, new Vector2(520, 20));
    }

    /// <summary>The window's camera draws a green square on a camera canvas; its command list copies the window into a quarter-size texture.</summary>
    private static void BuildWindowCapture(Transform canvas)
    {
        var camGo = new GameObject("UICamera");
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.backgroundColor = Background;
        var camCanvasGo = new GameObject("CameraCanvas", typeof(RectTransform));
        var camCanvas = camCanvasGo.AddComponent<Canvas>();
        camCanvas.renderMode = RenderMode.ScreenSpaceCamera;
        camCanvas.worldCamera = cam;
        camCanvas.planeDistance = 50;
        Rect(camCanvasGo.transform, "Square", Vector2.Zero, new Vector2(520, 380), new Vector2(80, 80), Vector2.Zero).gameObject.AddComponent<Image>().color = Green;

        var capture = new RenderTexture(Width / 4, Height / 4, 24) { name = "capture" };
        int full = Shader.PropertyToID("fullScreenTempRt");
        var cb = new CommandBuffer { name = "capture ui" };
        // The temporary target has to be obtained before the first blit and released after the
        // last; the second blit does the shrinking.
        cb.GetTemporaryRT(full, -1, -1, 0, FilterMode.Bilinear);
        cb.Blit(BuiltinRenderTextureType.CurrentActive, full);
        cb.Blit(full, capture);
        cb.ReleaseTemporaryRT(full);
        // The copy is taken after the camera canvas but before the overlay canvas, so it shows the
        // green square and not the panel or itself. Window point (80, 80) lies on a scroll item,
        // yet in the copy, at (20, 20), the tests expect Background.
        cam.AddCommandBuffer(CameraEvent.AfterForwardAlpha, cb);
        // Shown at the texture's own 160 × 120, so window point (x, y) appears at (360 + x / 4,
        // 110 + y / 4): the green square's centre (560, 420) lands on (500, 215).
        var shown = Rect(canvas, "Capture", Vector2.Zero, new Vector2(360, 110), new Vector2(160, 120), Vector2.Zero);
        shown.gameObject.AddComponent<RawImage>().texture = capture;
    }

    /// <summary>A cyan square seen through a round image mask at (560, 196), 48 across.</summary>
    private static void BuildMask(Transform canvas)
    {
        var shape = new Texture2D(32, 32) { name = "disc" };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                // Adding 0.5 measures from the pixel's centre, which keeps the disc symmetric. In
                // row 16, x = 0 gives 15.5² + 0.5² = 240.5, above 225, so it is transparent; x = 1
                // gives 210.5 and is opaque. Drawn 48 across, the radius of 15 becomes 22.5.
                float dx = x + 0.5f - 16, dy = y + 0.5f - 16;
                shape.SetPixel32(x, y, new Color32(255, 255, 255, (byte)(dx * dx + dy * dy <= 15 * 15 ? 255 : 0)));
            }
        shape.Apply();
        var maskRt = Rect(canvas, "Mask", Vector2.Zero, new Vector2(560, 196), new Vector2(48, 48), Vector2.Zero);
        maskRt.gameObject.AddComponent<Image>().sprite = Sprite.Create(shape, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f));
        // The mask takes its shape from the Image on the same object; hiding that graphic keeps
        // the white disc itself out of the picture.
        maskRt.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        var inside = Rect(maskRt, "Masked", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        inside.anchorMax = Vector2.One;
        inside.gameObject.AddComponent<Image>().color = Cyan;
    }

    /// <summary>A perspective camera looking at a turned red cube, drawn into a 40 × 40 texture shown at (596, 20).</summary>
    private static void BuildCube(Transform canvas)
    {
        var camGo = new GameObject("Camera3D");
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60;
        cam.depth = -2;
        cam.backgroundColor = Night;
        cam.targetTexture = new RenderTexture(40, 40, 24) { name = "cube view" };
        // Camera and cube stand at x = 100, 3 units apart along z. A 60° view is 2 × 3 × tan 30°,
        // about 3.46 units high at that distance, which leaves room around the cube for the Night
        // corners that the tests sample.
        camGo.transform.position = new Vector3(100, 0, -3);
        var cube = new GameObject("Cube");
        cube.transform.position = new Vector3(100, 0, 0);
        cube.transform.rotation = MathUtil.Euler(20, 30, 0);
        cube.AddComponent<MeshFilter>().sharedMesh = Mesh.CreatePrimitive(PrimitiveType.Cube);
        cube.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("UI/Default")!) { color = Red };
        // The other cameras see no meshes: the cube is on a layer of its own.
        cube.layer = 8;
        // 1 << 8 is the bit of layer 8, so this camera draws no other layer, and the loop gives
        // the other cameras the complement, replacing the mask they had. A camera made after this
        // point is not reached.
        cam.cullingMask = 1 << 8;
        foreach (var other in Camera.allCameras)
            if (!ReferenceEquals(other, cam)) other.cullingMask = ~(1 << 8);
        Show(canvas, "Cube view", cam.targetTexture, new Vector2(596, 20), 40);
    }

    /// <summary>
    /// Anchor and pivot are the bottom left, so at is the lower left corner on the canvas. A size
    /// equal to the texture's shows it unscaled, as the callers here do.
    /// </summary>
    private static void Show(Transform canvas, string name, Texture texture, Vector2 at, float size = 64) =>
        Rect(canvas, name, Vector2.Zero, at, new Vector2(size, size), Vector2.Zero).gameObject.AddComponent<RawImage>().texture = texture;

    /// <summary>
    /// Puts both anchors at one point, so sizeDelta is the true size and not an addition to a
    /// stretched one. A caller that wants stretching moves anchorMax afterwards, as TopHalf and
    /// Masked do.
    /// </summary>
    private static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2 pivot)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform), parent).transform;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = pivot;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }
}
