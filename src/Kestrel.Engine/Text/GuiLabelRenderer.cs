/*
 * Turns one label into textured triangles on the graphics device. Draw fetches the default font,
 * has the shared TextGenerator lay the text out, moves the resulting vertices to the label's place
 * on screen, and submits them as indexed quads under a clip rectangle. If the font cannot be had,
 * DrawWithBuiltinFont aligns and draws the text through the device instead. The generator and both
 * buffers are static and overwritten by each call, so calls must not overlap.
 */
using System.Numerics;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.UI;

namespace Kestrel.Engine;

/// <summary>
/// Draws immediate-mode GUI labels with the default dynamic font, so status texts in any script show.
/// Without any usable font it says so once and falls back to the backend's built-in font.
/// </summary>
internal static class GuiLabelRenderer
{
    private static readonly TextGenerator s_Generator = new();
    /// <summary>
    /// Room for 64 quads at first: 4 vertices and 6 indices each. Draw enlarges both arrays when a
    /// longer text comes.
    /// </summary>
    private static Vertex[] s_Vertices = new Vertex[256];
    private static int[] s_Indices = new int[384];
    private static bool s_FontMissing;

    public static void Draw(Rect position, string text, GUIStyle style, Color tint)
    {
        var device = EngineLoop.Graphics;
        Font font;
        try
        {
            font = Font.GetDefault();
        }
        catch (Exception e) when (e is FileNotFoundException or InvalidDataException)
        {
            // The lookup is tried again on each call, but the flag keeps a label drawn every frame
            // from filling the log.
            if (!s_FontMissing)
            {
                s_FontMissing = true;
                Log.Warning(e.Message);
            }
            DrawWithBuiltinFont(device, position, text, style, tint);
            return;
        }
        var settings = new TextGenerationSettings
        {
            font = font,
            color = tint,
            fontSize = style.fontSize,
            lineSpacing = 1,
            textAnchor = style.alignment,
            horizontalOverflow = HorizontalWrapMode.Overflow,
            verticalOverflow = VerticalWrapMode.Overflow,
            generationExtents = new Vector2(position.width, position.height),
            pivot = Vector2.Zero,
        };
        // Both overflow modes let text run past the extents; the clip rectangle set before drawing
        // cuts it to the label.
        s_Generator.Populate(text, settings);
        var verts = s_Generator.verts;
        int quads = verts.Count / 4;
        if (quads == 0) return;
        // Allocates twice what is needed, so slowly growing text does not reallocate each time.
        // Old contents need no copying because they are rewritten below.
        if (s_Vertices.Length < verts.Count) s_Vertices = new Vertex[verts.Count * 2];
        if (s_Indices.Length < quads * 6) s_Indices = new int[quads * 12];
        // The label's rectangle is in GUI coordinates (top-left origin); triangles are in pixels from the bottom-left.
        float left = position.x, bottom = Screen.height - position.yMax;
        for (int i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            s_Vertices[i] = new Vertex(new Vector2(left + v.position.X, bottom + v.position.Y), v.color, v.uv0);
        }
        for (int q = 0; q < quads; q++)
        {
            int b = q * 4, k = q * 6;
            // Two triangles share the diagonal between corners 0 and 2: quad 1 gets indices 4, 5,
            // 6 and 6, 7, 4.
            s_Indices[k] = b; s_Indices[k + 1] = b + 1; s_Indices[k + 2] = b + 2;
            s_Indices[k + 3] = b + 2; s_Indices[k + 4] = b + 3; s_Indices[k + 5] = b;
        }
        device.SetClipRect(new Rect(position.x, bottom, position.width, position.height));
        device.DrawTriangles(font.texture.GetHandle(device), s_Vertices.AsSpan(0, verts.Count), s_Indices.AsSpan(0, quads * 6));
        // Clipping is device state, so it is lifted here to keep later drawing from being cut to
        // this label.
        device.SetClipRect(null);
    }

    private static void DrawWithBuiltinFont(IGraphicsDevice device, Rect position, string text, GUIStyle style, Color tint)
    {
        float textWidth = device.MeasureDebugText(text, style.fontSize);
        // Alignment values run row by row, three to a row: 5 gives column 2 and row 1, the right
        // edge at middle height. With 60 pixels to spare, columns 0, 1 and 2 shift the text by 0,
        // 30 and 60.
        int col = (int)style.alignment % 3, row = (int)style.alignment / 3;
        float x = position.x + col * (position.width - textWidth) / 2f;
        float y = position.y + row * (position.height - style.fontSize) / 2f;
        // The clip rectangle is measured from the bottom of the screen, while the text position
        // keeps the GUI's top-left origin.
        device.SetClipRect(new Rect(position.x, Screen.height - position.yMax, position.width, position.height));
        device.DrawDebugText(text, x, y, style.fontSize, tint);
        device.SetClipRect(null);
    }
}
