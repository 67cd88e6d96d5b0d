using System.Numerics;

namespace Kestrel.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything, its rectangle fitted to the window.</summary>
    ScreenSpaceOverlay = 0,
    /// <summary>Fitted to a camera's view at <see cref="Canvas.planeDistance"/> and drawn by that camera.</summary>
    ScreenSpaceCamera = 1,
    /// <summary>Placed in the world like any object and drawn by its camera (or the main camera).</summary>
    WorldSpace = 2,
}

/// <summary>Vertex data beyond position, colour and the first texture coordinate that a canvas hands to shaders.</summary>
[Flags]
public enum AdditionalCanvasShaderChannels
{
    None = 0,
    TexCoord1 = 1,
    TexCoord2 = 2,
    TexCoord3 = 4,
    Normal = 8,
    Tangent = 16,
}

/// <summary>
/// The area UI graphics are drawn in. Root canvases are drawn by sorting layer and sorting order; a
/// nested canvas draws in its parent's order unless it overrides the sorting. Inside one canvas,
/// graphics draw in hierarchy order.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    [SerializeField] private RenderMode m_RenderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] private int m_SortingOrder;
    [SerializeField] private bool m_OverrideSorting;
    [SerializeField] private string m_SortingLayerName = "Default";
    [SerializeField] private float m_ScaleFactor = 1f;
    [SerializeField] private AdditionalCanvasShaderChannels m_AdditionalShaderChannels;

    public Camera? worldCamera;
    public float planeDistance = 100f;
    public float referencePixelsPerUnit = 100f;
    public bool pixelPerfect;

    /// <summary>Raised in the layout pass before meshes are rebuilt.</summary>
    public static event Action? willRenderCanvases;

    public RenderMode renderMode
    {
        get => m_RenderMode;
        set { if (m_RenderMode == value) return; m_RenderMode = value; UISystem.MarkOrderDirty(); FitRoot(); }
    }

    public int sortingOrder
    {
        get => m_SortingOrder;
        set { if (m_SortingOrder == value) return; m_SortingOrder = value; UISystem.MarkOrderDirty(); }
    }

    /// <summary>A nested canvas with this set is drawn by its own sorting order instead of its parent's.</summary>
    public bool overrideSorting
    {
        get => m_OverrideSorting;
        set { if (m_OverrideSorting == value) return; m_OverrideSorting = value; UISystem.MarkOrderDirty(); }
    }

    public string sortingLayerName
    {
        get => m_SortingLayerName;
        set { value ??= "Default"; if (m_SortingLayerName == value) return; m_SortingLayerName = value; UISystem.MarkOrderDirty(); }
    }

    public int sortingLayerID => SortingLayer.GetLayerValueFromName(m_SortingLayerName);

    /// <summary>UI units to pixels (set by a <see cref="CanvasScaler"/>).</summary>
    public float scaleFactor
    {
        get => m_ScaleFactor;
        set { var v = value <= 0 ? 1 : value; if (m_ScaleFactor == v) return; m_ScaleFactor = v; FitRoot(); }
    }

    public AdditionalCanvasShaderChannels additionalShaderChannels
    {
        get => m_AdditionalShaderChannels;
        set => m_AdditionalShaderChannels = value;
    }

    /// <summary>The position of this canvas in the last drawing order (0 first).</summary>
    public int renderOrder { get; internal set; }

    /// <summary>True when no enabled canvas is above this one.</summary>
    public bool isRootCanvas => ParentCanvas() is null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas() is { } p) c = p;
            return c;
        }
    }

    internal Canvas? ParentCanvas()
    {
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c is not null && c.isActiveAndEnabled) return c;
        }
        return null;
    }

    /// <summary>The sorting order this canvas draws at: its own when it is a root or overrides, else its parent's.</summary>
    internal int EffectiveSortingOrder => isRootCanvas || m_OverrideSorting ? m_SortingOrder : ParentCanvas()!.EffectiveSortingOrder;

    /// <summary>The camera that draws this canvas, or null for overlay drawing.</summary>
    internal Camera? RenderCamera
    {
        get
        {
            var root = rootCanvas;
            return root.m_RenderMode switch
            {
                RenderMode.ScreenSpaceCamera => root.worldCamera is { } c && c.isActiveAndEnabled ? c : null,
                RenderMode.WorldSpace => root.worldCamera is { } w && w.isActiveAndEnabled ? w : Camera.main,
                _ => null,
            };
        }
    }

    /// <summary>Pixel size of what the canvas is fitted to: the camera's target, or the window.</summary>
    public Rect pixelRect
    {
        get
        {
            var cam = m_RenderMode == RenderMode.ScreenSpaceCamera ? worldCamera : null;
            return cam is not null ? new Rect(0, 0, cam.pixelWidth, cam.pixelHeight) : new Rect(0, 0, Screen.width, Screen.height);
        }
    }

    public static void ForceUpdateCanvases() => UISystem.RunLayoutPass();

    internal static void RaiseWillRender() => willRenderCanvases?.Invoke();

    protected override void OnEnable()
    {
        UISystem.Register(this);
        FitRoot();
    }

    protected override void OnDisable() => UISystem.Unregister(this);

    protected internal override void OnTransformParentChanged()
    {
        UISystem.MarkOrderDirty();
        FitRoot();
    }

    /// <summary>Fits a root canvas's rectangle to the screen (or its camera's view); world-space canvases keep theirs.</summary>
    internal void FitRoot()
    {
        if (!isActiveAndEnabled || !isRootCanvas || m_RenderMode == RenderMode.WorldSpace) return;
        if (transform is not RectTransform rt) return;
        var px = pixelRect;
        float s = m_ScaleFactor;
        var size = new Vector2(px.width / s, px.height / s);
        var cam = m_RenderMode == RenderMode.ScreenSpaceCamera ? worldCamera : null;
        Vector3 worldCentre;
        float worldPerUnit;
        Quaternion rotation = Quaternion.Identity;
        if (cam is null)
        {
            worldCentre = new Vector3(px.width / 2, px.height / 2, 0);
            worldPerUnit = s;
        }
        else
        {
            var ct = cam.transform;
            worldCentre = ct.position + ct.forward * planeDistance;
            rotation = ct.rotation;
            float worldHeight = cam.orthographic ? cam.orthographicSize * 2 : 2 * planeDistance * MathF.Tan(cam.fieldOfView * MathUtil.Deg2Rad / 2);
            worldPerUnit = worldHeight / Math.Max(1, px.height) * s;
        }
        var parentT = rt.parent;
        var local = parentT is null ? worldCentre : Vector3.Transform(worldCentre, parentT.worldToLocalMatrix);
        if (rt.localScale != new Vector3(worldPerUnit, worldPerUnit, worldPerUnit)) rt.localScale = new Vector3(worldPerUnit, worldPerUnit, worldPerUnit);
        if (rt.rotation != rotation) rt.rotation = rotation;
        rt.SetPlacement(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(local.X, local.Y), size);
        if (rt.localPosition.Z != local.Z) rt.localPosition = new Vector3(rt.localPosition.X, rt.localPosition.Y, local.Z);
    }
}
