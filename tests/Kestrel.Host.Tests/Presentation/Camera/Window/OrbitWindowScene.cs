using System.Numerics;
using System.Text.Json;
using Kestrel.Engine;

namespace Kestrel.Host.Tests.Presentation.Camera.Window;

/// <summary>
/// A few cubes seen by the orbit camera in a real window (640 × 480): a red hero at the origin, a green
/// and a yellow cube beside it, and a blue pane of glass on the see-through layer between the camera's
/// final place and the hero. The camera starts 60° round (on the +x side) and swings back to its origin angle
/// (yaw 0, pitch 20) by its own smoothing; the glass, once between, fades to the see-through alpha.
/// The glass is made first, so a draw in the order of creation would hide the hero behind it.
/// </summary>
internal static class OrbitWindowScene
{
    public const int Width = 640, Height = 480;
    public const int ShotFrame = 150;
    public const int GlassLayer = 9;

    public static readonly Color32 Background = new(24, 26, 32, 255);
    public static readonly Color Red = new(0.9f, 0.1f, 0.1f, 1);
    public static readonly Color Green = new(0.1f, 0.8f, 0.2f, 1);
    public static readonly Color Yellow = new(0.95f, 0.85f, 0.1f, 1);
    public static readonly Color Blue = new(0.15f, 0.35f, 1f, 1);

    /// <summary>The camera's final angle and distance, and where the glass stands on the line from there to the hero.</summary>
    public static readonly Vector2 FinalAngle = new(0, 20);
    public const float Distance = 6;
    public static Vector3 GlassCentre => -Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(FinalAngle.Y, FinalAngle.X, 0)) * (Distance / 2);

    public static void Build(string shotPath, string regionsPath)
    {
        var glass = Cube("Glass", GlassCentre, new Vector3(1.6f, 1.2f, 0.2f), Blue);
        glass.gameObject.layer = GlassLayer;
        glass.transform.rotation = MathUtil.Euler(FinalAngle.Y, FinalAngle.X, 0); // square to the final view
        var hero = Cube("Hero", Vector3.Zero, Vector3.One, Red);
        Cube("Green", new Vector3(2.5f, 0, 1.5f), Vector3.One, Green);
        Cube("Yellow", new Vector3(-2.5f, 0, 1.5f), Vector3.One, Yellow);

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Kestrel.Engine.Camera>();
        cam.backgroundColor = Background;
        cam.fieldOfView = 60;
        var orbit = camGo.AddComponent<SuperCamera>();
        orbit.target = hero.gameObject;
        orbit.distance = Distance;
        orbit.originRotation = new Vector2(-60, 20);
        orbit.collisionAlphaLayers = 1 << GlassLayer;
        camGo.AddComponent<Driver>().Init(orbit, glass, shotPath, regionsPath);
    }

    private static MeshRenderer Cube(string name, Vector3 position, Vector3 size, Color color)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.localScale = size;
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.CreatePrimitive(PrimitiveType.Cube);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.Find("UI/Default")!) { color = color, name = name };
        go.AddComponent<BoxCollider>();
        return r;
    }

    /// <summary>Sends the camera round to its final angle, then takes the screenshot and writes where the parts are.</summary>
    private sealed class Driver : Behaviour
    {
        private SuperCamera m_Orbit = null!;
        private MeshRenderer m_Glass = null!;
        private string m_Shot = "", m_Regions = "";
        private Vector3 m_StartPosition;

        public void Init(SuperCamera orbit, MeshRenderer glass, string shot, string regions) =>
            (m_Orbit, m_Glass, m_Shot, m_Regions) = (orbit, glass, shot, regions);

        protected override void Update()
        {
            if (Time.frameCount == 2)
            {
                m_StartPosition = transform.position;
                m_Orbit.originRotation = FinalAngle;
                m_Orbit.returnToOrigin = true;
                m_Orbit.returnSmoothing = 3;
            }
            if (Time.frameCount != ShotFrame) return;
            ScreenCapture.CaptureScreenshot(m_Shot);
            var cam = GetComponent<Kestrel.Engine.Camera>()!;
            float[] At(Vector3 world)
            {
                var p = cam.WorldToScreenPoint(world);
                return [p.X, p.Y];
            }
            var right = Vector3.Transform(Vector3.UnitX, m_Glass.transform.rotation);
            var regions = new Dictionary<string, float[]>
            {
                ["hero"] = At(Vector3.Zero),
                ["glassOnly"] = At(GlassCentre + right * 0.65f),
                ["green"] = At(new Vector3(2.5f, 0, 1.5f)),
                ["yellow"] = At(new Vector3(-2.5f, 0, 1.5f)),
                ["glassAlpha"] = [m_Glass.material!.color.a],
                ["start"] = [m_StartPosition.X, m_StartPosition.Y, m_StartPosition.Z],
                ["end"] = [transform.position.X, transform.position.Y, transform.position.Z],
            };
            File.WriteAllText(m_Regions, JsonSerializer.Serialize(regions));
        }
    }
}
