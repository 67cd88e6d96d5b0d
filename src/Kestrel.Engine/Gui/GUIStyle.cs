namespace Kestrel.Engine;

public enum TextAnchor
{
    UpperLeft = 0, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>How an immediate-mode label looks: text colour, size and placement in its rectangle.</summary>
public sealed class GUIStyle
{
    public int fontSize = 16;
    public Color textColor = Color.white;
    public TextAnchor alignment = TextAnchor.UpperLeft;

    public GUIStyle() { }

    public GUIStyle(GUIStyle other)
    {
        fontSize = other.fontSize;
        textColor = other.textColor;
        alignment = other.alignment;
    }
}
