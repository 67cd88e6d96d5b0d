namespace Kestrel.Engine;

/// <summary>A clip event as the receiving behaviour's method gets it.</summary>
public sealed class AnimationEvent
{
    internal AnimationEvent(string functionName, float time, AnimatorStateInfo state)
    {
        this.functionName = functionName;
        this.time = time;
        animatorStateInfo = state;
    }

    /// <summary>The name of the methods called.</summary>
    public string functionName { get; }

    /// <summary>Seconds into the clip at which the event sits.</summary>
    public float time { get; }
    public AnimatorStateInfo animatorStateInfo { get; }
}
