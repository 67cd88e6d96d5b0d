/*
 * Turns keyed times into the local rotation, position and scale of a skeleton's bones. Each Apply
 * has Sample blend the two keys around the time, combines the result with the bone's setup value
 * and writes it to the bone. World transforms stay stale until Skeleton.UpdateWorldTransform runs
 * afterwards.
 */
namespace Kestrel.Engine;

/// <summary>A keyed property of one bone: <see cref="Stride"/> numbers per key.</summary>
public abstract class BoneTimeline : Timeline
{
    private protected readonly KeyCurves m_Curves;
    /// <summary>
    /// Packed key after key: with a stride of 2, key 3 has its numbers at 6 and 7.
    /// </summary>
    private protected readonly float[] m_Values;

    private protected BoneTimeline(int boneIndex, KeyCurves curves, float[] values)
    {
        BoneIndex = boneIndex;
        m_Curves = curves;
        m_Values = values;
    }

    /// <summary>
    /// Indexes Skeleton.Bones, which keeps the order of SkeletonData.Bones.
    /// </summary>
    public int BoneIndex { get; }
    private protected abstract int Stride { get; }
    public override float Duration => m_Curves.LastTime;

    /// <summary>The keyed value <paramref name="i"/> (of the stride) at <paramref name="time"/>; false before the first key.</summary>
    private protected bool Sample(float time, out float a, out float b)
    {
        a = b = 0;
        // Callers answer false with the setup pose, so a late first key doesn't affect the bone
        // early.
        if (time < m_Curves.FirstTime) return false;
        int k = m_Curves.KeyAt(time), s = Stride;
        a = m_Values[k * s];
        if (s > 1) b = m_Values[k * s + 1];
        // The last key has no successor to blend with, so its value holds from then on.
        if (k >= m_Curves.Count - 1) return true;
        float p = m_Curves.Percent(k, time);
        if (p == 0) return true;
        a = Mix(a, m_Values[(k + 1) * s], p);
        // Blends linearly without Mix, so an override of Mix affects only the first number.
        if (s > 1) b += (m_Values[(k + 1) * s + 1] - b) * p;
        return true;
    }

    private protected virtual float Mix(float from, float to, float p) => from + (to - from) * p;
}

/// <summary>Degrees added to the bone's setup rotation; between keys the shorter way round.</summary>
public sealed class RotateTimeline : BoneTimeline
{
    internal RotateTimeline(int boneIndex, KeyCurves curves, float[] angles) : base(boneIndex, curves, angles) { }

    private protected override int Stride => 1;

    private protected override float Mix(float from, float to, float p)
    {
        // From 350 to 10 the difference is -340, which becomes 20; halfway gives 360, not 180. The
        // result isn't wrapped to one turn.
        float d = (to - from) % 360;
        if (d > 180) d -= 360;
        else if (d < -180) d += 360;
        return from + d * p;
    }

    internal override void Apply(Skeleton skeleton, float time)
    {
        var bone = skeleton.Bones[BoneIndex];
        // Assigned from the setup value, not added to the current one, so repeated calls don't
        // accumulate.
        bone.Rotation = bone.Data.Rotation + (Sample(time, out var a, out _) ? a : 0);
    }

    internal override void SetToSetup(Skeleton skeleton) => skeleton.Bones[BoneIndex].Rotation = skeleton.Bones[BoneIndex].Data.Rotation;
}

/// <summary>An offset added to the bone's setup position.</summary>
public sealed class TranslateTimeline : BoneTimeline
{
    internal TranslateTimeline(int boneIndex, KeyCurves curves, float[] xy) : base(boneIndex, curves, xy) { }

    private protected override int Stride => 2;

    internal override void Apply(Skeleton skeleton, float time)
    {
        var bone = skeleton.Bones[BoneIndex];
        bool keyed = Sample(time, out var x, out var y);
        bone.X = bone.Data.X + (keyed ? x : 0);
        bone.Y = bone.Data.Y + (keyed ? y : 0);
    }

    internal override void SetToSetup(Skeleton skeleton)
    {
        var bone = skeleton.Bones[BoneIndex];
        bone.X = bone.Data.X;
        bone.Y = bone.Data.Y;
    }
}

/// <summary>Factors the bone's setup scale is multiplied by.</summary>
public sealed class ScaleTimeline : BoneTimeline
{
    internal ScaleTimeline(int boneIndex, KeyCurves curves, float[] xy) : base(boneIndex, curves, xy) { }

    private protected override int Stride => 2;

    internal override void Apply(Skeleton skeleton, float time)
    {
        var bone = skeleton.Bones[BoneIndex];
        bool keyed = Sample(time, out var x, out var y);
        // Without a key the neutral factor is 1, since 0 would collapse the bone. Setup 2 keyed
        // 1.5 gives 3.
        bone.ScaleX = bone.Data.ScaleX * (keyed ? x : 1);
        bone.ScaleY = bone.Data.ScaleY * (keyed ? y : 1);
    }

    internal override void SetToSetup(Skeleton skeleton)
    {
        var bone = skeleton.Bones[BoneIndex];
        bone.ScaleX = bone.Data.ScaleX;
        bone.ScaleY = bone.Data.ScaleY;
    }
}
