using Kestrel.Engine;

namespace Kestrel.Engine.Tests;

/// <summary>Starts a fresh headless engine for each test, with a fixed 1/60 s frame, and stops it after.</summary>
public abstract class EngineTest : IDisposable
{
    protected const float Frame = 1f / 60f;

    protected EngineTest()
    {
        EngineLoop.Start(new EngineOptions { Headless = true, SimulatedFrameSeconds = Frame });
    }

    protected static void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) EngineLoop.RunFrame();
    }

    public virtual void Dispose()
    {
        EngineLoop.Shutdown();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A behaviour that writes every hook it receives into a shared journal.</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Journal = [];
    public string Tag = "";

    private void Note(string hook) => Journal.Add($"{Tag}:{hook}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnGUI() => Note("OnGUI");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
