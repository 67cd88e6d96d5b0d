using System.Numerics;

namespace Kestrel.Engine.UI;

public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }

public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }

/// <summary>Everything the text generator needs to lay a text out in a rectangle.</summary>
public struct TextGenerationSettings
{
    public Font? font;
    public Color color;
    public int fontSize;
    public float lineSpacing;
    public bool richText;
    public FontStyle fontStyle;
    public TextAnchor textAnchor;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize;
    public int resizeTextMaxSize;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;
    /// <summary>The rectangle's size; the text is placed in (-pivot × extents) to ((1 − pivot) × extents).</summary>
    public Vector2 generationExtents;
    public Vector2 pivot;
}

/// <summary>Where one character of the shown text sits: the pen position on its line's baseline and its advance.</summary>
public struct UICharInfo
{
    public Vector2 cursorPos;
    public float charWidth;
}

/// <summary>One laid-out line: its first character, height, top edge and the extra space below it.</summary>
public struct UILineInfo
{
    public int startCharIdx;
    public int height;
    public float topY;
    public float leading;
}
