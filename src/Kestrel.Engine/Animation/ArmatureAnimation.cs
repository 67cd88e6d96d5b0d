namespace Kestrel.Engine;

/// <summary>
/// Plays an armature's animations by name, one at a time, on track 0 of its animation state.
/// <c>playTimes</c>: 0 or less loops without end, n plays n passes and then holds the last pose.
/// </summary>
public sealed class ArmatureAnimation
{
    private readonly AnimationState m_State;
    private readonly Dictionary<TrackEntry, int> m_Passes = [];

    internal ArmatureAnimation(AnimationState state) => m_State = state;

    public float timeScale
    {
        get => m_State.TimeScale;
        set => m_State.TimeScale = value;
    }

    public string[] animationNames => m_State.Data.Animations.Select(a => a.Name).ToArray();

    /// <summary>The name of the animation last played, or empty.</summary>
    public string lastAnimationName { get; private set; } = "";

    /// <summary>The entry of the animation last played, or null.</summary>
    public TrackEntry? lastAnimationState { get; private set; }

    /// <summary>Set by <see cref="Stop"/>: the armature holds its pose until the next play.</summary>
    public bool isStopped { get; private set; }

    public bool isPlaying => lastAnimationState is { } e && !isStopped && !e.IsFinished && m_State.GetCurrent(0) == e;

    public bool isCompleted => lastAnimationState is { IsFinished: true };

    public bool HasAnimation(string animationName) => m_State.Data.FindAnimation(animationName) is not null;

    /// <summary>
    /// Plays the named animation from its start (null or empty: the last one played, else the first one).
    /// Returns its entry, or null (with a warning) when the armature has no such animation.
    /// </summary>
    public TrackEntry? Play(string? animationName = null, int playTimes = 0)
    {
        var name = string.IsNullOrEmpty(animationName)
            ? (lastAnimationName.Length > 0 ? lastAnimationName : m_State.Data.Animations.FirstOrDefault()?.Name)
            : animationName;
        var animation = m_State.Data.FindAnimation(name);
        if (animation is null)
        {
            Log.Warning($"armature '{m_State.Data.name}' has no animation '{name}'");
            return null;
        }
        m_Passes.Clear();
        var entry = m_State.SetAnimation(0, animation, playTimes != 1);
        entry.PlayTimes = Math.Max(0, playTimes);
        lastAnimationName = animation.Name;
        lastAnimationState = entry;
        isStopped = false;
        return entry;
    }

    /// <summary>Plays the named animation and holds it at <paramref name="time"/> seconds.</summary>
    public TrackEntry? GotoAndStopByTime(string animationName, float time = 0)
    {
        var entry = Play(animationName, 1);
        if (entry is null) return null;
        entry.TrackTime = Math.Max(0, time);
        isStopped = true;
        return entry;
    }

    /// <summary>Holds the current pose; <see cref="Play"/> goes on.</summary>
    public void Stop() => isStopped = true;

    /// <summary>The number of passes an entry has completed, counted as it reports them.</summary>
    internal int CountPass(TrackEntry entry)
    {
        int n = m_Passes.GetValueOrDefault(entry) + 1;
        m_Passes[entry] = n;
        return n;
    }
}
