/*
 * Draws one chat line in a window and records both a screenshot and the rectangles where its parts
 * should appear. Build sets the asset settings, registers the managers, lays out the canvas and
 * the text element, and returns with the text still unset. From then on ShotWhenReady drives the
 * scene from Update: it waits for the emote pool, sets the text, waits for the emote's sprite,
 * captures, and quits. Progress is kept in the chat's parsed text and in m_ShotFrame.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.Host.Tests.UI.Window;

/// <summary>
/// One chat line drawn in a real window (640 × 160): a red speaker name in Chinese, white Chinese and
/// English words, a green underline, an emote from the emote pools (its sprite from a bundle) and a blue
/// link. Once the emote shows, the screen and the places of those parts (screen pixels, bottom-left
/// origin) are written out for the test to check.
/// </summary>
internal static class ChatLineScene
{
    public const int Width = 640, Height = 160;
    /// <summary>
    /// WriteRegions finds the parts by these colours, so a colour changed here must be changed
    /// there too: ff3030 is 255, 48, 48 and 40a0ff is 64, 160, 255.
    /// </summary>
    public const string Text =
        "<color=#ff3030>系统</color> 欢迎 welcome <ul?color=#30ff30>勇者 hero</ul> [007] <url=item:1><color=#40a0ff>神剑 Sword</color></url>";

    public static readonly Color32 Background = new(16, 18, 24, 255);

    public static void Build(string bundleFolder, string shotPath, string regionsPath)
    {
        // Set before the resource manager is initialised below, since loading depends on these
        // values.
        Application.dataPath = bundleFolder;
        AppConst.DebugMode = true;
        AppConst.EnablePakFile = false;
        AppConst.EditorMode = false;
        var host = new GameObject("GameManager");
        var res = host.AddComponent<ResourceManager>();
        var pools = host.AddComponent<ObjectPoolManager>();
        AppFacade.Instance.AddManager(ManagerName.Resource, res);
        AppFacade.Instance.AddManager(ManagerName.ObjectPool, pools);

        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        var go = new GameObject("Chat", typeof(RectTransform), canvasGo.transform);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        // With the size below the element spans x 10 to 630 and y 40 to 140, inside the window on
        // all sides.
        rt.anchoredPosition = new Vector2(10, 40);
        rt.sizeDelta = new Vector2(620, 100);
        var refHeight = new GameObject("RichTextRefHeightGo", typeof(RectTransform), rt);
        ((RectTransform)refHeight.transform).sizeDelta = new Vector2(1, 32);
        var chat = go.AddComponent<RichText>();
        chat.font = Font.GetDefault();
        chat.fontSize = 24;
        chat.color = Color.white;
        chat.alignment = TextAnchor.MiddleLeft;

        // The pools are requested only in the callback, once the resource manager can load. That
        // may be frames later, which is why the text is not set here.
        res.Initialize(() => RichTextStyle.Instance.CreatEmotesPool());
        var shot = new GameObject("Shot").AddComponent<ShotWhenReady>();
        (shot.Chat, shot.ShotPath, shot.RegionsPath) = (chat, shotPath, regionsPath);
    }

    /// <summary>Sets the text once the emote pools exist, captures the frame after the emote shows, then quits.</summary>
    private sealed class ShotWhenReady : Behaviour
    {
        public RichText? Chat;
        public string ShotPath = "", RegionsPath = "";
        /// <summary>
        /// Negative until a capture is scheduled, then the number of the frame to capture.
        /// </summary>
        private int m_ShotFrame = -1;

        /// <summary>
        /// Each call handles one stage and returns, so the stages always fall in different frames.
        /// </summary>
        protected override void Update()
        {
            var chat = Chat!;
            if (chat.m_ParsedText.Length == 0)
            {
                // The text contains emote 007, so it waits for that pool. Once set, the parsed
                // text is no longer empty and this branch is not entered again.
                if (RichTextStyle.Instance.staEmoteNames.Contains("007")) chat.text = Text;
                return;
            }
            if (m_ShotFrame < 0)
            {
                // The search includes the chat's own object, which is filtered out to leave the
                // inline emote.
                var emote = chat.GetComponentsInChildren<AssetIdentify>(true).FirstOrDefault(a => a.gameObject != chat.gameObject);
                // The object can exist before its sprite has loaded, so both are awaited.
                if (emote is null || emote.GetComponent<Image>()?.sprite is null) return;
                m_ShotFrame = Time.frameCount + 2;
                return;
            }
            if (Time.frameCount == m_ShotFrame)
            {
                // Written in the frame of the capture, so that the rectangles describe the layout
                // in the picture.
                WriteRegions(chat);
                ScreenCapture.CaptureScreenshot(ShotPath);
            }
            else if (Time.frameCount > m_ShotFrame + 1)
            {
                // Leaves one whole frame after the capture for the image to be written: a sprite
                // seen in frame 50 is captured in 52, and the program quits from 54.
                Application.Quit();
            }
        }

        private void WriteRegions(RichText chat)
        {
            // The bounding box of the quads in world coordinates, which are screen pixels on an
            // overlay canvas. Min throws on an empty sequence, so a part that was not drawn stops
            // the method before the file is written.
            Rect Box(IEnumerable<CharData> quads)
            {
                var ps = quads.SelectMany(q => q.vertices).Select(v => chat.transform.TransformPoint(v.position)).ToList();
                return Rect.MinMaxRect(ps.Min(p => p.X), ps.Min(p => p.Y), ps.Max(p => p.X), ps.Max(p => p.Y));
            }
            var glyphs = chat.m_Lines.SelectMany(l => l.charDatas).Where(c => c.cType == CharType.Normal).ToList();
            var emote = chat.GetComponentsInChildren<AssetIdentify>(true).First(a => a.gameObject != chat.gameObject);
            // GetWorldCorners starts at the bottom left and goes clockwise, so corners 0 and 2
            // span the rectangle.
            var corners = new Vector3[4];
            ((RectTransform)emote.transform).GetWorldCorners(corners);
            var link = chat.m_Lines.SelectMany(l => l.linkDatas).First();
            var l0 = chat.transform.TransformPoint(new Vector3(link.left, link.bottom, 0));
            var l1 = chat.transform.TransformPoint(new Vector3(link.right, link.top, 0));
            // Colours are compared exactly on the first vertex. White is limited to its first four
            // glyphs, because the underlined words are white too and would stretch the box along
            // the line.
            var regions = new Dictionary<string, float[]>
            {
                ["red"] = Of(Box(glyphs.Where(g => g.vertices[0].color == new Color32(255, 48, 48, 255)))),
                ["white"] = Of(Box(glyphs.Where(g => g.vertices[0].color == new Color32(255, 255, 255, 255)).Take(4))),
                ["blue"] = Of(Box(glyphs.Where(g => g.vertices[0].color == new Color32(64, 160, 255, 255)))),
                ["underline"] = Of(Box(chat.m_Lines.SelectMany(l => l.charDatas).Where(c => c.cType == CharType.UnderWire))),
                ["emote"] = Of(Rect.MinMaxRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y)),
                ["link"] = Of(Rect.MinMaxRect(l0.X, l0.Y, l1.X, l1.Y)),
            };
            File.WriteAllText(RegionsPath, JsonSerializer.Serialize(regions));
        }

        /// <summary>
        /// The order in the file is left, bottom, right, top, with y counted upwards.
        /// </summary>
        private static float[] Of(Rect r) => [r.xMin, r.yMin, r.xMax, r.yMax];
    }
}
