using Kestrel.Engine;

namespace Kestrel;

/// <summary>Shows the measured frame rate in red in the top-right corner, measured over windows of <see cref="f_UpdateInterval"/> seconds of real time.</summary>
public class ShowFPS : Behaviour
{
    public float f_UpdateInterval = 0.5f;
    private float f_LastInterval;
    private int i_Frames;
    private float f_Fps;
    private GUIStyle? style;

    /// <summary>The clock the rate is measured by: real time since start.</summary>
    internal Func<float> RealTime { get; set; } = static () => Time.realtimeSinceStartup;

    /// <summary>The last measured rate.</summary>
    internal float Fps => f_Fps;

    protected override void Start()
    {
        f_LastInterval = RealTime();
        i_Frames = 0;
        style = new GUIStyle { textColor = Color.red, fontSize = 30 };
    }

    protected override void Update()
    {
        i_Frames++;
        float now = RealTime();
        if (now > f_LastInterval + f_UpdateInterval)
        {
            f_Fps = i_Frames / (now - f_LastInterval);
            i_Frames = 0;
            f_LastInterval = now;
        }
    }

    protected override void OnGUI()
    {
        if (style is null) return;
        GUI.Label(new Rect(Screen.width - 100, 1, 200, 200), f_Fps.ToString("f2"), style);
    }
}
