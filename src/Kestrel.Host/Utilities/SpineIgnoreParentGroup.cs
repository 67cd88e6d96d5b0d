using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel;

/// <summary>
/// Lets a skeleton graphic under canvas groups take its fade from another group: its own group ignores
/// the groups above, and while following, the graphic's colour alpha is the target group's alpha.
/// </summary>
public sealed class SpineIgnoreParentGroup : Behaviour
{
    public CanvasGroup? m_TargetGroup;
    public SkeletonGraphic? m_SelfMaterial;
    public bool m_IsChange;
    public bool m_IsChangeInAwake;

    protected override void Awake() => m_IsChange = m_IsChangeInAwake;

    protected override void Start()
    {
        var own = GetComponent<CanvasGroup>();
        if (own != null) own.ignoreParentGroups = true;
        m_SelfMaterial = GetComponentInChildren<SkeletonGraphic>();
    }

    /// <summary>Follows the group on <paramref name="canvasObj"/> with the first skeleton graphic in <paramref name="skeletonObj"/> or below it.</summary>
    public void SetGroupAndSkeletonGraphic(GameObject? canvasObj, GameObject? skeletonObj)
    {
        m_TargetGroup = canvasObj == null ? null : canvasObj.GetComponent<CanvasGroup>();
        m_SelfMaterial = skeletonObj == null ? null : skeletonObj.GetComponentInChildren<SkeletonGraphic>();
        if (m_SelfMaterial == null)
        {
            Log.Error("对象没有spine动画控件:" + (skeletonObj == null ? "null" : skeletonObj.name));
            m_IsChange = false;
        }
        else if (m_TargetGroup == null)
        {
            Log.Error("对象没有动画组:" + (canvasObj == null ? "null" : canvasObj.name));
            m_IsChange = false;
        }
    }

    /// <summary>Starts or stops following; when stopping, the graphic's alpha becomes <paramref name="alpha"/>.</summary>
    public void SetGraphicAlpha(bool change, float alpha)
    {
        m_IsChange = change;
        if (!change && m_SelfMaterial != null) SetAlpha(m_SelfMaterial, alpha);
    }

    protected override void Update()
    {
        if (m_IsChange && m_SelfMaterial != null && m_TargetGroup != null) SetAlpha(m_SelfMaterial, m_TargetGroup.alpha);
    }

    private static void SetAlpha(SkeletonGraphic graphic, float alpha)
    {
        var c = graphic.color;
        c.a = alpha;
        graphic.color = c;
    }
}
