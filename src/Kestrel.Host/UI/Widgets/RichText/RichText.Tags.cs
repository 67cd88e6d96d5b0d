using System.Globalization;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using static Kestrel.RichTextParser;

namespace Kestrel;

/// <summary>
/// The tag step of the layout pass: a recognised tag changes the pass's colours, style, size, outline,
/// open wires and links and is skipped; a closing tag with nothing to close (and a size or style that
/// applies nothing) falls through and is laid out as typed. Colours do not nest: every end returns to the
/// element's colour, every size end to the element's size.
/// </summary>
public partial class RichText
{
    private string Arg(int i) => m_ParamDict.TryGetValue(i, out var a) ? a : "";

    /// <summary>Applies the tag at the current position; true when it was consumed (the position moves to its last unit).</summary>
    private bool TagStep(CalcCharData d)
    {
        bool consumed = d.blockType switch
        {
            RICHTEXT_COLOR_BASE => ColorTag(d),
            RICHTEXT_LINK_BASE => OpenLink(d, Arg(d.i), d.charX),
            RICHTEXT_UNDER_LINE_BASE => OpenWire(d, WireType.UnderWire, Arg(d.i)),
            RICHTEXT_LINK_END => CloseLink(d),
            RICHTEXT_COLOR_END => ColorEnd(d),
            RICHTEXT_UNDER_LINE_END => CloseWire(d, WireType.UnderWire),
            RICHTEXT_BOLD_BASE => SetStyle(d, bold: true, italic: null),
            RICHTEXT_BOLD_END => SetStyle(d, bold: false, italic: null),
            RICHTEXT_ITALIC_BASE => SetStyle(d, bold: null, italic: true),
            RICHTEXT_ITALIC_END => SetStyle(d, bold: null, italic: false),
            RICHTEXT_SIZE_BASE => SizeTag(d, Arg(d.i)),
            RICHTEXT_SIZE_END => SizeEnd(d),
            RICHTEXT_DELETE_LINE_BASE => OpenWire(d, WireType.DeleteWire, Arg(d.i)),
            RICHTEXT_DELETE_LINE_END => CloseWire(d, WireType.DeleteWire),
            RICHTEXT_OUT_LINE_BASE => OutlineOn(d, Arg(d.i)),
            RICHTEXT_OUT_LINE_END => OutlineOff(d),
            RICHTEXT_STYLE_BASE => StyleBegin(d),
            RICHTEXT_STYLE_END => StyleEnd(d),
            _ => false,
        };
        if (consumed) d.i += d.blockLen - 1;
        return consumed;
    }

    private bool ColorTag(CalcCharData d)
    {
        var hex = Arg(d.i);
        if (d.blockLen == FIXED_LEN_COLOR_MORPH_BLOCK && RichTextColors.TryParse(hex, true, out var top, out var bottom)) (d.sclr, d.eclr) = (top, bottom);
        else if (d.blockLen is FIXED_LEN_COLOR_BLOCK or FIXED_LEN_COLOR_SHORT_BLOCK && RichTextColors.TryParse(hex, false, out top, out _)) d.sclr = d.eclr = top;
        SplitUnderWire(d);
        return true;
    }

    private bool ColorEnd(CalcCharData d)
    {
        d.sclr = d.eclr = color;
        SplitUnderWire(d);
        return true;
    }

    private static bool OpenLink(CalcCharData d, string arg, float left)
    {
        d.linkData = new LinkData { arg = arg, left = left };
        return true;
    }

    private bool CloseLink(CalcCharData d)
    {
        if (d.linkData is null) return false;
        d.linkData.right = d.charX - m_OffCharX;
        d.linedata!.linkDatas.Add(d.linkData);
        d.linkData = null;
        d.sclr = d.eclr = color;
        return true;
    }

    /// <summary>Opens an underline or strike-through at the current x (dropping one that is open) in the list's colour or the top colour.</summary>
    private static bool OpenWire(CalcCharData d, WireType type, string args)
    {
        var wire = new WireData { wireType = type, beginX = d.charX, uColor = RichTextColors.FromParams(args, d.sclr) };
        if (type == WireType.UnderWire) d.underWireData = wire;
        else d.deleteWireData = wire;
        return true;
    }

    private bool CloseWire(CalcCharData d, WireType type)
    {
        var wire = type == WireType.UnderWire ? d.underWireData : d.deleteWireData;
        if (wire is null) return false;
        wire.endX = d.charX - m_OffCharX;
        AddWireData(d, d.linedata!, wire);
        if (type == WireType.UnderWire) d.underWireData = null;
        else d.deleteWireData = null;
        return true;
    }

    /// <summary>A colour change ends the open underline's segment; a new one in the new top colour goes on from there.</summary>
    private void SplitUnderWire(CalcCharData d)
    {
        if (d.underWireData is not { } old) return;
        old.endX = d.charX - m_OffCharX;
        bool added = AddWireData(d, d.linedata!, old);
        d.underWireData = new WireData { wireType = WireType.UnderWire, beginX = added ? d.charX - m_OffCharX : d.charX, uColor = d.sclr };
    }

    private static bool SetStyle(CalcCharData d, bool? bold, bool? italic)
    {
        bool isBold = d.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool isItalic = d.fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        if (bold is { } b) isBold = b;
        if (italic is { } it) isItalic = it;
        d.fontStyle = (isBold, isItalic) switch
        {
            (true, true) => FontStyle.BoldAndItalic,
            (true, false) => FontStyle.Bold,
            (false, true) => FontStyle.Italic,
            _ => FontStyle.Normal,
        };
        return true;
    }

    /// <summary>A size that is not a number (too many digits) leaves the tag as typed.</summary>
    private static bool SizeTag(CalcCharData d, string arg)
    {
        if (!int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out int size)) return false;
        d.fontSize = size;
        return true;
    }

    private bool SizeEnd(CalcCharData d)
    {
        d.fontSize = fontSize;
        return true;
    }

    private bool OutlineOn(CalcCharData d, string args)
    {
        d.outline = true;
        d.outlineColor = RichTextColors.FromParams(args, m_OutLineColor);
        return true;
    }

    private static bool OutlineOff(CalcCharData d)
    {
        d.outline = false;
        return true;
    }

    /// <summary>Applies a named style; true when it changed anything. The style is remembered for "&lt;/s&gt;".</summary>
    private bool StyleBegin(CalcCharData d)
    {
        var s = RichTextStyle.Instance.GetStyle(Arg(d.i));
        d.style = s;
        bool any = false;
        if (s.fontSize > 0)
        {
            d.fontSize = s.fontSize;
            d.sclr = Color.white;
            any = true;
        }
        if (s.bold) any |= SetStyle(d, bold: true, italic: null);
        if (s.italic) any |= SetStyle(d, bold: null, italic: true);
        if (!string.IsNullOrEmpty(s.color))
        {
            if (RichTextColors.TryParse(s.color, true, out var top, out var bottom)) (d.sclr, d.eclr) = (top, bottom);
            SplitUnderWire(d);
            any = true;
        }
        if (!string.IsNullOrEmpty(s.underLine)) any |= OpenWire(d, WireType.UnderWire, s.underLine);
        if (!string.IsNullOrEmpty(s.delLine)) any |= OpenWire(d, WireType.DeleteWire, s.delLine);
        if (!string.IsNullOrEmpty(s.outLine)) any |= OutlineOn(d, s.outLine);
        if (!string.IsNullOrEmpty(s.url)) any |= OpenLink(d, s.url, d.charX);
        return any;
    }

    /// <summary>Undoes what the remembered style set; true when it set anything. The style stays remembered.</summary>
    private bool StyleEnd(CalcCharData d)
    {
        if (d.style is not { } s) return false;
        bool any = false;
        if (s.fontSize > 0) any |= SizeEnd(d);
        if (s.bold) any |= SetStyle(d, bold: false, italic: null);
        if (s.italic) any |= SetStyle(d, bold: null, italic: false);
        if (!string.IsNullOrEmpty(s.color)) any |= ColorEnd(d);
        if (!string.IsNullOrEmpty(s.underLine))
        {
            CloseWire(d, WireType.UnderWire);
            any = true;
        }
        if (!string.IsNullOrEmpty(s.delLine))
        {
            CloseWire(d, WireType.DeleteWire);
            any = true;
        }
        if (!string.IsNullOrEmpty(s.outLine)) any |= OutlineOff(d);
        if (!string.IsNullOrEmpty(s.url))
        {
            CloseLink(d);
            d.sclr = d.eclr = color;
            any = true;
        }
        return any;
    }
}
