using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// A dynamic font: glyphs of any code point, size and style are rasterised when first requested and
/// packed into one texture, which grows (or, at its largest, starts over) as needed; every rebuild of the
/// texture is announced by <see cref="textureRebuilt"/> so that texts of this font lay out again. Faces
/// for bold and italic are used when given; otherwise those styles are synthesised. Code points the
/// font lacks are looked up in its fallback fonts.
/// </summary>
public sealed class Font : EngineObject
{
    private const int InitialAtlasSize = 512;

    /// <summary>Larger glyphs would not fit the texture: requests and look-ups above it use this size.</summary>
    private const int MaxGlyphSize = 512;
    private const int MaxAtlasSize = 4096;

    private readonly FontFace?[] m_Faces = new FontFace?[4];
    private readonly List<Font> m_Fallbacks = [];
    private readonly Dictionary<(int cp, int size, FontStyle style), Glyph> m_Glyphs = [];
    private GlyphAtlas? m_Atlas;
    private Material? m_Material;
    private static Font? s_Default;

    private sealed class Glyph
    {
        public bool Found;
        public int Advance, MinX, MaxX, MinY, MaxY;
        public int AtlasX, AtlasY; // top-left pixel in the atlas
    }

    private Font(FontFace regular, string name)
    {
        m_Faces[0] = regular;
        this.name = name;
    }

    /// <summary>Announced after a font's texture was rebuilt (grown or started over): glyph texture coordinates changed.</summary>
    public static event Action<Font>? textureRebuilt;

    /// <summary>Reads a TrueType or OpenType font (a collection's face <paramref name="faceIndex"/>); throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static Font FromBytes(byte[] data, string name, int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new Font(new FontFace(data, faceIndex, name), name);
    }

    public static Font FromFile(string path, int faceIndex = 0)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (IOException e) { throw new FileNotFoundException($"Font file '{path}' cannot be read: {e.Message}", path, e); }
        return FromBytes(data, Path.GetFileNameWithoutExtension(path), faceIndex);
    }

    /// <summary>
    /// The default font, made on first use from the system's fonts: a font with Chinese and Japanese
    /// glyphs, with Latin and Korean fonts as companions where found. Throws when no such font is installed.
    /// </summary>
    public static Font GetDefault() => s_Default is { IsDestroyed: false } f ? f : s_Default = SystemFonts.CreateDefault();

    /// <summary>The size used when a request gives none.</summary>
    public int fontSize { get; set; } = 16;

    public bool dynamic => true;

    /// <summary>Distance between baselines at <see cref="fontSize"/>.</summary>
    public int lineHeight => (int)MathF.Round(GetLineHeight(fontSize));

    public int ascent => GetAscent(fontSize);

    /// <summary>The texture holding the glyphs requested so far.</summary>
    public Texture2D texture => Atlas.Texture;

    /// <summary>The material texts of this font draw with (its main texture is <see cref="texture"/>).</summary>
    public Material material
    {
        get
        {
            if (m_Material is null || m_Material.IsDestroyed)
            {
                m_Material = new Material(BuiltinShaders.DefaultShader) { name = "Font Material " + name };
                m_Material.mainTexture = texture;
            }
            return m_Material;
        }
    }

    private GlyphAtlas Atlas => m_Atlas ??= new GlyphAtlas("Font Texture " + name, InitialAtlasSize, MaxAtlasSize);

    /// <summary>Fonts asked, in order, for code points this one lacks.</summary>
    public IReadOnlyList<Font> fallbackFonts => m_Fallbacks;

    public void AddFallback(Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (ReferenceEquals(font, this) || m_Fallbacks.Contains(font)) return;
        m_Fallbacks.Add(font);
        ClearGlyphs();
    }

    /// <summary>Uses a face of its own for bold, italic or bold italic instead of synthesising that style.</summary>
    public void SetStyleFace(FontStyle style, byte[] data, int faceIndex = 0)
    {
        if (style == FontStyle.Normal) throw new ArgumentException("The normal face is the font itself.", nameof(style));
        var face = new FontFace(data, faceIndex, $"{name} {style}");
        m_Faces[(int)style]?.Dispose();
        m_Faces[(int)style] = face;
        ClearGlyphs();
    }

    public float GetLineHeight(int size) => m_Faces[0]!.LineHeight(size <= 0 ? fontSize : size);

    public int GetAscent(int size) => m_Faces[0]!.AscentPixels(size <= 0 ? fontSize : size);

    public float GetDescent(int size) => m_Faces[0]!.DescentPixels(size <= 0 ? fontSize : size);

    /// <summary>Whether this font or a fallback has a glyph for <paramref name="c"/>.</summary>
    public bool HasCharacter(char c) => HasCharacter((int)c);

    public bool HasCharacter(int codepoint)
    {
        RequestCodepoints([codepoint], fontSize, FontStyle.Normal);
        return m_Glyphs.TryGetValue((codepoint, fontSize, FontStyle.Normal), out var g) && g.Found;
    }

    /// <summary>Makes sure the characters of <paramref name="characters"/> are in the texture at that size and style.</summary>
    public void RequestCharactersInTexture(string characters, int size = 0, FontStyle style = FontStyle.Normal)
    {
        if (string.IsNullOrEmpty(characters)) return;
        var cps = new List<int>(characters.Length);
        for (int i = 0; i < characters.Length; i++)
        {
            int cp = characters[i];
            if (char.IsHighSurrogate(characters[i]) && i + 1 < characters.Length && char.IsLowSurrogate(characters[i + 1]))
                cp = char.ConvertToUtf32(characters[i], characters[++i]);
            cps.Add(cp);
        }
        RequestCodepoints(cps, size <= 0 ? fontSize : size, style);
    }

    /// <summary>The glyph record of a character already requested at that size and style; false when it is not in the texture or the font lacks it.</summary>
    public bool GetCharacterInfo(char ch, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal) =>
        GetCharacterInfo((int)ch, out info, size, style);

    public bool GetCharacterInfo(int codepoint, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal)
    {
        if (size <= 0) size = fontSize;
        if (size > MaxGlyphSize) size = MaxGlyphSize;
        info = default;
        if (!m_Glyphs.TryGetValue((codepoint, size, style), out var g) || !g.Found) return false;
        info = ToInfo(codepoint, size, style, g);
        return true;
    }

    private CharacterInfo ToInfo(int cp, int size, FontStyle style, Glyph g)
    {
        var info = new CharacterInfo
        {
            index = cp,
            size = size,
            style = style,
            advance = g.Advance,
            minX = g.MinX,
            maxX = g.MaxX,
            minY = g.MinY,
            maxY = g.MaxY,
        };
        if (g.MaxX > g.MinX && g.MaxY > g.MinY)
        {
            float w = Atlas.Width, h = Atlas.Height;
            float u0 = g.AtlasX / w, u1 = (g.AtlasX + g.MaxX - g.MinX) / w;
            float vTop = 1f - g.AtlasY / h, vBottom = 1f - (g.AtlasY + g.MaxY - g.MinY) / h;
            info.uvTopLeft = new Vector2(u0, vTop);
            info.uvTopRight = new Vector2(u1, vTop);
            info.uvBottomLeft = new Vector2(u0, vBottom);
            info.uvBottomRight = new Vector2(u1, vBottom);
        }
        return info;
    }

    private void RequestCodepoints(IReadOnlyList<int> codepoints, int size, FontStyle style)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Font '{name}' has been destroyed.");
        if (size > MaxGlyphSize) size = MaxGlyphSize;
        var missing = new List<int>();
        foreach (var cp in codepoints)
            if (!m_Glyphs.ContainsKey((cp, size, style)) && !missing.Contains(cp)) missing.Add(cp);
        if (missing.Count == 0) return;
        var atlas = Atlas;
        bool restarted = false;
        var rendered = Render(missing, size, style);
        for (int i = 0; i < missing.Count; i++)
        {
            var (r, _) = rendered[i];
            var g = new Glyph
            {
                Found = r.Found,
                Advance = r.Advance,
                MinX = r.Left,
                MaxX = r.Left + r.Width,
                MinY = r.Top - r.Height,
                MaxY = r.Top,
            };
            if (r.Width > 0)
            {
                if (!atlas.TryAdd(r.Width, r.Height, r.Alpha, out g.AtlasX, out g.AtlasY))
                {
                    if (restarted) { g.MaxX = g.MinX; g.MaxY = g.MinY; } // cannot fit even in an empty texture
                    else
                    {
                        // Full at its largest: start over with only this request's glyphs; texts request theirs again.
                        restarted = true;
                        m_Glyphs.Clear();
                        atlas.Reset();
                        for (int j = 0; j < i; j++) AddGlyph(rendered[j].raster, missing[j], size, style, atlas);
                        if (!atlas.TryAdd(r.Width, r.Height, r.Alpha, out g.AtlasX, out g.AtlasY)) { g.MaxX = g.MinX; g.MaxY = g.MinY; }
                    }
                }
            }
            m_Glyphs[(missing[i], size, style)] = g;
        }
        if (restarted || atlas.Grown)
        {
            atlas.Grown = false;
            textureRebuilt?.Invoke(this);
        }
    }

    private void AddGlyph(RasterGlyph r, int cp, int size, FontStyle style, GlyphAtlas atlas)
    {
        var g = new Glyph { Found = r.Found, Advance = r.Advance, MinX = r.Left, MaxX = r.Left + r.Width, MinY = r.Top - r.Height, MaxY = r.Top };
        if (r.Width > 0 && !atlas.TryAdd(r.Width, r.Height, r.Alpha, out g.AtlasX, out g.AtlasY)) { g.MaxX = g.MinX; g.MaxY = g.MinY; }
        m_Glyphs[(cp, size, style)] = g;
    }

    /// <summary>Rasterises each code point with the first font of the chain that has it, in the style's own face or synthesised.</summary>
    private List<(RasterGlyph raster, Font source)> Render(List<int> cps, int size, FontStyle style)
    {
        var result = new (RasterGlyph, Font)[cps.Count];
        var pending = Enumerable.Range(0, cps.Count).ToList();
        foreach (var font in Chain())
        {
            if (pending.Count == 0) break;
            var face = font.m_Faces[(int)style];
            bool synthBold = false, synthItalic = false;
            if (face is null)
            {
                // Prefer a real bold face for bold italic, slanting it; else synthesise both from the regular one.
                if (style == FontStyle.BoldAndItalic && font.m_Faces[1] is { } boldFace) { face = boldFace; synthItalic = true; }
                else if (style == FontStyle.BoldAndItalic && font.m_Faces[2] is { } italicFace) { face = italicFace; synthBold = true; }
                else
                {
                    face = font.m_Faces[0]!;
                    synthBold = style is FontStyle.Bold or FontStyle.BoldAndItalic;
                    synthItalic = style is FontStyle.Italic or FontStyle.BoldAndItalic;
                }
            }
            var batch = pending.Select(i => cps[i]).ToArray();
            var glyphs = face.Rasterize(size, batch);
            var still = new List<int>();
            for (int k = 0; k < batch.Length; k++)
            {
                int idx = pending[k];
                if (!glyphs[k].Found) { still.Add(idx); continue; }
                result[idx] = (StyleSynthesis.Apply(glyphs[k], size, synthBold, synthItalic), font);
            }
            pending = still;
        }
        foreach (var idx in pending) result[idx] = (new RasterGlyph(), this);
        return [.. result];
    }

    private IEnumerable<Font> Chain()
    {
        yield return this;
        foreach (var f in m_Fallbacks) yield return f;
    }

    private void ClearGlyphs()
    {
        if (m_Glyphs.Count == 0) return;
        m_Glyphs.Clear();
        m_Atlas?.Reset();
        textureRebuilt?.Invoke(this);
    }

    private protected override void OnObjectDestroyed()
    {
        foreach (var f in m_Faces) f?.Dispose();
        if (m_Atlas is not null) DestroyImmediate(m_Atlas.Texture);
        if (ReferenceEquals(s_Default, this)) s_Default = null;
    }
}
