using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// The full-screen cover of a tutorial step: it darkens everything except a rectangular or round hole over
/// the element the player must press. A focus call starts the hole at canvas size and every frame shrinks it
/// towards the element. Clicks inside the hole are reported to the script's callback (true) and then passed
/// on to the element below; clicks elsewhere are reported (false) and go no further. The hole is cut by the
/// cover images' materials; an image without a material of its own is given one with the guide's programs.
/// </summary>
public class UIGuideHelper : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    private static readonly int s_Center = Shader.PropertyToID("_Center");
    private static readonly int s_SliderX = Shader.PropertyToID("_SliderX");
    private static readonly int s_SliderY = Shader.PropertyToID("_SliderY");
    private static readonly int s_Slider = Shader.PropertyToID("_Slider");
    private static readonly int s_CanvasToScreen = Shader.PropertyToID("_CanvasToScreen");

    private GameObject? m_Target;
    [SerializeField] private Image? m_RectCoverImage;
    [SerializeField] private Image? m_CircleCoverImage;
    private Material? m_RectMaterial;
    private Material? m_CircleMaterial;
    private float m_OffsetX, m_OffsetY;
    private float m_CurrentX, m_CurrentY;
    private float m_Radius, m_CurrentRadius;
    private float xVelocity, yVelocity, shrinkVelocity;
    private Vector3 m_TargetPos;
    private bool isClickUI = true;
    [SerializeField] private bool m_isCanClick = true;
    [SerializeField] private float m_speed = 0.001f;
    private readonly Vector3[] m_Corners = new Vector3[4];
    private Canvas? m_Canvas;
    private LuaFunction? m_ClickCallback;

    private readonly List<RaycastResult> m_Hits = [];
    private bool m_Passing;

    /// <summary>The parent's canvas, looked up on first use.</summary>
    public Canvas? canvas
    {
        get
        {
            if (m_Canvas == null)
                m_Canvas = (transform.parent ?? transform).gameObject.GetComponentInParent<Canvas>();
            return m_Canvas;
        }
    }

    public Image? rectCoverImage { get => m_RectCoverImage; set => m_RectCoverImage = value; }

    public Image? circleCoverImage { get => m_CircleCoverImage; set => m_CircleCoverImage = value; }

    /// <summary>Whether clicks, presses and releases on the cover are handled at all.</summary>
    public bool isCanClick { get => m_isCanClick; set => m_isCanClick = value; }

    /// <summary>Smoothing time of the hole's animation, in seconds.</summary>
    public float Speed { get => m_speed; set => m_speed = value; }

    /// <summary>The focused element, or null.</summary>
    internal GameObject? Target => m_Target;

    /// <summary>What the last focus call said about the element; nothing depends on it.</summary>
    internal bool IsClickUI => isClickUI;

    protected override void Start()
    {
        if (m_RectCoverImage != null)
        {
            m_RectMaterial = CoverMaterial(m_RectCoverImage, GuideMaskShaders.Rect);
            m_RectMaterial.SetFloat(s_SliderX, 0);
            m_RectMaterial.SetFloat(s_SliderY, 0);
        }
        if (m_CircleCoverImage != null)
        {
            m_CircleMaterial = CoverMaterial(m_CircleCoverImage, GuideMaskShaders.Circle);
            m_CircleMaterial.SetFloat(s_Slider, 0);
        }
        UpdateCanvasMapping();
    }

    /// <summary>Stores <paramref name="isUI"/>, then focuses on the target's rectangle.</summary>
    public void FocusOnRect(RectTransform targetRectTransform, bool isUI)
    {
        isClickUI = isUI;
        FocusOn(targetRectTransform);
    }

    /// <summary>A rectangular hole over the target, starting at least as large as the canvas.</summary>
    public void FocusOn(RectTransform targetRectTransform)
    {
        ArgumentNullException.ThrowIfNull(targetRectTransform);
        var cv = RequireCanvas();
        if (cv is null) return;
        m_Target = targetRectTransform.gameObject;
        targetRectTransform.GetWorldCorners(m_Corners);
        var c0 = WorldToCanvasPos(cv, m_Corners[0]);
        m_OffsetX = Vector2.Distance(c0, WorldToCanvasPos(cv, m_Corners[3])) * 0.5f;
        m_OffsetY = Vector2.Distance(c0, WorldToCanvasPos(cv, m_Corners[1])) * 0.5f;

        var canvasRect = (RectTransform)cv.transform;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(canvasRect, Xy(WorldCentre()), null, out var p);
        m_TargetPos = new Vector3(p, 0);
        var centre = new Vector2(p.X, p.Y + VerticalCorrection());
        if (m_RectCoverImage != null) m_RectMaterial = CoverMaterial(m_RectCoverImage, GuideMaskShaders.Rect);
        m_RectMaterial?.SetVector(s_Center, new Vector4(centre, 0, 0));

        canvasRect.GetWorldCorners(m_Corners);
        for (int k = 0; k < 4; k++)
        {
            float d = Vector2.Distance(WorldToCanvasPos(cv, m_Corners[k]), centre);
            if (k % 2 == 1) m_CurrentY = Math.Max(d, m_CurrentY);
            else m_CurrentX = Math.Max(d, m_CurrentX);
        }
        m_RectMaterial?.SetFloat(s_SliderX, m_CurrentX);
        m_RectMaterial?.SetFloat(s_SliderY, m_CurrentY);
        UpdateCanvasMapping();
    }

    /// <summary>A round hole over the target (radius: half its diagonal), starting at least as large as the canvas.</summary>
    public void FocusOnCircle(RectTransform targetRectTransform, bool isUI)
    {
        ArgumentNullException.ThrowIfNull(targetRectTransform);
        isClickUI = isUI;
        var cv = RequireCanvas();
        if (cv is null) return;
        m_Target = targetRectTransform.gameObject;
        targetRectTransform.GetWorldCorners(m_Corners);
        m_Radius = Vector2.Distance(WorldToCanvasPos(cv, m_Corners[0]), WorldToCanvasPos(cv, m_Corners[2])) * 0.5f;
        var q = WorldToCanvasPos(cv, WorldCentre());
        if (m_CircleCoverImage != null) m_CircleMaterial = CoverMaterial(m_CircleCoverImage, GuideMaskShaders.Circle);
        m_CircleMaterial?.SetVector(s_Center, new Vector4(q.X, q.Y + VerticalCorrection(), 0, 0));
        if (cv.transform is RectTransform canvasRect)
        {
            canvasRect.GetWorldCorners(m_Corners);
            foreach (var corner in m_Corners)
                m_CurrentRadius = Math.Max(Vector2.Distance(WorldToCanvasPos(cv, corner), q), m_CurrentRadius);
        }
        m_CircleMaterial?.SetFloat(s_Slider, m_CurrentRadius);
        UpdateCanvasMapping();
    }

    /// <summary>No focus: every click is outside, and both holes close.</summary>
    public void ClearFocus()
    {
        m_Target = null;
        m_OffsetX = m_OffsetY = m_CurrentX = m_CurrentY = 0.1f;
        if (m_RectMaterial != null)
        {
            m_RectMaterial.SetFloat(s_SliderX, 0.1f);
            m_RectMaterial.SetFloat(s_SliderY, 0.1f);
        }
        m_Radius = m_CurrentRadius = 0;
        m_CircleMaterial?.SetFloat(s_Slider, 0);
    }

    /// <summary>The centre of the last rectangle focus in canvas coordinates, before the vertical correction.</summary>
    public Vector3 GetTargetPos() => m_TargetPos;

    /// <summary>The Lua function called with true (inside the hole) or false on every click; the previous one is released.</summary>
    public void SetClickCallback(LuaFunction? func)
    {
        if (ReferenceEquals(func, m_ClickCallback)) return;
        m_ClickCallback?.Dispose();
        m_ClickCallback = func;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!m_isCanClick) return;
        if (CheckClickArea(eventData))
        {
            CallBack(true);
            PassEvent(eventData, ExecuteEvents.pointerClickHandler);
        }
        else
        {
            CallBack(false);
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (m_isCanClick && CheckClickArea(eventData)) PassEvent(eventData, ExecuteEvents.pointerDownHandler);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (m_isCanClick && CheckClickArea(eventData)) PassEvent(eventData, ExecuteEvents.pointerUpHandler);
    }

    /// <summary>Whether the event's screen position lies in the focused element's rectangle, as the UI camera sees it.</summary>
    public bool CheckClickArea(PointerEventData? eventData)
    {
        if (m_Target == null || eventData is null) return false;
        if (m_Target.transform is not RectTransform rt) return false;
        return RectTransformUtility.RectangleContainsScreenPoint(rt, eventData.position, UICamera(m_Target));
    }

    protected override void Update()
    {
        UpdateCanvasMapping();
        float dt = Time.deltaTime;
        float x = Smooth(m_CurrentX, m_OffsetX, ref xVelocity, dt);
        float y = Smooth(m_CurrentY, m_OffsetY, ref yVelocity, dt);
        if (m_RectMaterial != null)
        {
            if (!Approximately(x, m_CurrentX))
            {
                m_CurrentX = x;
                m_RectMaterial.SetFloat(s_SliderX, x);
            }
            if (!Approximately(y, m_CurrentY))
            {
                m_CurrentY = y;
                m_RectMaterial.SetFloat(s_SliderY, y);
            }
        }
        float r = Smooth(m_CurrentRadius, m_Radius, ref shrinkVelocity, dt);
        if (!Approximately(r, m_CurrentRadius))
        {
            m_CurrentRadius = r;
            m_CircleMaterial?.SetFloat(s_Slider, r);
        }
    }

    protected override void OnDestroy()
    {
        m_ClickCallback?.Dispose();
        m_ClickCallback = null;
    }

    /// <summary>
    /// Hands the event to the focused element: to its own handler when it has one, otherwise to the first
    /// object under the pointer, below the cover, that handles it. Errors on the way are swallowed.
    /// </summary>
    private void PassEvent<T>(PointerEventData? data, ExecuteEvents.EventFunction<T> function) where T : class, IEventSystemHandler
    {
        if (data is null || m_Passing) return;
        m_Passing = true;
        try
        {
            if (ExecuteEvents.Execute(m_Target, data, function)) return;
            var es = EventSystem.current;
            if (es == null) return;
            es.RaycastAll(data, m_Hits);
            var current = data.pointerCurrentRaycast.gameObject;
            if (current == null) return;
            // Stable: hits of one sorting order keep the event system's topmost-first order.
            foreach (var hit in m_Hits.OrderByDescending(h => h.sortingOrder).ToArray())
            {
                var go = hit.gameObject;
                if (go == null || ReferenceEquals(go, current) || go.transform.IsChildOf(transform)) continue;
                if (ExecuteEvents.Execute(go, data, function)) break;
            }
        }
        catch (Exception)
        {
            // Passing a click on is best effort: the cover itself must keep working.
        }
        finally
        {
            m_Hits.Clear();
            m_Passing = false;
        }
    }

    private void CallBack(bool inside)
    {
        var f = m_ClickCallback;
        if (f is null || !f.IsAlive) return;
        try { f.Run(inside); }
        catch (Exception e) { ScriptCallbacks.Report(e); }
    }

    /// <summary>A world point's x and y taken as a screen point, in the canvas rectangle's local coordinates (through the canvas object's own camera, if any).</summary>
    private static Vector2 WorldToCanvasPos(Canvas canvas, Vector3 world)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)canvas.transform, Xy(world), canvas.GetComponent<Camera>(), out var p);
        return p;
    }

    /// <summary>The centre of the corners in <see cref="m_Corners"/>.</summary>
    private Vector3 WorldCentre()
    {
        var c0 = m_Corners[0];
        return new Vector3(c0.X + (m_Corners[3].X - c0.X) * 0.5f, c0.Y + (m_Corners[1].Y - c0.Y) * 0.5f, 0);
    }

    /// <summary>Moves the hole's centre for a cover whose parent does not reach the top of its own parent.</summary>
    private float VerticalCorrection()
    {
        if (transform.parent is not RectTransform parent || parent.parent is not RectTransform grandparent) return 0f;
        return -(1 - parent.anchorMax.Y) * grandparent.rect.height * 0.5f;
    }

    private Canvas? RequireCanvas()
    {
        var cv = canvas;
        if (cv == null || cv.transform is not RectTransform)
        {
            Log.Error($"UIGuideHelper '{name}' is not under a canvas: the focus is not set");
            return null;
        }
        return cv;
    }

    /// <summary>The image's own material; an image drawing with the shared default one gets a guide material of its own first.</summary>
    private static Material CoverMaterial(Image image, Shader shader)
    {
        if (ReferenceEquals(image.material, image.defaultMaterial))
            image.material = new Material(shader) { name = shader.name + " (" + image.name + ")" };
        return image.material;
    }

    /// <summary>Tells the cover programs where canvas units lie on the target, for the canvas as it is drawn now.</summary>
    private void UpdateCanvasMapping()
    {
        if (m_RectMaterial is null && m_CircleMaterial is null) return;
        var cv = canvas;
        if (cv == null || cv.transform is not RectTransform canvasRect) return;
        var cam = DrawingCamera(cv);
        var origin = RectTransformUtility.WorldToScreenPoint(cam, canvasRect.TransformPoint(Vector3.Zero));
        var ux = RectTransformUtility.WorldToScreenPoint(cam, canvasRect.TransformPoint(Vector3.UnitX)) - origin;
        var uy = RectTransformUtility.WorldToScreenPoint(cam, canvasRect.TransformPoint(Vector3.UnitY)) - origin;
        var mapping = new Vector4(origin.X, origin.Y, ux.Length(), uy.Length());
        if (m_RectMaterial != null && m_RectMaterial.GetVector(s_CanvasToScreen) != mapping) m_RectMaterial.SetVector(s_CanvasToScreen, mapping);
        if (m_CircleMaterial != null && m_CircleMaterial.GetVector(s_CanvasToScreen) != mapping) m_CircleMaterial.SetVector(s_CanvasToScreen, mapping);
    }

    /// <summary>
    /// The camera the focused element is seen through: the form manager's UI camera, which draws the game's
    /// UI; without a form manager (or a camera on it), the one drawing the element's canvas (none for overlay canvases).
    /// </summary>
    private static Camera? UICamera(GameObject target)
    {
        var formCamera = UIFormManager.Instance != null ? UIFormManager.Instance.UICamera : null;
        if (formCamera != null) return formCamera;
        var cv = target.GetComponentInParent<Canvas>();
        return cv == null ? null : DrawingCamera(cv);
    }

    private static Camera? DrawingCamera(Canvas cv)
    {
        var root = cv.rootCanvas;
        return root.renderMode switch
        {
            RenderMode.ScreenSpaceCamera => root.worldCamera,
            RenderMode.WorldSpace => root.worldCamera != null ? root.worldCamera : Camera.main,
            _ => null,
        };
    }

    /// <summary>One step of a critically damped spring from <paramref name="current"/> towards <paramref name="target"/>; never overshoots.</summary>
    private float Smooth(float current, float target, ref float velocity, float dt)
    {
        float t = Math.Max(0.0001f, m_speed);
        float omega = 2f / t;
        float u = omega * dt;
        float e = 1f / (1f + u + 0.48f * u * u + 0.235f * u * u * u);
        float change = current - target;
        float k = (velocity + omega * change) * dt;
        velocity = (velocity - omega * k) * e;
        float result = target + (change + k) * e;
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = 0;
        }
        return result;
    }

    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < Math.Max(1e-6f * Math.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);
}
