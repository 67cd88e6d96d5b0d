namespace Kestrel;

/// <summary>What a quad of a rich text's mesh draws.</summary>
public enum CharType
{
    /// <summary>A glyph.</summary>
    Normal = 0,
    UnderWire = 1,
    DeleteWire = 2,
}
