/*
 * Works out by reflection which hook methods of Behaviour a type overrides and packs the answer
 * into one HookMask value. HookTable.Of tests the hooks through Overrides when a type is first
 * asked for, then serves later requests from s_Masks. The cache key is the exact type, so a
 * derived class has its own entry, which also counts overrides it inherits from classes between it
 * and Behaviour.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrel.Engine;

[Flags]
internal enum HookMask
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Gui = 8,
    TriggerEnter = 1 << 4,
    TriggerStay = 1 << 5,
    TriggerExit = 1 << 6,
    CollisionEnter = 1 << 7,
    CollisionStay = 1 << 8,
    CollisionExit = 1 << 9,
    TriggerEnter2D = 1 << 10,
    TriggerStay2D = 1 << 11,
    TriggerExit2D = 1 << 12,
    CollisionEnter2D = 1 << 13,
    CollisionStay2D = 1 << 14,
    CollisionExit2D = 1 << 15,
}

/// <summary>Which per-frame and physics hooks a behaviour type overrides, so the engine calls only those.</summary>
internal static class HookTable
{
    private static readonly ConcurrentDictionary<Type, HookMask> s_Masks = new();

    /// <summary>
    /// The result depends on the type alone, so threads that race to build it get equal masks. A
    /// type overriding Update and OnTriggerEnter, for example, gets 1 | 16 = 17.
    /// </summary>
    public static HookMask Of(Type type) => s_Masks.GetOrAdd(type, static t =>
    {
        var mask = HookMask.None;
        if (Overrides(t, "Update")) mask |= HookMask.Update;
        if (Overrides(t, "FixedUpdate")) mask |= HookMask.FixedUpdate;
        if (Overrides(t, "LateUpdate")) mask |= HookMask.LateUpdate;
        if (Overrides(t, "OnGUI")) mask |= HookMask.Gui;
        if (Overrides(t, "OnTriggerEnter", typeof(Collider))) mask |= HookMask.TriggerEnter;
        if (Overrides(t, "OnTriggerStay", typeof(Collider))) mask |= HookMask.TriggerStay;
        if (Overrides(t, "OnTriggerExit", typeof(Collider))) mask |= HookMask.TriggerExit;
        if (Overrides(t, "OnCollisionEnter", typeof(Collision))) mask |= HookMask.CollisionEnter;
        if (Overrides(t, "OnCollisionStay", typeof(Collision))) mask |= HookMask.CollisionStay;
        if (Overrides(t, "OnCollisionExit", typeof(Collision))) mask |= HookMask.CollisionExit;
        if (Overrides(t, "OnTriggerEnter2D", typeof(Collider2D))) mask |= HookMask.TriggerEnter2D;
        if (Overrides(t, "OnTriggerStay2D", typeof(Collider2D))) mask |= HookMask.TriggerStay2D;
        if (Overrides(t, "OnTriggerExit2D", typeof(Collider2D))) mask |= HookMask.TriggerExit2D;
        if (Overrides(t, "OnCollisionEnter2D", typeof(Collision2D))) mask |= HookMask.CollisionEnter2D;
        if (Overrides(t, "OnCollisionStay2D", typeof(Collision2D))) mask |= HookMask.CollisionStay2D;
        if (Overrides(t, "OnCollisionExit2D", typeof(Collision2D))) mask |= HookMask.CollisionExit2D;
        return mask;
    });

    private static bool Overrides(Type t, string method, params Type[] parameters)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters);
        // The base definition must belong to Behaviour, so a method that only shares the name, or
        // hides the hook with "new", does not count. The last test rejects types that merely
        // inherit Behaviour's own version.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
