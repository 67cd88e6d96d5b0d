using System.Numerics;
using System.Runtime.InteropServices;

namespace Kestrel.Engine.Rendering;

/// <summary>One vertex of a 2D triangle batch: screen position (pixels, y up), colour and texture coordinates.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vertex(Vector2 position, Color32 color, Vector2 uv)
{
    public Vector2 position = position;
    public Color32 color = color;
    public Vector2 uv = uv;
}
