using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>One vertex of a UI mesh in the graphic's local space.</summary>
public struct UIVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Color32 color;
    public Vector2 uv0;
    /// <summary>The first additional texture coordinate, drawn when the canvas asks for that channel.</summary>
    public Vector2 uv1;

    public static UIVertex simpleVert => new() { color = new Color32(255, 255, 255, 255), normal = -Vector3.UnitZ };

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        this.position = position;
        this.color = color;
        this.uv0 = uv0;
        normal = -Vector3.UnitZ;
        uv1 = default;
    }
}
