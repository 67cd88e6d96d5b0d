/*
 * Draw bakes the mesh and the material's colour into a vertex array that is kept between frames,
 * and calls Build again only when the mesh object, its version or the tint has changed. Indices
 * and the transform are read afresh for each draw, so moving the object costs no rebuild. A
 * missing, destroyed or empty mesh draws nothing.
 */
using Kestrel.Engine.Rendering;

namespace Kestrel.Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material's colour, main texture and shader.</summary>
public sealed class MeshRenderer : Renderer
{
    private Vertex3D[] m_Vertices = [];
    private Mesh? m_BuiltFrom;
    private int m_BuiltVersion = -1;
    private Color32 m_BuiltColor;

    internal override void Draw(IGraphicsDevice device, Camera camera)
    {
        var mesh = GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh is null || mesh.IsDestroyed || mesh.vertexCount == 0) return;
        var mat = sharedMaterial;
        var tint = (mat?.color ?? Color.white).ToColor32();
        if (!ReferenceEquals(mesh, m_BuiltFrom) || mesh.version != m_BuiltVersion || tint != m_BuiltColor)
            Build(mesh, tint);
        var texture = mat?.mainTexture?.GetHandle(device) ?? TextureHandle.None;
        if (mat is not null && !mat.IsPlainDefault) mat.Apply(device, 0);
        device.DrawTriangles3D(texture, m_Vertices, mesh.TriangleSpan, transform.localToWorldMatrix);
        // Resets the shader so that this material does not carry over to what is drawn next.
        if (mat is not null && !mat.IsPlainDefault) device.SetShader(ShaderHandle.None, default);
    }

    private void Build(Mesh mesh, Color32 tint)
    {
        var pos = mesh.VertexSpan;
        var uv = mesh.UvSpan;
        var col = mesh.ColorSpan;
        if (m_Vertices.Length != pos.Length) m_Vertices = new Vertex3D[pos.Length];
        for (int i = 0; i < pos.Length; i++)
        {
            // Vertices past the end of the colour array take the tint alone.
            var c = i < col.Length ? Multiply(col[i], tint) : tint;
            m_Vertices[i] = new Vertex3D(pos[i], c, i < uv.Length ? uv[i] : default);
        }
        m_BuiltFrom = mesh;
        m_BuiltVersion = mesh.version;
        m_BuiltColor = tint;
    }

    /// <summary>
    /// A factor of 255 leaves the other unchanged; 128 × 128 / 255 is cut to 64.
    /// </summary>
    private static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.r * b.r / 255), (byte)(a.g * b.g / 255), (byte)(a.b * b.b / 255), (byte)(a.a * b.a / 255));
}
