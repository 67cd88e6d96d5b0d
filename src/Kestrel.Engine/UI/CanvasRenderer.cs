namespace Kestrel.Engine.UI;

/// <summary>
/// The drawing state of one graphic apart from its mesh: a colour (and alpha) multiplied into it when
/// drawn (transitions and fades change this, not the graphic's colour) and a cull flag.
/// </summary>
public sealed class CanvasRenderer
{
    private Color m_Color = Color.white;

    public Color GetColor() => m_Color;
    public void SetColor(Color color) => m_Color = color;
    public float GetAlpha() => m_Color.a;
    public void SetAlpha(float alpha) => m_Color.a = alpha;

    /// <summary>When true the graphic is neither drawn nor hit by ray casts.</summary>
    public bool cull { get; set; }

    /// <summary>The group alpha the graphic was last drawn with (product of its canvas groups).</summary>
    public float GetInheritedAlpha() => InheritedAlpha;

    internal float InheritedAlpha { get; set; } = 1f;
}
