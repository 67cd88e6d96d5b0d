namespace Kestrel.Engine.Tweening;

/// <summary>How a tween with more than one loop plays the next loop.</summary>
public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart = 0,
    /// <summary>Loops alternate forwards and backwards.</summary>
    Yoyo = 1,
}
