using System.Numerics;

namespace Kestrel.Engine.Tests.Physics;

/// <summary>Counts fixed steps (its fixed-step hook runs before the physics step) and moves kinematic bodies by a fixed amount per step.</summary>
public sealed class Stepper : Behaviour
{
    public static int Step;
    public Rigidbody? Body;
    public Rigidbody2D? Body2D;
    public Vector3 PerStep;
    public int MoveFrom = 1;
    public int MoveSteps = int.MaxValue;

    /// <summary>Runs frames until <paramref name="n"/> more fixed steps have run (a new stepper starts counting in its second frame).</summary>
    public static void Run(int n)
    {
        int target = Step + n;
        for (int frames = 0; Step < target; frames++)
        {
            Assert.True(frames < 10 * n + 10, "no stepper counts the fixed steps");
            EngineLoop.RunFrame();
        }
    }

    protected override void FixedUpdate()
    {
        Step++;
        if (Step < MoveFrom || Step - MoveFrom >= MoveSteps) return;
        Body?.MovePosition(Body.position + PerStep);
        Body2D?.MovePosition(Body2D.position + new Vector2(PerStep.X, PerStep.Y));
    }
}

/// <summary>Writes every physics report its object receives as "step hook other" lines, and keeps the collision records.</summary>
public class ContactLog : Behaviour
{
    public readonly List<string> Lines = [];
    public readonly List<Collision> Collisions = [];
    public readonly List<Collision2D> Collisions2D = [];

    private void Note(string hook, Component? other) => Lines.Add($"{Stepper.Step} {hook} {(other == null ? "(gone)" : other.name)}");

    protected override void OnTriggerEnter(Collider other) => Note("trigger-enter", other);
    protected override void OnTriggerStay(Collider other) => Note("trigger-stay", other);
    protected override void OnTriggerExit(Collider other) => Note("trigger-exit", other);
    protected override void OnCollisionEnter(Collision c) { Collisions.Add(c); Note("collision-enter", c.collider); }
    protected override void OnCollisionStay(Collision c) { Collisions.Add(c); Note("collision-stay", c.collider); }
    protected override void OnCollisionExit(Collision c) { Collisions.Add(c); Note("collision-exit", c.collider); }
    protected override void OnTriggerEnter2D(Collider2D other) => Note("trigger-enter-2d", other);
    protected override void OnTriggerStay2D(Collider2D other) => Note("trigger-stay-2d", other);
    protected override void OnTriggerExit2D(Collider2D other) => Note("trigger-exit-2d", other);
    protected override void OnCollisionEnter2D(Collision2D c) { Collisions2D.Add(c); Note("collision-enter-2d", c.collider); }
    protected override void OnCollisionStay2D(Collision2D c) { Collisions2D.Add(c); Note("collision-stay-2d", c.collider); }
    protected override void OnCollisionExit2D(Collision2D c) { Collisions2D.Add(c); Note("collision-exit-2d", c.collider); }

    /// <summary>The lines with runs of stays folded: "4 trigger-enter Zone", "5-7 trigger-stay Zone", "8 trigger-exit Zone".</summary>
    public string[] Folded()
    {
        var result = new List<string>();
        int i = 0;
        while (i < Lines.Count)
        {
            var parts = Lines[i].Split(' ', 2);
            int first = int.Parse(parts[0]), last = first;
            int j = i + 1;
            while (j < Lines.Count && Lines[j].Split(' ', 2) is var p && p[1] == parts[1] && int.Parse(p[0]) == last + 1)
            {
                last++;
                j++;
            }
            result.Add(first == last ? Lines[i] : $"{first}-{last} {parts[1]}");
            i = j;
        }
        return [.. result];
    }
}

/// <summary>Hears only trigger entries, and fails on them when told to.</summary>
public sealed class EnterOnly : Behaviour
{
    public int Entries;
    public bool Throw;

    protected override void OnTriggerEnter(Collider other)
    {
        Entries++;
        if (Throw) throw new InvalidOperationException("listener failed");
    }
}
