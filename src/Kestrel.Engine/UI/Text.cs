/*
 * Draws a string as a mesh of glyph quads and reports its preferred size to the layout system.
 * Property setters store a value and mark the vertices, the layout or both dirty; OnPopulateMesh
 * later gathers the fields through GetGenerationSettings, runs a TextGenerator and copies its
 * quads out. The preferred sizes run a second generator that only measures. While enabled, the
 * text listens for font texture rebuilds, because the texture coordinates in its mesh may then be
 * out of date.
 */
using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// A text drawn with a dynamic font: size, style, colour, nine-way alignment, line spacing, wrapping or
/// overflowing horizontally, truncating or overflowing vertically, best fit, and simple rich text.
/// It lays out again when its font's texture is rebuilt.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    [SerializeField] private Font? m_Font;
    [SerializeField] private int m_FontSize = 14;
    [SerializeField] private FontStyle m_FontStyle = FontStyle.Normal;
    [SerializeField] private float m_LineSpacing = 1f;
    [SerializeField] private bool m_RichText = true;
    [SerializeField] private TextAnchor m_Alignment = TextAnchor.UpperLeft;
    [SerializeField] private bool m_AlignByGeometry;
    [SerializeField] private HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;
    [SerializeField] private bool m_BestFit;
    [SerializeField] private int m_MinSize = 10;
    [SerializeField] private int m_MaxSize = 40;
    [SerializeField] protected string m_Text = "";

    /// <summary>
    /// Both generators are made on first use. The first holds the quads that were last drawn, the
    /// second serves preferredWidth and preferredHeight.
    /// </summary>
    private TextGenerator? m_Generator;
    private TextGenerator? m_LayoutGenerator;
    /// <summary>While set, a rebuilt font texture does not mark this text dirty (it is laying itself out).</summary>
    protected bool m_DisableFontTextureRebuiltCallback;

    public TextGenerator cachedTextGenerator => m_Generator ??= new TextGenerator();
    public TextGenerator cachedTextGeneratorForLayout => m_LayoutGenerator ??= new TextGenerator();

    public virtual string text
    {
        get => m_Text;
        set
        {
            // Null is stored as an empty string, so the stored text stays non-null when set
            // through here.
            value ??= "";
            if (m_Text == value) return;
            m_Text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public Font? font
    {
        // A destroyed font reads as null, so texture choice, generation settings and mesh building
        // treat it like a missing one.
        get => m_Font is { IsDestroyed: false } f ? f : null;
        set
        {
            // Compares the stored reference, not the filtered getter, so replacing a destroyed
            // font with null still counts as a change.
            if (ReferenceEquals(m_Font, value)) return;
            m_Font = value;
            SetAllDirty();
        }
    }

    public int fontSize { get => m_FontSize; set { if (m_FontSize == value) return; m_FontSize = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public FontStyle fontStyle { get => m_FontStyle; set { if (m_FontStyle == value) return; m_FontStyle = value; SetVerticesDirty(); SetLayoutDirty(); } }
    /// <summary>Distance between baselines as a multiple of the font's line height.</summary>
    public float lineSpacing { get => m_LineSpacing; set { if (m_LineSpacing == value) return; m_LineSpacing = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public bool supportRichText { get => m_RichText; set { if (m_RichText == value) return; m_RichText = value; SetVerticesDirty(); SetLayoutDirty(); } }
    /// <summary>
    /// Alignment only moves finished lines within the rectangle and does not enter the measured
    /// size, so the layout is not marked dirty.
    /// </summary>
    public TextAnchor alignment { get => m_Alignment; set { if (m_Alignment == value) return; m_Alignment = value; SetVerticesDirty(); } }
    public bool alignByGeometry { get => m_AlignByGeometry; set { m_AlignByGeometry = value; SetVerticesDirty(); } }
    public HorizontalWrapMode horizontalOverflow { get => m_HorizontalOverflow; set { if (m_HorizontalOverflow == value) return; m_HorizontalOverflow = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public VerticalWrapMode verticalOverflow { get => m_VerticalOverflow; set { if (m_VerticalOverflow == value) return; m_VerticalOverflow = value; SetVerticesDirty(); SetLayoutDirty(); } }
    /// <summary>Chooses the largest size from <see cref="resizeTextMinSize"/> to <see cref="resizeTextMaxSize"/> at which the text fits.</summary>
    public bool resizeTextForBestFit { get => m_BestFit; set { if (m_BestFit == value) return; m_BestFit = value; SetVerticesDirty(); SetLayoutDirty(); } }
    /// <summary>
    /// The best-fit limits affect only drawing, since the preferred sizes are measured with best
    /// fit switched off.
    /// </summary>
    public int resizeTextMinSize { get => m_MinSize; set { m_MinSize = value; SetVerticesDirty(); } }
    public int resizeTextMaxSize { get => m_MaxSize; set { m_MaxSize = value; SetVerticesDirty(); } }

    /// <summary>UI units per pixel of the canvas (1 for unscaled canvases).</summary>
    public float pixelsPerUnit => canvas is { } c && c.scaleFactor > 0 ? c.scaleFactor : 1f;

    /// <summary>
    /// The glyph texture comes first, then the material's own texture, then plain white.
    /// </summary>
    public override Texture mainTexture => font?.texture ?? material.mainTexture ?? Texture2D.whiteTexture;

    /// <summary>The width the text needs without wrapping.</summary>
    public virtual float preferredWidth => cachedTextGeneratorForLayout.GetPreferredWidth(m_Text, GetGenerationSettings(Vector2.Zero));

    /// <summary>The height the text needs wrapped at the rectangle's width.</summary>
    public virtual float preferredHeight =>
        cachedTextGeneratorForLayout.GetPreferredHeight(m_Text, GetGenerationSettings(new Vector2(GetPixelAdjustedRect().width, 0)));

    public virtual float minWidth => 0;
    public virtual float flexibleWidth => -1;
    public virtual float minHeight => 0;
    public virtual float flexibleHeight => -1;
    public virtual int layoutPriority => 0;

    /// <summary>
    /// Nothing is prepared here because the preferred sizes are computed afresh on each read, which
    /// costs a full layout of the text every time.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }

    /// <summary>
    /// The caller picks the extents for its purpose: zero to measure the width, the rectangle's
    /// width with no height to measure the height, and the full size to draw. Without a
    /// RectTransform the pivot falls back to the centre.
    /// </summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        font = font,
        color = color,
        fontSize = m_FontSize,
        lineSpacing = m_LineSpacing,
        richText = m_RichText,
        fontStyle = m_FontStyle,
        textAnchor = m_Alignment,
        resizeTextForBestFit = m_BestFit,
        resizeTextMinSize = m_MinSize,
        resizeTextMaxSize = m_MaxSize,
        horizontalOverflow = m_HorizontalOverflow,
        verticalOverflow = m_VerticalOverflow,
        generationExtents = extents,
        pivot = transform is RectTransform rt ? rt.pivot : new Vector2(0.5f, 0.5f),
    };

    /// <summary>Marks the text for a new layout because its font's texture changed.</summary>
    public void FontTextureChanged()
    {
        if (m_DisableFontTextureRebuiltCallback || !IsActive()) return;
        SetAllDirty();
    }

    private void OnFontRebuilt(Font f)
    {
        // The event is shared by all fonts, so rebuilds of other fonts are filtered out here.
        if (ReferenceEquals(f, font)) FontTextureChanged();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The event is static and keeps a reference to this text, so each subscription must be
        // matched by the removal in OnDisable; otherwise a disabled text would stay reachable and
        // still be called.
        Font.textureRebuilt += OnFontRebuilt;
    }

    protected override void OnDisable()
    {
        Font.textureRebuilt -= OnFontRebuilt;
        base.OnDisable();
    }

    protected internal override void OnPopulateMesh(VertexHelper toFill)
    {
        // Cleared before the font check, so a text that lost its font ends up with an empty mesh
        // instead of its old glyphs.
        toFill.Clear();
        if (font is null) return;
        // Populate requests glyphs, which can rebuild the font texture and call back into this
        // text while its mesh is being built.
        m_DisableFontTextureRebuiltCallback = true;
        try
        {
            var extents = GetPixelAdjustedRect().size;
            var gen = cachedTextGenerator;
            gen.Populate(m_Text, GetGenerationSettings(extents));
            var verts = gen.verts;
            var quad = new UIVertex[4];
            // Vertices come in groups of four per character, so 8 vertices give passes at 0 and 4.
            // The one array is refilled on each pass, so AddUIVertexQuad must not hold on to it.
            for (int i = 0; i + 3 < verts.Count; i += 4)
            {
                for (int k = 0; k < 4; k++) quad[k] = verts[i + k];
                toFill.AddUIVertexQuad(quad);
            }
        }
        finally
        {
            // Reset even when generation throws, or later texture rebuilds would be ignored.
            m_DisableFontTextureRebuiltCallback = false;
        }
    }
}
