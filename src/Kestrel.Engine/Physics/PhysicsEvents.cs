namespace Kestrel.Engine;

/// <summary>Delivers a physics report to the enabled behaviours of one object that override its hook.</summary>
internal static class PhysicsEvents
{
    public enum Phase { Enter, Stay, Exit }

    public static HookMask TriggerHook(Phase p, bool twoD) => (p, twoD) switch
    {
        (Phase.Enter, false) => HookMask.TriggerEnter,
        (Phase.Stay, false) => HookMask.TriggerStay,
        (Phase.Exit, false) => HookMask.TriggerExit,
        (Phase.Enter, true) => HookMask.TriggerEnter2D,
        (Phase.Stay, true) => HookMask.TriggerStay2D,
        _ => HookMask.TriggerExit2D,
    };

    public static HookMask CollisionHook(Phase p, bool twoD) => (p, twoD) switch
    {
        (Phase.Enter, false) => HookMask.CollisionEnter,
        (Phase.Stay, false) => HookMask.CollisionStay,
        (Phase.Exit, false) => HookMask.CollisionExit,
        (Phase.Enter, true) => HookMask.CollisionEnter2D,
        (Phase.Stay, true) => HookMask.CollisionStay2D,
        _ => HookMask.CollisionExit2D,
    };

    /// <summary>Whether some enabled behaviour of <paramref name="go"/> listens to <paramref name="hook"/>.</summary>
    public static bool Wants(GameObject? go, HookMask hook)
    {
        if (go is null || go.IsDestroyed) return false;
        foreach (var c in go.Components)
            if (c is Behaviour b && (b.Hooks & hook) != 0 && b.isActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Calls the hook on each listening behaviour; one that throws is logged and the others still hear.</summary>
    public static void Send(GameObject go, HookMask hook, object report)
    {
        if (!Wants(go, hook)) return;
        foreach (var c in go.Components.ToArray())
        {
            if (c is not Behaviour b || (b.Hooks & hook) == 0 || !b.isActiveAndEnabled) continue;
            try { b.InvokePhysics(hook, report); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>The objects that hear about a collider: its own, and its body's when that is another.</summary>
    public static void Targets(Component collider, Component? body, out GameObject first, out GameObject? second)
    {
        first = collider.gameObject;
        second = body is not null && !ReferenceEquals(body.gameObject, first) ? body.gameObject : null;
    }
}
