using System.Numerics;
using System.Runtime.InteropServices;

namespace Kestrel.Engine.Rendering;

/// <summary>
/// One vertex of a 2D triangle batch: screen position (pixels, y up), colour, texture coordinates and a
/// second coordinate pair for shaders that ask for it (it reaches them as the vertex normal's x and y).
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vertex(Vector2 position, Color32 color, Vector2 uv, Vector2 uv1)
{
    public Vector2 position = position;
    public Color32 color = color;
    public Vector2 uv = uv;
    public Vector2 uv1 = uv1;

    public Vertex(Vector2 position, Color32 color, Vector2 uv) : this(position, color, uv, Vector2.Zero) { }
}
