using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// Base of everything drawn on a canvas. A graphic builds its mesh in <see cref="OnPopulateMesh"/>
/// whenever it was marked dirty (the rebuild runs in the frame's UI layout pass), lets the mesh effects on
/// its object change it, and is drawn with its material and main texture in its canvas's order.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    private static Material? s_DefaultMaterial;

    [SerializeField] private Material? m_Material;
    [SerializeField] private Color m_Color = Color.white;
    [SerializeField] private bool m_RaycastTarget = true;
    [SerializeField] private Vector4 m_RaycastPadding;

    private readonly CanvasRenderer m_CanvasRenderer = new();
    private readonly UIMesh m_Mesh = new();
    private bool m_VerticesDirty = true;
    private Canvas? m_Canvas;
    private int m_CanvasVersion = -1;
    private Action? m_OnDirtyVertices, m_OnDirtyMaterial, m_OnDirtyLayout;

    /// <summary>The material of graphics that have none of their own: the built-in UI program.</summary>
    public static Material defaultGraphicMaterial => s_DefaultMaterial ??= new Material(BuiltinShaders.DefaultShader) { name = "Default UI Material" };

    public virtual Color color
    {
        get => m_Color;
        set { if (m_Color == value) return; m_Color = value; SetVerticesDirty(); }
    }

    /// <summary>Whether pointer ray casts can hit this graphic.</summary>
    public virtual bool raycastTarget
    {
        get => m_RaycastTarget;
        set { if (m_RaycastTarget == value) return; m_RaycastTarget = value; UISystem.MarkOrderDirty(); }
    }

    /// <summary>Shrinks (positive) or grows (negative) the hit area: left, bottom, right, top.</summary>
    public Vector4 raycastPadding
    {
        get => m_RaycastPadding;
        set => m_RaycastPadding = value;
    }

    public virtual Material defaultMaterial => defaultGraphicMaterial;

    /// <summary>The graphic's own material, or the default one.</summary>
    public virtual Material material
    {
        get => m_Material is { IsDestroyed: false } m ? m : defaultMaterial;
        set { if (ReferenceEquals(m_Material, value)) return; m_Material = value; SetMaterialDirty(); }
    }

    /// <summary>The material after every material modifier (masks, effects) on the object had its say.</summary>
    public virtual Material materialForRendering
    {
        get
        {
            var m = material;
            foreach (var c in gameObject.Components)
            {
                if (c is not IMaterialModifier mod || c.IsDestroyed || c is Behaviour { isActiveAndEnabled: false }) continue;
                m = mod.GetModifiedMaterial(m);
            }
            return m;
        }
    }

    /// <summary>The texture drawn: the material's main texture, or plain white.</summary>
    public virtual Texture mainTexture => material.mainTexture ?? Texture2D.whiteTexture;

    public CanvasRenderer canvasRenderer => m_CanvasRenderer;

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"'{name}' has no rectangle transform; UI graphics need one.");

    /// <summary>The nearest enabled canvas above (or on) the object.</summary>
    public Canvas? canvas
    {
        get
        {
            int v = World.HierarchyVersion ^ (UISystem.OrderVersion << 16);
            if (m_CanvasVersion != v || m_Canvas is null || m_Canvas.IsDestroyed)
            {
                m_Canvas = FindCanvas();
                m_CanvasVersion = v;
            }
            return m_Canvas;
        }
    }

    private Canvas? FindCanvas()
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c is not null && c.isActiveAndEnabled) return c;
        }
        return null;
    }

    /// <summary>The position of this graphic in the last drawing order (-1 when it was not drawn).</summary>
    public int depth { get; internal set; } = -1;

    internal UIMesh Mesh => m_Mesh;
    internal bool VerticesDirty => m_VerticesDirty;

    public void RegisterDirtyVerticesCallback(Action action) => m_OnDirtyVertices += action;
    public void UnregisterDirtyVerticesCallback(Action action) => m_OnDirtyVertices -= action;
    public void RegisterDirtyMaterialCallback(Action action) => m_OnDirtyMaterial += action;
    public void UnregisterDirtyMaterialCallback(Action action) => m_OnDirtyMaterial -= action;
    public void RegisterDirtyLayoutCallback(Action action) => m_OnDirtyLayout += action;
    public void UnregisterDirtyLayoutCallback(Action action) => m_OnDirtyLayout -= action;

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>Rebuilds the mesh in the next layout pass.</summary>
    public virtual void SetVerticesDirty()
    {
        m_VerticesDirty = true;
        m_OnDirtyVertices?.Invoke();
    }

    public virtual void SetMaterialDirty()
    {
        UISystem.MarkOrderDirty();
        m_OnDirtyMaterial?.Invoke();
    }

    /// <summary>Tells layout listeners that the graphic's preferred size may have changed.</summary>
    public virtual void SetLayoutDirty()
    {
        if (transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
        m_OnDirtyLayout?.Invoke();
    }

    /// <summary>Builds the mesh now if it is dirty (the layout pass calls it).</summary>
    public virtual void Rebuild()
    {
        if (m_VerticesDirty) UpdateGeometry();
    }

    protected virtual void UpdateGeometry()
    {
        m_VerticesDirty = false;
        var vh = UISystem.SharedVertexHelper;
        vh.Clear();
        if (transform is RectTransform rt && rt.rect.width >= 0 && rt.rect.height >= 0)
            OnPopulateMesh(vh);
        foreach (var c in gameObject.Components)
        {
            if (c is IMeshModifier mod && (c is not Behaviour b || b.isActiveAndEnabled))
                mod.ModifyMesh(vh);
        }
        vh.FillMesh(m_Mesh);
        vh.Clear();
    }

    /// <summary>Fills <paramref name="vh"/> with the graphic's mesh; the default is one quad over the rectangle in the graphic's colour.</summary>
    protected internal virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        var c = (Color32)m_Color;
        vh.Clear();
        vh.AddQuad(new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMax), c, Vector2.Zero, Vector2.One);
    }

    /// <summary>The rectangle the mesh covers, in local coordinates.</summary>
    public Rect GetPixelAdjustedRect() => transform is RectTransform rt ? rt.rect : default;

    /// <summary>
    /// Whether a screen point that lies in the rectangle counts as a hit: the filters on this object and
    /// above it (canvas groups, masks, hit-shape components) may refuse it.
    /// </summary>
    public virtual bool Raycast(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return false;
        bool ignoreParentGroups = false;
        bool continueTraversal = true;
        for (Transform? t = transform; t is not null; t = continueTraversal ? t.parent : null)
        {
            foreach (var comp in t.gameObject.Components)
            {
                if (comp is Canvas { overrideSorting: true } cv && cv.isActiveAndEnabled) continueTraversal = false;
                if (comp is not ICanvasRaycastFilter filter) continue;
                if (comp is Behaviour { isActiveAndEnabled: false }) continue;
                bool valid = true;
                if (comp is CanvasGroup group)
                {
                    if (!ignoreParentGroups && group.ignoreParentGroups)
                    {
                        ignoreParentGroups = true;
                        valid = filter.IsRaycastLocationValid(sp, eventCamera);
                    }
                    else if (!ignoreParentGroups)
                    {
                        valid = filter.IsRaycastLocationValid(sp, eventCamera);
                    }
                }
                else
                {
                    valid = filter.IsRaycastLocationValid(sp, eventCamera);
                }
                if (!valid) return false;
            }
        }
        return true;
    }

    /// <summary>Fades the draw colour (not <see cref="color"/>) to <paramref name="targetColor"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB = true)
    {
        var from = m_CanvasRenderer.GetColor();
        var to = targetColor;
        if (!useRGB) { to.r = from.r; to.g = from.g; to.b = from.b; }
        if (!useAlpha) to.a = from.a;
        UISystem.StartColorTween(this, from, to, duration, ignoreTimeScale);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var to = m_CanvasRenderer.GetColor();
        to.a = alpha;
        UISystem.StartColorTween(this, m_CanvasRenderer.GetColor(), to, duration, ignoreTimeScale);
    }

    protected override void OnEnable()
    {
        UISystem.Register(this);
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        UISystem.Unregister(this);
        depth = -1;
    }

    protected internal override void OnRectTransformDimensionsChange() => SetVerticesDirty();

    protected internal override void OnTransformParentChanged()
    {
        m_CanvasVersion = -1;
        SetAllDirty();
    }
}
