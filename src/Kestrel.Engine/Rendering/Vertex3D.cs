using System.Numerics;
using System.Runtime.InteropServices;

namespace Kestrel.Engine.Rendering;

/// <summary>One vertex of a world-space triangle batch: position, colour and texture coordinates.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vertex3D(Vector3 position, Color32 color, Vector2 uv)
{
    public Vector3 position = position;
    public Color32 color = color;
    public Vector2 uv = uv;
}
