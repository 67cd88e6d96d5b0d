namespace Kestrel.Engine.Tweening;

/// <summary>Plays the running tweens once per frame; the frame loop calls it after the routines resume.</summary>
internal static class TweenRunner
{
    private static readonly List<Tween> s_Tweens = [];

    public static IReadOnlyList<Tween> Running => s_Tweens;

    public static void Add(Tween tween) => s_Tweens.Add(tween);

    public static void Step()
    {
        if (s_Tweens.Count == 0) return;
        float scaled = Time.deltaTime, unscaled = Time.unscaledDeltaTime;
        int frame = Time.frameCount;
        // Tweens made while this runs (by callbacks) start with the next frame.
        int count = s_Tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = s_Tweens[i];
            if (t.IsKilled || t.Parent is not null) continue;
            float dt = t.BornFrame == frame ? 0 : t.ignoreTimeScale ? unscaled : scaled;
            try
            {
                t.Advance(dt);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                t.Kill();
            }
        }
        s_Tweens.RemoveAll(static t => t.IsKilled || t.Parent is not null);
    }

    /// <summary>Forgets every tween without calling back (the engine starts over).</summary>
    public static void Reset() => s_Tweens.Clear();
}
