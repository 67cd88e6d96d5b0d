using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel;

/// <summary>
/// Keeps a UI node over exactly the screen's safe area (clear of a phone's notch, rounded corners and
/// home bar), as fractional anchors of the whole screen. On a device of the form manager's special
/// notch list it uses a fixed area instead: the full width and the lower 96 % of the height.
/// </summary>
public sealed class SafeAreaRect : Behaviour
{
    /// <summary>The share of the screen's height a special device keeps (its top 4 % is given up).</summary>
    public const float SPECIAL_HEIGHT = 0.96f;

    /// <summary>Fit again every frame; when false, only in the editor (elsewhere once, at creation).</summary>
    public bool UpdateEveryFrame = true;

    private RectTransform? _rectTf;
    private Rect _lastSafeArea;
    private Rect _specialSafeArea = SpecialArea();
    private bool m_Forced;

    protected override void Awake()
    {
        _rectTf = transform as RectTransform;
        if (_rectTf == null) Log.Error($"SafeAreaRect on '{name}' needs a RectTransform: the node is not fitted");
        _specialSafeArea = SpecialArea();
        UpdateRect();
    }

    protected override void Update()
    {
        if (UpdateEveryFrame || Application.isEditor) UpdateRect();
    }

    /// <summary>Fits the node to the platform's safe area, or to the special area on a special device.</summary>
    public void UpdateRect()
    {
        var safeArea = Screen.safeArea;
        var manager = UIFormManager.Instance;
        ApplySafeArea(manager != null && manager.IsSpecialDevice() ? _specialSafeArea : safeArea);
    }

    /// <summary>Fits the node again; with <paramref name="force"/> even when the area has not changed.</summary>
    public void Refresh(bool force)
    {
        m_Forced |= force;
        UpdateRect();
    }

    /// <summary>Sets the node's anchors to <paramref name="rect"/> (screen pixels) over the whole screen; nothing when it is the area last applied.</summary>
    public void ApplySafeArea(Rect rect)
    {
        if (_rectTf == null) return;
        if (rect == _lastSafeArea && !m_Forced) return;
        m_Forced = false;
        _rectTf.anchoredPosition = Vector2.Zero;
        _rectTf.sizeDelta = Vector2.Zero;
        float w = Screen.width, h = Screen.height;
        _rectTf.anchorMin = new Vector2(rect.x / w, rect.y / h);
        _rectTf.anchorMax = new Vector2((rect.x + rect.width) / w, (rect.y + rect.height) / h);
        _lastSafeArea = rect;
    }

    private static Rect SpecialArea() => new(0, 0, Screen.width, Screen.height * SPECIAL_HEIGHT);
}
