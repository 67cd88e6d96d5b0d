namespace Kestrel;

/// <summary>A line drawn along a run of rich text: under it, or through its middle.</summary>
public enum WireType
{
    UnderWire = 0,
    DeleteWire = 1,
}
