using System.Numerics;
using Kestrel.Engine.Rendering;

namespace Kestrel.Engine;

/// <summary>
/// An armature drawn in the world by the cameras: each frame it advances its animation and draws one
/// quad per shown slot, <see cref="pixelsPerUnit"/> skeleton units to a world unit, each slot
/// <see cref="zSpace"/> nearer the camera than the one before it. Every slot has a display object, a child
/// named after it (made when missing, kept when the template has it): deactivating that object hides the
/// slot, which is how parts of a character are switched from outside.
/// </summary>
public sealed class ArmatureComponent : Renderer
{
    /// <summary>The skeleton the armature is made of.</summary>
    public SkeletonData? skeletonData;

    /// <summary>Played when the armature is made (empty: none).</summary>
    public string animationName = "";

    /// <summary>Passes of <see cref="animationName"/>: 0 or less loops without end.</summary>
    public int playTimes;

    /// <summary>Multiplies the speed of the animation.</summary>
    public float timeScale = 1;

    public float pixelsPerUnit = 100;

    /// <summary>World units between the planes of consecutive slots (towards the camera), so that later slots cover earlier ones.</summary>
    public float zSpace = 0.001f;

    /// <summary>Tints every slot.</summary>
    public Color color = Color.white;

    private readonly SkeletonMeshBuilder m_Builder = new();
    private Armature? m_Armature;
    private GameObject?[] m_Displays = [];
    private Vertex3D[] m_Vertices = [];
    private int[] m_Indices = [];
    private int m_QuadCount;

    public Armature? armature => m_Armature;
    public ArmatureAnimation? animation => m_Armature?.animation;

    protected override void Awake() => Build();

    /// <summary>Makes the armature anew from <see cref="skeletonData"/> (listeners added before are dropped) and plays <see cref="animationName"/>.</summary>
    public void Build()
    {
        m_Armature = null;
        m_Displays = [];
        if (skeletonData is not { IsDestroyed: false } data) return;
        m_Armature = new Armature(data);
        var slots = m_Armature.skeleton.Slots;
        m_Displays = new GameObject?[slots.Count];
        for (int i = 0; i < slots.Count; i++)
        {
            var name = slots[i].Data.Name;
            m_Displays[i] = transform.Find(name)?.gameObject ?? new GameObject(name, null, transform);
        }
        if (!string.IsNullOrEmpty(animationName)) m_Armature.animation.Play(animationName, playTimes);
        m_Armature.AdvanceTime(0);
        SyncDisplays();
    }

    /// <summary>The display object of the named slot, or null.</summary>
    public GameObject? GetSlotDisplay(string slotName)
    {
        if (m_Armature is null) return null;
        var slots = m_Armature.skeleton.Slots;
        for (int i = 0; i < slots.Count; i++)
            if (slots[i].Data.Name == slotName) return m_Displays[i];
        return null;
    }

    public void AddDBEventListener(string type, ArmatureEventListener listener) => m_Armature?.AddEventListener(type, listener);
    public void RemoveDBEventListener(string type, ArmatureEventListener listener) => m_Armature?.RemoveEventListener(type, listener);
    public bool HasDBEventListener(string type) => m_Armature?.HasEventListener(type) ?? false;

    protected override void Update()
    {
        if (m_Armature is null) return;
        m_Armature.AdvanceTime(Time.deltaTime * timeScale);
        SyncDisplays();
    }

    private void SyncDisplays()
    {
        var slots = m_Armature!.skeleton.Slots;
        for (int i = 0; i < slots.Count; i++)
            slots[i].Visible = m_Displays[i] is not { } d || d.IsDestroyed || d.activeSelf;
    }

    /// <summary>Builds the world-space vertices of the current pose; returns the number of quads.</summary>
    internal int BuildVertices()
    {
        m_QuadCount = 0;
        if (m_Armature is null) return 0;
        var quads = m_Builder.Build(m_Armature.skeleton, color);
        if (m_Vertices.Length < quads.Length * 4)
        {
            m_Vertices = new Vertex3D[quads.Length * 4];
            m_Indices = new int[quads.Length * 6];
        }
        float k = pixelsPerUnit > 0 ? 1 / pixelsPerUnit : 1;
        for (int i = 0; i < quads.Length; i++)
        {
            ref readonly var q = ref quads[i];
            float z = -i * zSpace;
            int v = i * 4;
            m_Vertices[v] = new Vertex3D(new Vector3(q.p0 * k, z), q.color, q.uv0);
            m_Vertices[v + 1] = new Vertex3D(new Vector3(q.p1 * k, z), q.color, q.uv1);
            m_Vertices[v + 2] = new Vertex3D(new Vector3(q.p2 * k, z), q.color, q.uv2);
            m_Vertices[v + 3] = new Vertex3D(new Vector3(q.p3 * k, z), q.color, q.uv3);
            int t = i * 6;
            (m_Indices[t], m_Indices[t + 1], m_Indices[t + 2]) = (v, v + 1, v + 2);
            (m_Indices[t + 3], m_Indices[t + 4], m_Indices[t + 5]) = (v + 2, v + 3, v);
        }
        return m_QuadCount = quads.Length;
    }

    internal ReadOnlySpan<Vertex3D> Vertices => m_Vertices.AsSpan(0, m_QuadCount * 4);

    internal override void Draw(IGraphicsDevice device, Camera camera)
    {
        if (m_Armature?.skeleton.Data.Texture is not { } texture) return;
        int quads = BuildVertices();
        if (quads == 0) return;
        var mat = sharedMaterial;
        bool own = mat is not null && !mat.IsPlainDefault;
        if (own) mat!.Apply(device, 0);
        device.DrawTriangles3D(texture.GetHandle(device), m_Vertices.AsSpan(0, quads * 4), m_Indices.AsSpan(0, quads * 6), transform.localToWorldMatrix);
        if (own) device.SetShader(ShaderHandle.None, default);
    }

    protected override void OnDestroy() => m_Armature = null;
}
