using System.Globalization;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel;

/// <summary>Called at every step of a count.</summary>
public delegate void OnActionUpdate();

/// <summary>Called once when a count reaches its target.</summary>
public delegate void OnActionComplete();

/// <summary>
/// A countdown on a UI text: counts up in game time from a start to a target second count, writes the
/// remaining time in a clock format ("mm:ss", "hh:mm:ss" or "Nd hh:mm:ss"), calls a step callback at a
/// fixed interval and a completion callback once, on the frame that reaches the target. Time spent
/// disabled is made up from the wall clock when the component is enabled again.
/// </summary>
public class TimeTick : Behaviour
{
    public const string PARAM_ERROR = "传入的参数有误，请检查参数正确性！";

    public long startTime;
    public long endTime;
    /// <summary>Seconds between two steps.</summary>
    public double interval = 1;
    /// <summary>0: the shortest format; 1: always with hours; 2: always with days.</summary>
    public int showMode;
    /// <summary>Write the remaining time at every step.</summary>
    public bool isRefreshText;
    /// <summary>Counting is paused.</summary>
    public bool stop;
    public OnActionUpdate? onUpdate;
    public OnActionComplete? onComplete;

    private double currentTime;
    private double runningTime;
    private Text? textComp;
    private double offsetTime;
    /// <summary>The wall-clock catch-up passed the target: the next frame completes the count.</summary>
    private bool m_CompletionDue;

    /// <summary>Wall-clock seconds since 1970-01-01 UTC (tests move it).</summary>
    internal static Func<double> Now { get; set; } = static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;

    /// <summary>Sets up and starts a count from <paramref name="_startTime"/> to <paramref name="_targetTime"/> seconds.</summary>
    public void TimerTick(int _startTime, int _targetTime, OnActionUpdate? _stepCallBack, OnActionComplete? _endCallBack = null,
        double _step = 1, int _showMode = 0, bool _isRefreshText = false)
    {
        if (textComp == null) textComp = GetComponent<Text>();
        onUpdate = _stepCallBack;
        onComplete = _endCallBack;
        showMode = Math.Max(_showMode, 0);
        interval = _step > 0 ? _step : 1;
        isRefreshText = _isRefreshText;
        if (_startTime >= _targetTime || _startTime < 0 || _targetTime < 0)
        {
            Log.Error(PARAM_ERROR);
            return;
        }
        startTime = _startTime;
        endTime = _targetTime;
        currentTime = startTime;
        m_CompletionDue = false;
        offsetTime = Now() - startTime;
        if (isRefreshText) SetText(endTime - startTime);
        stop = false;
    }

    public void StopTimer() => stop = true;

    public void StartTimer() => stop = false;

    /// <summary>Back to the start of the count; the text shows the whole count.</summary>
    public void Reset()
    {
        currentTime = startTime;
        m_CompletionDue = false;
        long remaining = endTime - startTime;
        if (remaining <= 0)
        {
            onComplete?.Invoke();
            remaining = 0;
        }
        if (textComp != null) SetText(remaining);
    }

    /// <summary>Back to the start of the count without writing the text.</summary>
    public void Reset2()
    {
        currentTime = startTime;
        m_CompletionDue = false;
        if (endTime - startTime <= 0) onComplete?.Invoke();
    }

    protected override void Start()
    {
        long remaining = endTime - Whole(currentTime);
        if (remaining <= 0)
        {
            m_CompletionDue = false; // completed here, not once more in the first frame
            onComplete?.Invoke();
            remaining = 0;
        }
        if (isRefreshText) SetText(remaining);
    }

    protected override void OnEnable()
    {
        textComp = GetComponent<Text>();
        double caughtUp = Now() - offsetTime;
        if (currentTime >= caughtUp) return;
        // No frame crosses a target that was passed while disabled, so the completion is owed.
        if (Whole(currentTime) < endTime && Whole(caughtUp) >= endTime) m_CompletionDue = true;
        currentTime = caughtUp;
    }

    protected override void Update()
    {
        if (stop) return;
        double dt = Time.deltaTime;
        if (m_CompletionDue)
        {
            m_CompletionDue = false;
            onComplete?.Invoke();
        }
        else if (Whole(currentTime) < endTime && Whole(currentTime + dt) >= endTime) onComplete?.Invoke();
        currentTime += dt;
        if (currentTime >= endTime)
        {
            if (textComp != null) SetText(0);
            return;
        }
        runningTime += dt;
        if (runningTime < interval) return;
        runningTime = 0;
        if (isRefreshText) SetText(endTime - Whole(currentTime));
        onUpdate?.Invoke();
    }

    private static long Whole(double seconds) => (long)Math.Floor(seconds);

    private void SetText(long seconds)
    {
        if (textComp != null) textComp.text = FormatTime(seconds, showMode);
    }

    /// <summary>The clock text for <paramref name="s"/> seconds: "mm:ss", with hours "hh:mm:ss", with days "Nd hh:mm:ss".</summary>
    internal static string FormatTime(long s, int showMode)
    {
        s = Math.Max(0, s);
        long d = s / 86400, h = s % 86400 / 3600, m = s % 3600 / 60, x = s % 60;
        var text = string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", m, x);
        bool days = d > 0 || showMode == 2;
        bool hours = h > 0 || showMode == 1 || days;
        if (hours) text = string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1}", h, text);
        if (days) text = string.Format(CultureInfo.InvariantCulture, "{0}d {1}", d, text);
        return text;
    }
}
