using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Windowing;

namespace Kestrel.Host.Tests.Presentation.Camera;

/// <summary>
/// The real engine headless at 60 frames a second with an orbit camera on the main camera; input is
/// fed through the headless window, as the desktop window would report it.
/// </summary>
public abstract class CameraTest : HostTest
{
    protected const int WallLayer = 8;
    protected const int GlassLayer = 9;

    protected LogCapture Logs { get; } = new();

    public override void Dispose()
    {
        Logs.Dispose();
        base.Dispose();
    }

    protected static HeadlessWindow Window => (HeadlessWindow)EngineLoop.Window;

    protected static SuperCamera MakeCamera(GameObject? target, Action<SuperCamera>? setup = null)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.AddComponent<Kestrel.Engine.Camera>();
        var cam = go.AddComponent<SuperCamera>();
        cam.target = target;
        setup?.Invoke(cam);
        return cam;
    }

    protected static GameObject Hero(Vector3 position, float yaw = 0)
    {
        var go = new GameObject("Hero");
        go.transform.position = position;
        go.transform.rotation = MathUtil.Euler(0, yaw, 0);
        return go;
    }

    protected static Transform Focal => GameObject.Find(SuperCamera.FOCAL_POINT_NAME)!.transform;

    /// <summary>Runs one frame; <paramref name="input"/> changes what the devices report at its poll.</summary>
    protected static void Step(Action<InputState>? input = null)
    {
        Window.Next = input;
        EngineLoop.RunFrame();
    }

    protected static void Steps(int n, Action<InputState>? eachFrame = null)
    {
        for (int i = 0; i < n; i++) Step(eachFrame);
    }

    /// <summary>Runs frames until the tweens and smoothing have settled (two seconds).</summary>
    protected static void Settle() => Steps(120);

    protected static Action<InputState> Key(KeyCode key, bool down) => s => s.SetKey(key, down);

    /// <summary>Fingers 0, 1, ... at <paramref name="positions"/> in <paramref name="phase"/>, each with its move since the last frame.</summary>
    protected static Action<InputState> Fingers(TouchPhase phase, params Vector2[] positions) => s =>
    {
        for (int i = 0; i < positions.Length; i++)
        {
            int at = s.Touches.FindIndex(t => t.fingerId == i);
            var previous = at >= 0 ? s.Touches[at].position : positions[i];
            var t = new Touch { fingerId = i, position = positions[i], deltaPosition = positions[i] - previous, phase = phase };
            if (at >= 0) s.Touches[at] = t;
            else s.Touches.Add(t);
        }
    };

    /// <summary>A cube with a collider and its own material, on <paramref name="layer"/>.</summary>
    protected static MeshRenderer Cube(string name, Vector3 position, Vector3 size, int layer, Color color)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        go.transform.localScale = size;
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.CreatePrimitive(PrimitiveType.Cube);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.Find("UI/Default")!) { color = color, name = name };
        go.AddComponent<BoxCollider>();
        return r;
    }

    /// <summary>The (yaw, pitch) at which the camera looks at the focal point, from where it stands.</summary>
    protected static Vector2 SeenAngle(SuperCamera cam)
    {
        var dir = Vector3.Normalize(Focal.position - cam.transform.position);
        return new Vector2(MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg, MathF.Asin(-dir.Y) * MathUtil.Rad2Deg);
    }

    protected static float SeenDistance(SuperCamera cam) => Vector3.Distance(Focal.position, cam.transform.position);

    protected static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    protected IEnumerable<string> Errors => Logs.Lines.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text);
}
