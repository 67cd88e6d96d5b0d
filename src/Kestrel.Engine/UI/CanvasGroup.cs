using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// Settings for everything under its object: an alpha that multiplies down the tree, whether ray casts
/// may hit it, and whether its controls take input. <see cref="ignoreParentGroups"/> stops the groups
/// above from counting.
/// </summary>
public sealed class CanvasGroup : UIBehaviour, ICanvasRaycastFilter
{
    [SerializeField] private float m_Alpha = 1f;
    [SerializeField] private bool m_Interactable = true;
    [SerializeField] private bool m_BlocksRaycasts = true;
    [SerializeField] private bool m_IgnoreParentGroups;

    public float alpha
    {
        get => m_Alpha;
        set { var v = Math.Clamp(value, 0f, 1f); if (v == m_Alpha) return; m_Alpha = v; Changed(); }
    }

    public bool interactable
    {
        get => m_Interactable;
        set { if (value == m_Interactable) return; m_Interactable = value; Changed(); }
    }

    /// <summary>False: ray casts pass through the graphics under this group.</summary>
    public bool blocksRaycasts
    {
        get => m_BlocksRaycasts;
        set { if (value == m_BlocksRaycasts) return; m_BlocksRaycasts = value; Changed(); }
    }

    public bool ignoreParentGroups
    {
        get => m_IgnoreParentGroups;
        set { if (value == m_IgnoreParentGroups) return; m_IgnoreParentGroups = value; Changed(); }
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => m_BlocksRaycasts;

    protected override void OnEnable() => Changed();
    protected override void OnDisable() => Changed();

    private void Changed()
    {
        UISystem.MarkOrderDirty();
        if (!IsAttached || !gameObject.activeInHierarchy) return;
        foreach (var ui in gameObject.GetComponentsInChildren<UIBehaviour>())
            if (ui.isActiveAndEnabled) World.Guard(ui.OnCanvasGroupChanged);
    }

    /// <summary>The alpha that reaches <paramref name="t"/>: the product of the enabled groups above it up to one that ignores its parents.</summary>
    public static float InheritedAlpha(Transform t)
    {
        float a = 1f;
        for (var cur = t; cur is not null; cur = cur.parent)
        {
            foreach (var g in cur.gameObject.GetComponents<CanvasGroup>())
            {
                if (!g.isActiveAndEnabled) continue;
                a *= g.m_Alpha;
                if (g.m_IgnoreParentGroups) return a;
            }
        }
        return a;
    }

    /// <summary>Whether the groups above <paramref name="t"/> let its controls take input.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var cur = t; cur is not null; cur = cur.parent)
        {
            foreach (var g in cur.gameObject.GetComponents<CanvasGroup>())
            {
                if (!g.isActiveAndEnabled) continue;
                if (!g.m_Interactable) return false;
                if (g.m_IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}
