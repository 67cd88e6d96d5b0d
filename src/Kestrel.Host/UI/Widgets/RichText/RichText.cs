using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// A UI text that draws rich-text markup with a layout of its own: colours and gradients, bold, italic,
/// sizes, underlines, strike-throughs, outlines, named styles, inline emotes, icons and images, and links
/// that answer clicks. It keeps the base text's font, size, colour, alignment, line spacing (used as a
/// distance), wrap and truncate modes and rich-text flag.
/// <para>A text goes through four stages: parse (tags stay in the text, a mask hides them), layout (lines of
/// quads, asset slots and link areas), alignment in the rectangle, and the mesh, built from the stored
/// quads when the canvas asks for it. Inline objects and automatic sizing follow in the next late update.</para>
/// </summary>
public partial class RichText : Text, ILayoutElement
{
    private static string s_EmotePngPathFormat = "emoteSta?ab=Emote&sp={0}";
    private static string s_AnimEmotePrefabPathFormat = "emoteAni?sp={0}";
    private static string s_CIconPngPathFormat = "iconOrRes?{0}";

    // Checked when set: a broken format would otherwise fail every later text that has an emote or icon.
    /// <summary>Asset path of static emotes; {0} is the emote's number.</summary>
    public static string emotePngPathFormat
    {
        get => s_EmotePngPathFormat;
        set => s_EmotePngPathFormat = CheckedPathFormat(value, nameof(emotePngPathFormat));
    }

    /// <summary>Asset path of animated emotes; {0} is the emote's number.</summary>
    public static string animEmotePrefabPathFormat
    {
        get => s_AnimEmotePrefabPathFormat;
        set => s_AnimEmotePrefabPathFormat = CheckedPathFormat(value, nameof(animEmotePrefabPathFormat));
    }

    /// <summary>Asset path of icons; {0} is the icon tag's name ("Common:coin").</summary>
    public static string cIconPngPathFormat
    {
        get => s_CIconPngPathFormat;
        set => s_CIconPngPathFormat = CheckedPathFormat(value, nameof(cIconPngPathFormat));
    }

    /// <summary>The format when it takes one argument; otherwise an <see cref="ArgumentException"/> naming the setting, and the old format stays.</summary>
    private static string CheckedPathFormat(string? format, string setting)
    {
        if (format is null) throw new ArgumentNullException(setting, $"RichText.{setting} cannot be nil");
        try
        {
            _ = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, "0");
        }
        catch (FormatException e)
        {
            throw new ArgumentException($"RichText.{setting} must be a text with {{0}} as its only placeholder, not \"{format}\": {e.Message}", setting, e);
        }
        return format;
    }

    /// <summary>Called with a link's argument when a click lands on it.</summary>
    public Action<string>? onLinkClick;

    /// <summary>Minimum height of a line.</summary>
    public float m_LineHeght = 1;
    /// <summary>Extra distance after every character and inline asset.</summary>
    public float m_OffCharX = 1;
    /// <summary>The source text is cut to this many UTF-16 units before parsing.</summary>
    public int m_MaxChars = 1000;
    public bool m_IsCustomWidthToNewLine;
    public float m_CustomWidthToNewLine = 100;
    /// <summary>Outline every glyph.</summary>
    public bool m_IsNeedOutLine;
    public Color32 m_OutLineColor = new(0, 0, 0, 255);
    /// <summary>Fit the rectangle to the laid-out text after each mesh build.</summary>
    public bool m_IsAutoAdaptiveWidthHeight;
    /// <summary>Default slot size of an inline asset.</summary>
    public float m_PreWidth = 60;
    public float m_PreHeight = 60;
    /// <summary>Name of the optional direct child whose height sets the height of every inline asset.</summary>
    public string m_RefHeightGoName = "RichTextRefHeightGo";
    public string m_lastText = "";

    // Results of the last parse and layout: rebuilt from the text, never copied with the component.
    [NonSerializedField] public List<LineData> m_Lines = [];
    [NonSerializedField] public Dictionary<string, AssetData> m_AssetDataDict = new(StringComparer.Ordinal);
    [NonSerializedField] public float m_PreferredHeight;
    [NonSerializedField] public float m_PreferredWidth;
    [NonSerializedField] public int[] m_StrMask = [];
    [NonSerializedField] public Dictionary<int, string> m_ParamDict = [];
    [NonSerializedField] public OrderedDictionary<string, int> m_PreLoadAssetDic = [];
    [NonSerializedField] public string m_ParsedText = "";
    [NonSerializedField] public bool m_IsFontTextureDirty;
    [NonSerializedField] public bool m_IsPopulateMeshDone;
    [NonSerializedField] public bool m_IsDrag;

    /// <summary>The Lua function behind <see cref="onLinkClick"/> when a script set it with <see cref="SetOnClickEvent"/>.</summary>
    private LuaFunction? m_LinkFunction;
    private bool m_ListeningToFont;
    /// <summary>The last layout dropped lines that did not fit the rectangle's height.</summary>
    private bool m_Truncated;
    private bool m_MeasuringWholeText;

    /// <summary>The raw text. Assigning always parses and lays out, even the same text again.</summary>
    public override string text
    {
        get => base.text;
        set
        {
            base.text = value;
            m_lastText = value ?? "";
            ParseText();
            UpdateLines();
        }
    }

    public string lastText => m_lastText;

    public float preWidth
    {
        get => m_PreWidth;
        set { m_PreWidth = value; RefreshAssetSizes(); }
    }

    public float preHeight
    {
        get => m_PreHeight;
        set { m_PreHeight = value; RefreshAssetSizes(); }
    }

    public float lineHeght
    {
        get => m_LineHeght;
        set { m_LineHeght = value; UpdateLines(); }
    }

    public float offCharX
    {
        get => m_OffCharX;
        set { m_OffCharX = value; UpdateLines(); }
    }

    public bool isAutoAdaptiveWidthHeight
    {
        get => m_IsAutoAdaptiveWidthHeight;
        set { m_IsAutoAdaptiveWidthHeight = value; UpdateLines(); }
    }

    public bool isCustomWidthToNewLine
    {
        get => m_IsCustomWidthToNewLine;
        set { m_IsCustomWidthToNewLine = value; UpdateLines(); }
    }

    public float customWidthToNewLine
    {
        get => m_CustomWidthToNewLine;
        set { m_CustomWidthToNewLine = value; UpdateLines(); }
    }

    public bool isNeedOutLine
    {
        get => m_IsNeedOutLine;
        set { m_IsNeedOutLine = value; UpdateLines(); }
    }

    /// <summary>Takes effect at the next text assignment; negative values count as 0.</summary>
    public int maxChars
    {
        get => m_MaxChars;
        set => m_MaxChars = Math.Max(0, value);
    }

    public Color32 outLineColor
    {
        get => m_OutLineColor;
        set
        {
            m_OutLineColor = value;
            if (m_IsNeedOutLine) UpdateLines();
        }
    }

    /// <summary>The base text's rich-text flag; a new value lays the parsed text out again and is parsed by the next assignment.</summary>
    public bool enableRichText
    {
        get => supportRichText;
        set
        {
            supportRichText = value;
            UpdateLines();
        }
    }

    public override float preferredWidth => m_PreferredWidth;

    /// <summary>The laid-out height (with vertical truncation: up to and including the first line that did not fit).</summary>
    public override float preferredHeight => m_PreferredHeight;

    /// <summary>
    /// What automatic layout is told: the height of the whole text at the current width, as the base text
    /// measures it. A rectangle that layout has not grown yet must not shrink the answer to what it shows.
    /// </summary>
    float ILayoutElement.preferredHeight => m_Truncated ? UntruncatedHeight() : m_PreferredHeight;

    public override Texture mainTexture
    {
        get
        {
            if (font is { } f && f.material is { } m && m.mainTexture is { } t) return t;
            return material.mainTexture ?? base.mainTexture;
        }
    }

    /// <summary>Sets the rectangle's size delta (the size itself when both anchors coincide).</summary>
    public void ResizeText(Vector2 size) => rectTransform.sizeDelta = size;

    protected override void Awake()
    {
        base.Awake();
        FontTextureChanged();
    }

    protected override void Start()
    {
        base.Start();
        if (!m_ListeningToFont)
        {
            Font.textureRebuilt += OnFontTextureRebuilt;
            m_ListeningToFont = true;
        }
    }

    protected override void OnRectTransformDimensionsChange()
    {
        UpdateLines();
        base.OnRectTransformDimensionsChange();
    }

    /// <summary>After the frame's updates: inline objects and automatic size after a mesh build; a new layout after the font texture changed.</summary>
    protected override void LateUpdate()
    {
        if (m_IsPopulateMeshDone)
        {
            m_IsPopulateMeshDone = false;
            UpdateAssetGo();
            FitRectangle();
        }
        if (m_IsFontTextureDirty)
        {
            m_IsFontTextureDirty = false;
            ParseText();
            UpdateLines();
            FontTextureChanged();
        }
    }

    private void FitRectangle()
    {
        if (!m_IsAutoAdaptiveWidthHeight) return;
        var rt = rectTransform;
        bool hOverflow = horizontalOverflow == HorizontalWrapMode.Overflow;
        bool vOverflow = verticalOverflow == VerticalWrapMode.Overflow;
        if (hOverflow && vOverflow) rt.sizeDelta = new Vector2(m_PreferredWidth, m_PreferredHeight);
        else if (hOverflow) rt.sizeDelta = new Vector2(m_PreferredWidth, rt.sizeDelta.Y);
        else if (vOverflow) rt.sizeDelta = new Vector2(rt.sizeDelta.X, m_PreferredHeight);
        if (m_PreferredWidth < rt.rect.width) rt.sizeDelta = new Vector2(m_PreferredWidth + 1, m_PreferredHeight);
    }

    private void OnFontTextureRebuilt(Font f)
    {
        if (!ReferenceEquals(f, font)) return;
        m_IsFontTextureDirty = true;
        if (CanvasUpdateRegistry.IsRebuildingGraphics() || CanvasUpdateRegistry.IsRebuildingLayout()) UpdateGeometry();
        else SetAllDirty();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ClearAssetGo();
        m_Lines.Clear();
        m_AssetDataDict.Clear();
        if (m_ListeningToFont)
        {
            Font.textureRebuilt -= OnFontTextureRebuilt;
            m_ListeningToFont = false;
        }
        DropLinkFunction();
        onLinkClick = null;
    }

    /// <summary>Cuts the raw text to <see cref="m_MaxChars"/>, parses it and preloads its inline assets; an empty text only empties the parsed text.</summary>
    public void ParseText()
    {
        var raw = m_Text;
        if (string.IsNullOrEmpty(raw))
        {
            m_ParsedText = "";
            return;
        }
        if (raw.Length > m_MaxChars) raw = raw[..Math.Max(0, m_MaxChars)];
        m_ParsedText = RichTextParser.Parse(raw, out m_StrMask, out m_ParamDict, out m_PreLoadAssetDic, supportRichText);
        PreLoadAsset();
    }

    /// <summary>A new default slot size: every slot is measured again, before the layout needs the slots.</summary>
    private void RefreshAssetSizes()
    {
        m_AssetDataDict.Clear();
        PreLoadAsset();
        UpdateLines();
    }
}
