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
    public static void Send<T>(GameObject go, HookMask hook, T arg)
    {
        if (!Wants(go, hook)) return;
        foreach (var c in go.Components.ToArray())
        {
            if (c is not Behaviour b || (b.Hooks & hook) == 0 || !b.isActiveAndEnabled) continue;
            try { Invoke(b, hook, arg); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private static void Invoke<T>(Behaviour b, HookMask hook, T arg)
    {
        switch (hook)
        {
            case HookMask.TriggerEnter: b.OnTriggerEnter((Collider)(object)arg!); break;
            case HookMask.TriggerStay: b.OnTriggerStay((Collider)(object)arg!); break;
            case HookMask.TriggerExit: b.OnTriggerExit((Collider)(object)arg!); break;
            case HookMask.CollisionEnter: b.OnCollisionEnter((Collision)(object)arg!); break;
            case HookMask.CollisionStay: b.OnCollisionStay((Collision)(object)arg!); break;
            case HookMask.CollisionExit: b.OnCollisionExit((Collision)(object)arg!); break;
            case HookMask.TriggerEnter2D: b.OnTriggerEnter2D((Collider2D)(object)arg!); break;
            case HookMask.TriggerStay2D: b.OnTriggerStay2D((Collider2D)(object)arg!); break;
            case HookMask.TriggerExit2D: b.OnTriggerExit2D((Collider2D)(object)arg!); break;
            case HookMask.CollisionEnter2D: b.OnCollisionEnter2D((Collision2D)(object)arg!); break;
            case HookMask.CollisionStay2D: b.OnCollisionStay2D((Collision2D)(object)arg!); break;
            case HookMask.CollisionExit2D: b.OnCollisionExit2D((Collision2D)(object)arg!); break;
        }
    }

    /// <summary>The objects that hear about a collider: its own, and its body's when that is another.</summary>
    public static void Targets(Component collider, Component? body, out GameObject first, out GameObject? second)
    {
        first = collider.gameObject;
        second = body is not null && !ReferenceEquals(body.gameObject, first) ? body.gameObject : null;
    }
}
