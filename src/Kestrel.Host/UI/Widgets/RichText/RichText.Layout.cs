using System.Globalization;
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using static Kestrel.RichTextParser;

namespace Kestrel;

/// <summary>
/// The layout pass: walks the parsed text with its mask, measures each character once, breaks lines per
/// character (the character that reaches the wrap width moves to the next line), collects glyph and wire
/// quads, inline asset slots and link areas per line, then places the lines in the rectangle.
/// </summary>
public partial class RichText
{
    /// <summary>The block glyph is sampled in its middle for the colour of wires; the low line gives their thickness.</summary>
    private const string WireGlyphs = "\u2587_";

    /// <summary>Lays the parsed text out again (without parsing) and marks the mesh for rebuilding.</summary>
    public void UpdateLines()
    {
        if (!LayOutLines()) return;
        PreLoadAsset();
        CalcAlign();
        SetAllDirty();
    }

    /// <summary>
    /// The height the whole text needs at the rectangle's width. Layout asks it before it sizes the
    /// rectangle, so a text cut short by a rectangle still too low must not answer the cut height.
    /// </summary>
    private float UntruncatedHeight()
    {
        // Only called after a cut layout, which the finally block restores.
        var lines = m_Lines;
        float width = m_PreferredWidth, height = m_PreferredHeight;
        m_Lines = [];
        m_MeasuringWholeText = true;
        try
        {
            LayOutLines();
            return m_PreferredHeight;
        }
        finally
        {
            m_MeasuringWholeText = false;
            m_Truncated = true;
            m_Lines = lines;
            m_PreferredWidth = width;
            m_PreferredHeight = height;
        }
    }

    /// <summary>Breaks the parsed text into lines and measures them; false without a font.</summary>
    private bool LayOutLines()
    {
        m_Lines.Clear();
        m_PreferredWidth = 0;
        m_PreferredHeight = 0;
        m_Truncated = false;
        var f = font;
        if (f is null) return false;
        int size = fontSize;
        f.RequestCharactersInTexture(WireGlyphs, size, FontStyle.Normal);
        var d = new CalcCharData
        {
            fontStyle = FontStyle.Normal,
            fontSize = size,
            sclr = color,
            eclr = color,
        };
        f.GetCharacterInfo(WireGlyphs[0], out d.blockGlyph, size, FontStyle.Normal);
        f.GetCharacterInfo(WireGlyphs[1], out d.lowLineGlyph, size, FontStyle.Normal);
        var text = m_ParsedText;
        if (text.Length > 0)
        {
            d.linedata = NewLine();
            for (d.i = 0; d.i < text.Length; d.i++)
            {
                int cell = MaskAt(d.i);
                d.blockType = cell / RICHTEXT_MULL_BASE * RICHTEXT_MULL_BASE;
                d.blockLen = cell - d.blockType;
                if (TagStep(d)) continue;
                if (!CharacterStep(d, f, text)) break;
            }
        }
        m_PreferredHeight = Math.Max(d.allHeight - lineSpacing, 0);
        return true;
    }

    private int MaskAt(int i) => i < m_StrMask.Length ? m_StrMask[i] : 0;

    private LineData NewLine() => new() { height = m_LineHeght, RichText = this };

    /// <summary>Measures and places the character (or inline asset) at the current position; false when the pass ends (vertical truncation).</summary>
    private bool CharacterStep(CalcCharData d, Font f, string text)
    {
        char ch = text[d.i];
        int codepoint = ch;
        bool pair = char.IsHighSurrogate(ch) && d.i + 1 < text.Length && char.IsLowSurrogate(text[d.i + 1]) && d.blockType == 0 && MaskAt(d.i + 1) == 0;
        if (pair) codepoint = char.ConvertToUtf32(ch, text[d.i + 1]);
        // A glyph already in the texture needs no request (which would allocate for each character).
        if (!f.GetCharacterInfo(codepoint, out var glyph, d.fontSize, d.fontStyle))
        {
            f.RequestCharactersInTexture(pair ? text.Substring(d.i, 2) : ch.ToString(), d.fontSize, d.fontStyle);
            f.GetCharacterInfo(codepoint, out glyph, d.fontSize, d.fontStyle);
        }

        d.isSpaceOrTabChar = false;
        d.assetData = d.blockType switch
        {
            RICHTEXT_EMOTE_BASE or RICHTEXT_EMOTE2_BASE => EmoteSlot(Arg(d.i)),
            RICHTEXT_RES_PATH_BASE => ImageSlot(Arg(d.i), RICHTEXT_RES_PATH_BASE),
            RICHTEXT_CICON_BASE => ImageSlot(Arg(d.i), RICHTEXT_CICON_BASE),
            _ => null,
        };
        if (d.assetData is { } slot)
        {
            d.charW = slot.width;
        }
        else
        {
            d.isSpaceOrTabChar = ch is ' ' or '\t';
            d.charW = glyph.advance;
        }
        d.advanceX = d.charW + m_OffCharX;
        d.offcharX = m_OffCharX;
        d.allWidth += d.advanceX;

        if (!CalcNewLine(d, ch, text.Length)) return false;

        var line = d.linedata!;
        if (d.assetData is { } asset)
        {
            asset.x = d.charX;
            line.assetDatas.Add(asset);
            line.height = Math.Max(line.height, asset.height);
            d.i += d.blockLen - 1;
            d.assetData = null;
        }
        else if (!d.isSpaceOrTabChar)
        {
            AddCharData(d, line, ch, glyph);
        }
        d.charX += d.charW + d.offcharX;
        if (pair) d.i++;
        return true;
    }

    /// <summary>The slot of an emote tag, when its asset is in the asset table.</summary>
    private AssetData? EmoteSlot(string arg)
    {
        if (!int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return null;
        bool animated = GetEmoteType(n) == RICHTEXT_ANIM_EMOTE_BASE;
        var path = string.Format(CultureInfo.InvariantCulture, animated ? animEmotePrefabPathFormat : emotePngPathFormat, arg);
        if (!m_AssetDataDict.TryGetValue(path, out var entry)) return null;
        return new AssetData
        {
            assetPath = path,
            aType = animated ? RICHTEXT_ANIM_EMOTE_BASE : RICHTEXT_EMOTE_BASE,
            obj = entry.obj,
            width = entry.width,
            height = entry.height,
        };
    }

    /// <summary>The slot of an image or icon tag, sized by its w and h parameters (whole numbers) or the table entry.</summary>
    private AssetData? ImageSlot(string arg, int kind)
    {
        var name = ParseArgName(arg);
        var path = kind == RICHTEXT_RES_PATH_BASE ? name : string.Format(CultureInfo.InvariantCulture, cIconPngPathFormat, name);
        if (!m_AssetDataDict.TryGetValue(path, out var entry)) return null;
        var ps = ParseArgParams(arg);
        return new AssetData
        {
            assetPath = path,
            aType = kind,
            obj = entry.obj,
            width = ps.TryGetValue("w", out var w) && int.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out int iw) ? iw : entry.width,
            height = ps.TryGetValue("h", out var h) && int.TryParse(h, NumberStyles.None, CultureInfo.InvariantCulture, out int ih) ? ih : entry.height,
        };
    }

    /// <summary>
    /// Ends the current line at a newline, or in wrap mode when the current character reaches the wrap
    /// width; open wires and links are closed on it and go on from x 0 on the next line. False when
    /// vertical truncation drops this line and the rest of the text.
    /// </summary>
    private bool CalcNewLine(CalcCharData d, char ch, int textLength)
    {
        bool newline = ch == '\n';
        float wrapWidth = m_IsCustomWidthToNewLine ? m_CustomWidthToNewLine : rectTransform.rect.width;
        if (!newline && !(horizontalOverflow == HorizontalWrapMode.Wrap && d.allWidth - m_OffCharX >= wrapWidth)) return true;

        var line = d.linedata!;
        line.width = Math.Max(d.allWidth - d.advanceX - m_OffCharX, 0);
        float end = d.charX - m_OffCharX;
        if (d.underWireData is { } under)
        {
            under.endX = end;
            AddWireData(d, line, under);
            d.underWireData = new WireData { wireType = WireType.UnderWire, beginX = 0, uColor = under.uColor };
        }
        if (d.deleteWireData is { } del)
        {
            del.endX = end;
            AddWireData(d, line, del);
            d.deleteWireData = new WireData { wireType = WireType.DeleteWire, beginX = 0, uColor = del.uColor };
        }
        if (d.linkData is { } link)
        {
            link.right = end;
            line.linkDatas.Add(link);
            d.linkData = new LinkData { arg = link.arg, left = 0 };
        }

        d.allHeight += line.height;
        if (verticalOverflow == VerticalWrapMode.Truncate && !m_MeasuringWholeText && d.allHeight > rectTransform.rect.height)
        {
            m_Truncated = true;
            return false;
        }
        d.allHeight += lineSpacing;
        m_PreferredWidth = Math.Max(m_PreferredWidth, line.width);

        d.charX = 0;
        if (newline)
        {
            d.allWidth = 0;
            d.offcharX = 0;
            d.charW = 0;
        }
        else
        {
            d.allWidth = d.advanceX;
        }
        m_Lines.Add(line);
        if (d.i != textLength - 1) d.linedata = NewLine();
        return true;
    }

    /// <summary>A glyph quad from the pen position (charX) on the baseline; every glyph but a newline's widens the line's extent.</summary>
    private static void AddCharData(CalcCharData d, LineData line, char ch, CharacterInfo glyph)
    {
        line.charMinY = Math.Min(line.charMinY, glyph.minY);
        line.charMaxY = Math.Max(line.charMaxY, glyph.maxY);
        line.charMaxHeight = Math.Max(line.charMaxHeight, line.charMaxY - line.charMinY);
        line.height = Math.Max(line.height, line.charMaxHeight);
        if (ch == '\n') return;
        float left = d.charX + glyph.minX, right = d.charX + glyph.maxX;
        Color32 top = d.sclr, bottom = d.eclr;
        var c = new CharData { cType = CharType.Normal, outline = d.outline, outlineColor = d.outlineColor };
        c.vertices[0] = Vertex(left, glyph.maxY, top, glyph.uvTopLeft);
        c.vertices[1] = Vertex(right, glyph.maxY, top, glyph.uvTopRight);
        c.vertices[2] = Vertex(right, glyph.minY, bottom, glyph.uvBottomRight);
        c.vertices[3] = Vertex(left, glyph.minY, bottom, glyph.uvBottomLeft);
        line.charDatas.Add(c);
    }

    /// <summary>
    /// A wire quad from begin to end x, from 2 below the line's bottom up by half the low line's glyph,
    /// textured from the middle of the block glyph; false (nothing added) when it would run backwards.
    /// </summary>
    private static bool AddWireData(CalcCharData d, LineData line, WireData wire)
    {
        if (wire.beginX > wire.endX) return false;
        var low = d.lowLineGlyph;
        var block = d.blockGlyph;
        float top = low.maxY / 2 - low.minY / 2 - 2;
        const float bottom = -2;
        float du = (block.uvTopRight.X - block.uvTopLeft.X) * 0.25f;
        float dv = (block.uvTopLeft.Y - block.uvBottomLeft.Y) * 0.25f;
        var c = new CharData { cType = wire.wireType == WireType.UnderWire ? CharType.UnderWire : CharType.DeleteWire };
        c.vertices[0] = Vertex(wire.beginX, top, wire.uColor, new Vector2(block.uvTopLeft.X + du, block.uvTopLeft.Y - dv));
        c.vertices[1] = Vertex(wire.endX, top, wire.uColor, new Vector2(block.uvTopRight.X - du, block.uvTopRight.Y - dv));
        c.vertices[2] = Vertex(wire.endX, bottom, wire.uColor, new Vector2(block.uvBottomRight.X - du, block.uvBottomRight.Y + dv));
        c.vertices[3] = Vertex(wire.beginX, bottom, wire.uColor, new Vector2(block.uvBottomLeft.X + du, block.uvBottomLeft.Y + dv));
        line.charDatas.Add(c);
        return true;
    }

    private static UIVertex Vertex(float x, float y, Color32 c, Vector2 uv) => new(new Vector3(x, y, 0), c, uv);

    /// <summary>Places the lines in the rectangle by the alignment; text taller than the rectangle stays top-aligned.</summary>
    private void CalcAlign()
    {
        var rt = rectTransform;
        var r = rt.rect;
        var pivot = rt.pivot;
        float top = (1 - pivot.Y) * r.height;
        int row = (int)alignment / 3, column = (int)alignment % 3;
        float y = row switch
        {
            0 => top,
            1 => Math.Min(top, top - (r.height - m_PreferredHeight) * 0.5f),
            _ => Math.Min(top, top - (r.height - m_PreferredHeight)),
        };
        foreach (var line in m_Lines)
        {
            line.x = column switch
            {
                0 => -pivot.X * r.width,
                1 => (r.width - line.width) * 0.5f - pivot.X * r.width,
                _ => r.width - line.width - pivot.X * r.width,
            };
            line.y = y;
            OnFinish(line);
            y -= line.height + lineSpacing;
        }
    }

    /// <summary>Moves a line's quads, assets and link areas from line-local to element coordinates; the baseline sits |charMinY| above the line's bottom.</summary>
    private static void OnFinish(LineData line)
    {
        float bottom = line.y - line.height;
        foreach (var c in line.charDatas)
        {
            float dy = c.cType switch
            {
                CharType.UnderWire => bottom,
                CharType.DeleteWire => bottom + line.charMaxHeight * 0.5f,
                _ => bottom + Math.Abs(line.charMinY),
            };
            for (int k = 0; k < 4; k++)
            {
                ref var v = ref c.vertices[k];
                v.position.X += line.x;
                v.position.Y += dy;
            }
        }
        foreach (var a in line.assetDatas)
        {
            a.x += line.x;
            a.y = bottom;
        }
        foreach (var link in line.linkDatas)
        {
            link.left += line.x;
            link.right += line.x;
            link.bottom = bottom;
            link.top = bottom + line.charMaxHeight;
        }
    }
}
