/*
 * Turns the character quads held in m_Lines into canvas vertices and triangles. OnPopulateMesh
 * writes four vertices per quad, and AddQuadTriangles joins them by a running quad number. A
 * completed build raises m_IsPopulateMeshDone, which LateUpdate consumes to update inline objects
 * and fit the rectangle.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel;

/// <summary>The mesh: the stored quads of the last layout, nothing measured again; outlined glyphs get four offset copies beneath them.</summary>
public partial class RichText
{
    private static readonly Vector2[] s_OutlineOffsets = [new(1, 1), new(1, -1), new(-1, -1), new(-1, 1)];

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        if (font is null) return;
        toFill.Clear();
        m_DisableFontTextureRebuiltCallback = true;
        try
        {
            // Counts quads, not characters: an outlined glyph advances it by five, so it stays in
            // step with the vertices added.
            int j = 0;
            foreach (var line in m_Lines)
            {
                foreach (var c in line.charDatas)
                {
                    if (c.cType == CharType.Normal && (m_IsNeedOutLine || c.outline))
                    {
                        var outlineColor = c.outline ? c.outlineColor : m_OutLineColor;
                        foreach (var offset in s_OutlineOffsets)
                        {
                            for (int k = 0; k < 4; k++)
                            {
                                var v = c.vertices[k];
                                v.position += new Vector3(offset, 0);
                                v.color = outlineColor;
                                toFill.AddVert(v);
                            }
                            AddQuadTriangles(toFill, j++);
                        }
                    }
                    for (int k = 0; k < 4; k++) toFill.AddVert(c.vertices[k]);
                    AddQuadTriangles(toFill, j++);
                }
            }
        }
        finally
        {
            m_DisableFontTextureRebuiltCallback = false;
        }
        // Not reached without a font or when the build throws, so LateUpdate then skips its
        // follow-up work.
        m_IsPopulateMeshDone = true;
    }

    private static void AddQuadTriangles(VertexHelper vh, int quad)
    {
        // Needs exactly four vertices per earlier quad; quad 2 starts at vertex 8 and gives
        // triangles 8-9-10 and 8-10-11.
        int b = quad * 4;
        vh.AddTriangle(b, b + 1, b + 2);
        vh.AddTriangle(b, b + 2, b + 3);
    }
}
