namespace Kestrel.Engine;

/// <summary>The frame loop's entry to physics: one step of both worlds per fixed step, and a clean slate when the engine restarts.</summary>
internal static class PhysicsSimulation
{
    public static void Step(float dt)
    {
        PhysicsWorld3D.Step(dt);
        PhysicsWorld2D.Step(dt);
    }

    public static void Reset()
    {
        PhysicsWorld3D.Reset();
        PhysicsWorld2D.Reset();
        Physics.ResetSettings();
        Physics2D.ResetSettings();
    }
}
