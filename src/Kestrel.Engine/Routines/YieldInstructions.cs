namespace Kestrel.Engine;

/// <summary>Base of the values a routine yields to say when it wants to resume.</summary>
public abstract class YieldInstruction { }

/// <summary>Resume once <see cref="seconds"/> of scaled game time have passed.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float seconds { get; } = seconds;
}

/// <summary>Resume at the end of the frame, after rendering.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Resume after the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>A wait decided by the yielded object itself: the routine resumes once <see cref="keepWaiting"/> is false.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}

/// <summary>Resume once <see cref="seconds"/> of real time have passed, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : CustomYieldInstruction
{
    private double m_Until = -1;

    public float waitTime { get; } = seconds;

    public override bool keepWaiting
    {
        get
        {
            if (m_Until < 0) m_Until = Time.realtimeSinceStartupAsDouble + waitTime;
            return Time.realtimeSinceStartupAsDouble < m_Until;
        }
    }
}

/// <summary>Resume once the condition holds.</summary>
public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}

/// <summary>Resume once the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}
