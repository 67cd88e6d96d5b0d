using Kestrel.Engine;

namespace Kestrel;

/// <summary>One underline or strike-through segment of a line, in line-local x.</summary>
public class WireData
{
    public WireType wireType = WireType.UnderWire;
    public float beginX;
    public float endX;
    public Color32 uColor = new(0, 0, 255, 255);
}
