using System.Numerics;
using Kestrel.Engine.UI;

namespace Kestrel.Engine;

/// <summary>
/// A skeleton drawn as a UI graphic: each frame it advances its <see cref="AnimationState"/>, poses its
/// <see cref="Skeleton"/> and rebuilds its mesh, one quad per shown slot, with the skeleton's origin at the
/// rectangle's pivot and one skeleton unit per UI unit. The graphic's colour tints every slot; canvas
/// groups, masks and clips apply as to any graphic.
/// </summary>
public class SkeletonGraphic : MaskableGraphic
{
    /// <summary>The skeleton drawn.</summary>
    public SkeletonData? skeletonDataAsset;

    /// <summary>The animation started on track 0 when the graphic is initialised (empty: none).</summary>
    public string startingAnimation = "";
    public bool startingLoop;

    /// <summary>Multiplies the speed of the animation state.</summary>
    public float timeScale = 1;

    /// <summary>While set, the frame does not advance the animation.</summary>
    public bool freeze;

    /// <summary>Advance by real time, unaffected by the game's time scale.</summary>
    public bool unscaledTime;

    private readonly SkeletonMeshBuilder m_Builder = new();
    private Skeleton? m_Skeleton;
    private AnimationState? m_State;

    public Skeleton? Skeleton => m_Skeleton;
    public AnimationState? AnimationState => m_State;
    public SkeletonData? SkeletonData => skeletonDataAsset is { IsDestroyed: false } d ? d : null;

    /// <summary>Whether a skeleton and an animation state exist.</summary>
    public bool IsValid => m_Skeleton is not null && m_State is not null;

    public override Texture mainTexture => SkeletonData?.Texture ?? Texture2D.whiteTexture;

    protected override void Awake() => Initialize(false);

    /// <summary>
    /// Makes the skeleton and animation state from <see cref="skeletonDataAsset"/>, in the setup pose,
    /// and starts <see cref="startingAnimation"/>. Without <paramref name="overwrite"/> an existing state
    /// is kept; with it everything is made anew (listeners of the old state no longer hear anything).
    /// </summary>
    public void Initialize(bool overwrite)
    {
        if (IsValid && !overwrite) return;
        Clear();
        if (SkeletonData is not { } data) return;
        m_Skeleton = new Skeleton(data);
        m_State = new AnimationState(data);
        if (!string.IsNullOrEmpty(startingAnimation))
        {
            if (data.FindAnimation(startingAnimation) is { } anim) m_State.SetAnimation(0, anim, startingLoop);
            else Log.Warning($"SkeletonGraphic '{name}': skeleton '{data.name}' has no animation '{startingAnimation}'");
        }
        Update(0);
        SetAllDirty();
    }

    /// <summary>Forgets the skeleton and the animation state.</summary>
    public void Clear()
    {
        m_Skeleton = null;
        m_State = null;
        SetVerticesDirty();
    }

    protected override void Update()
    {
        if (freeze) return;
        Update(unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
    }

    /// <summary>Advances the animation by <paramref name="deltaTime"/> seconds (times <see cref="timeScale"/>), poses the skeleton and marks the mesh for rebuilding.</summary>
    public void Update(float deltaTime)
    {
        if (m_Skeleton is not { } skeleton || m_State is not { } state) return;
        state.Update(deltaTime * timeScale);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        SetVerticesDirty();
    }

    /// <summary>Rebuilds the mesh now for the pre-render stage (other stages have nothing to do for a skeleton).</summary>
    public void Rebuild(CanvasUpdate update)
    {
        if (update != CanvasUpdate.PreRender) return;
        SetVerticesDirty();
        Rebuild();
    }

    protected internal override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (m_Skeleton is not { } skeleton) return;
        foreach (ref readonly var q in m_Builder.Build(skeleton, color))
        {
            int start = vh.currentVertCount;
            vh.AddVert(new Vector3(q.p0, 0), q.color, q.uv0);
            vh.AddVert(new Vector3(q.p1, 0), q.color, q.uv1);
            vh.AddVert(new Vector3(q.p2, 0), q.color, q.uv2);
            vh.AddVert(new Vector3(q.p3, 0), q.color, q.uv3);
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
        }
    }
}
