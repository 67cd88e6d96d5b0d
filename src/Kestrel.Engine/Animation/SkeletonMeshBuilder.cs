using System.Numerics;

namespace Kestrel.Engine;

/// <summary>One drawn slot: its four corners in skeleton space (bottom-left, top-left, top-right, bottom-right), their texture coordinates and its colour.</summary>
public struct SkeletonQuad
{
    public Vector2 p0, p1, p2, p3;
    public Vector2 uv0, uv1, uv2, uv3;
    public Color32 color;
}

/// <summary>
/// Turns a posed skeleton into quads, one per shown slot with a resolved sprite, in draw order; the
/// runtimes copy them into their meshes. The buffer is kept between builds.
/// </summary>
public sealed class SkeletonMeshBuilder
{
    private SkeletonQuad[] m_Quads = new SkeletonQuad[16];
    private int m_Count;

    public ReadOnlySpan<SkeletonQuad> Quads => m_Quads.AsSpan(0, m_Count);

    /// <summary>Builds the quads of <paramref name="skeleton"/> (world transforms must be up to date), each slot's colour multiplied by <paramref name="tint"/>.</summary>
    public ReadOnlySpan<SkeletonQuad> Build(Skeleton skeleton, Color tint)
    {
        m_Count = 0;
        var texture = skeleton.Data.Texture;
        var slots = skeleton.Slots;
        var skeletonTint = tint * skeleton.Color;
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (!slot.Visible || slot.Attachment is not { Sprite: { } sprite } a || !ReferenceEquals(sprite.texture, texture)) continue;
            if (m_Count == m_Quads.Length) Array.Resize(ref m_Quads, m_Quads.Length * 2);
            ref var q = ref m_Quads[m_Count++];
            var bone = slot.Bone;
            float ba = bone.A, bb = bone.B, bc = bone.C, bd = bone.D, bx = bone.WorldX, by = bone.WorldY;
            var o = a.Offsets;
            q.p0 = new Vector2(ba * o[0].X + bb * o[0].Y + bx, bc * o[0].X + bd * o[0].Y + by);
            q.p1 = new Vector2(ba * o[1].X + bb * o[1].Y + bx, bc * o[1].X + bd * o[1].Y + by);
            q.p2 = new Vector2(ba * o[2].X + bb * o[2].Y + bx, bc * o[2].X + bd * o[2].Y + by);
            q.p3 = new Vector2(ba * o[3].X + bb * o[3].Y + bx, bc * o[3].X + bd * o[3].Y + by);
            var uv = a.UVs;
            q.uv0 = uv[0];
            q.uv1 = uv[1];
            q.uv2 = uv[2];
            q.uv3 = uv[3];
            q.color = (skeletonTint * slot.Color * a.Color).ToColor32();
        }
        return Quads;
    }
}
