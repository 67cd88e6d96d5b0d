using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel;

/// <summary>
/// Spaces a UI text's characters out: whenever its mesh is built, the character at position k of each
/// line moves right by k × <see cref="_textSpacing"/>.
/// </summary>
public class TextSpacing : BaseMeshEffect
{
    /// <summary>A character's quad is two triangles of the mesh's triangle list.</summary>
    private const int VerticesPerCharacter = 6;

    public float _textSpacing = 6f;

    private readonly List<UIVertex> m_Stream = [];

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        var text = GetComponent<Text>();
        if (text == null)
        {
            Log.Error("Missing Text component");
            return;
        }
        vh.GetUIVertexStream(m_Stream);
        int first = 0;
        foreach (var line in text!.text.Split('\n'))
        {
            for (int k = 0; k < line.Length; k++)
            {
                int start = (first + k) * VerticesPerCharacter;
                for (int j = start; j < start + VerticesPerCharacter && j < m_Stream.Count; j++)
                {
                    var v = m_Stream[j];
                    v.position.X += k * _textSpacing;
                    m_Stream[j] = v;
                }
            }
            first += line.Length + 1; // the line feed has a character of its own
        }
        vh.AddUIVertexTriangleStream(m_Stream);
        m_Stream.Clear();
    }
}
