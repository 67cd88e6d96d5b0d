using System.Numerics;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tweening;

/// <summary>
/// Makes tweens and controls the running ones. Every maker starts a tween from the current value to
/// <c>endValue</c> over <c>duration</c> seconds and returns it for further settings, for example
/// <c>transform.MoveLocalY(200, 0.5f).SetEase(Ease.InOutQuad).OnComplete(done)</c>. Tweens of a
/// transform, graphic or canvas group die with it. Scripts call the same methods:
/// <c>Tweens.MoveLocalY(t, 200, 0.5):SetEase(Ease.InOutQuad)</c>.
/// </summary>
public static class Tweens
{
    /// <summary>The curve of new tweens (sequences start linear).</summary>
    public static Ease defaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Moves to a world position.</summary>
    public static Tween Move(this Transform target, Vector3 endValue, float duration) =>
        Start(target, () => target.position, v => target.position = v, endValue, duration, Lerp);

    public static Tween MoveLocal(this Transform target, Vector3 endValue, float duration) =>
        Start(target, () => target.localPosition, v => target.localPosition = v, endValue, duration, Lerp);

    /// <summary>Moves along the local x axis only.</summary>
    public static Tween MoveLocalX(this Transform target, float endValue, float duration) =>
        Start(target, () => target.localPosition.X, x => target.localPosition = target.localPosition with { X = x }, endValue, duration, Lerp);

    /// <summary>Moves along the local y axis only.</summary>
    public static Tween MoveLocalY(this Transform target, float endValue, float duration) =>
        Start(target, () => target.localPosition.Y, y => target.localPosition = target.localPosition with { Y = y }, endValue, duration, Lerp);

    /// <summary>Moves a UI rectangle's anchored position.</summary>
    public static Tween MoveAnchored(this RectTransform target, Vector2 endValue, float duration) =>
        Start(target, () => target.anchoredPosition, v => target.anchoredPosition = v, endValue, duration, Lerp);

    public static Tween Scale(this Transform target, Vector3 endValue, float duration) =>
        Start(target, () => target.localScale, v => target.localScale = v, endValue, duration, Lerp);

    /// <summary>Scales to the same factor on all three axes.</summary>
    public static Tween Scale(this Transform target, float endValue, float duration) =>
        Scale(target, new Vector3(endValue), duration);

    /// <summary>Turns the world rotation to Euler angles <paramref name="endEuler"/> (degrees) the shortest way.</summary>
    public static Tween Rotate(this Transform target, Vector3 endEuler, float duration) =>
        Start(target, () => target.rotation, q => target.rotation = q, MathUtil.Euler(endEuler), duration, Slerp);

    public static Tween RotateLocal(this Transform target, Vector3 endEuler, float duration) =>
        Start(target, () => target.localRotation, q => target.localRotation = q, MathUtil.Euler(endEuler), duration, Slerp);

    /// <summary>Fades a graphic's own colour alpha.</summary>
    public static Tween Fade(this Graphic target, float endValue, float duration) =>
        Start(target, () => target.color.a, a => target.color = target.color with { a = a }, endValue, duration, Lerp);

    public static Tween Fade(this CanvasGroup target, float endValue, float duration) =>
        Start(target, () => target.alpha, a => target.alpha = a, endValue, duration, Lerp);

    /// <summary>Changes a graphic's colour, alpha included.</summary>
    public static Tween Tint(this Graphic target, Color endValue, float duration) =>
        Start(target, () => target.color, c => target.color = c, endValue, duration, Lerp);

    /// <summary>Tweens any number, read and written through <paramref name="getter"/> and <paramref name="setter"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Start(null, Checked(getter), Checked(setter), endValue, duration, Lerp);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Start(null, Checked(getter), Checked(setter), endValue, duration, Lerp);

    /// <summary>Hands the numbers from <paramref name="from"/> to <paramref name="to"/> to <paramref name="onValue"/>.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        return Run(new FixedValueTween<float>(from, to, duration, onValue, Lerp));
    }

    /// <summary>An empty sequence, playing from the next frame; add its parts right away.</summary>
    public static Sequence Sequence() => Run(new Sequence());

    /// <summary>
    /// Kills the running tweens of <paramref name="target"/> (of a scene object: also those of its
    /// components), completing them first with <paramref name="complete"/>. Returns how many.
    /// </summary>
    public static int Kill(EngineObject? target, bool complete = false)
    {
        if (target is null) return 0;
        int n = 0;
        foreach (var t in TweenRunner.Running.ToArray())
        {
            if (t.IsKilled || !Targets(t, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Kills every running tween; returns how many.</summary>
    public static int KillAll(bool complete = false)
    {
        int n = 0;
        foreach (var t in TweenRunner.Running.ToArray())
        {
            if (t.IsKilled || t.Parent is not null) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Whether a running tween animates <paramref name="target"/> (or one of its components).</summary>
    public static bool IsTweening(EngineObject? target) =>
        target is not null && TweenRunner.Running.Any(t => !t.IsKilled && t.Parent is null && Targets(t, target));

    private static bool Targets(Tween t, EngineObject target) =>
        t.target is { } own && (ReferenceEquals(own, target) || target is GameObject go && own is Component c && !c.IsDestroyed && ReferenceEquals(c.gameObject, go));

    private static Tween Start<T>(EngineObject? target, Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> mix)
    {
        if (target is not null && target.IsDestroyed) throw new ArgumentException("The object to tween has been destroyed.", nameof(target));
        return Run(new ValueTween<T>(getter, setter, endValue, duration, mix, target));
    }

    private static T Run<T>(T tween) where T : Tween
    {
        TweenRunner.Add(tween);
        return tween;
    }

    private static Func<T> Checked<T>(Func<T> f) => f ?? throw new ArgumentNullException(nameof(f));
    private static Action<T> Checked<T>(Action<T> f) => f ?? throw new ArgumentNullException(nameof(f));

    private static float Lerp(float a, float b, float k) => a + (b - a) * k;
    private static Vector2 Lerp(Vector2 a, Vector2 b, float k) => a + (b - a) * k;
    private static Vector3 Lerp(Vector3 a, Vector3 b, float k) => a + (b - a) * k;
    private static Color Lerp(Color a, Color b, float k) => a + (b - a) * k;

    private static Quaternion Slerp(Quaternion a, Quaternion b, float k)
    {
        // Both ends on the same side, so the turn is the short one.
        if (Quaternion.Dot(a, b) < 0) b = -b;
        return Quaternion.Normalize(Quaternion.Slerp(a, b, k));
    }
}
