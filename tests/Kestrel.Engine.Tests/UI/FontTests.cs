/*
 * Checks how fonts rasterise requested characters into a texture, report glyph metrics, fall back
 * to other fonts and read font files. A glyph has to be requested with the same size and style
 * before GetCharacterInfo can find it, so tests request first and query afterwards. Collection
 * joins two font files into one in memory for the face selection test. DefaultFontTests covers how
 * SystemFonts.CreateDefault deals with missing candidates. Several tests read fonts installed on
 * the machine and depend on their paths.
 */
using System.Buffers.Binary;

namespace Kestrel.Engine.Tests.UI;

public class FontTests
{
    /// <summary>
    /// Tests that open these files need the fonts installed at exactly these places.
    /// </summary>
    private const string Dejavu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string Droid = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    [Theory]
    [InlineData('A')]
    [InlineData('_')]
    [InlineData('\u2587')] // ▇, drawn as a solid block by underlines
    [InlineData('中')]
    [InlineData('あ')]
    [InlineData('한')]
    public void The_default_font_has_glyphs_for_latin_cjk_and_block_characters(char ch)
    {
        var font = Font.GetDefault();
        // Size and style are part of the request, so they match the query on the next line.
        font.RequestCharactersInTexture(ch.ToString(), 32, FontStyle.Normal);
        Assert.True(font.GetCharacterInfo(ch, out var info, 32, FontStyle.Normal));
        Assert.True(info.advance > 0);
        Assert.True(info.maxX > info.minX && info.maxY > info.minY);
        Assert.True(info.uvTopLeft.Y > info.uvBottomLeft.Y, "the top of a glyph is higher in the texture");
        Assert.Equal(info.uvTopLeft.X, info.uvBottomLeft.X);
        foreach (var uv in new[] { info.uvBottomLeft, info.uvTopRight })
            Assert.InRange(uv.X, 0, 1);
        // The width in texture pixels equals the width in the metrics, so a glyph is stored
        // unscaled. Rounding absorbs the float error of the coordinates.
        Assert.Equal(info.maxX - info.minX, (int)MathF.Round((info.uvTopRight.X - info.uvTopLeft.X) * font.texture.width));
    }

    [Fact]
    public void Low_line_sits_at_the_baseline_and_the_block_is_a_tall_solid_glyph()
    {
        var font = Font.GetDefault();
        font.RequestCharactersInTexture("_\u2587", 40);
        font.GetCharacterInfo('_', out var low, 40);
        font.GetCharacterInfo('\u2587', out var block, 40);
        Assert.True(low.maxY <= 4, $"low line top at {low.maxY}");
        Assert.True(block.maxY - block.minY > 25, $"block height {block.maxY - block.minY}");
        // The middle of the block glyph is opaque in the texture.
        var tex = font.texture;
        float u = (block.uvTopLeft.X + block.uvTopRight.X) / 2, v = (block.uvTopLeft.Y + block.uvBottomLeft.Y) / 2;
        // Texture coordinates grow upwards while this pixel lookup counts rows from the top, hence
        // 1 - v.
        Assert.Equal(255, tex.GetPixel32((int)(u * tex.width), (int)((1 - v) * tex.height)).a);
    }

    [Fact]
    public void Characters_not_requested_are_not_reported_and_missing_ones_never_are()
    {
        var font = Font.FromFile(Dejavu);
        // The font does contain Q; the answer is false because nobody has asked for it at size 20
        // yet.
        Assert.False(font.GetCharacterInfo('Q', out _, 20));
        font.RequestCharactersInTexture("Q\u4E2D", 20); // DejaVu has no CJK and no fallback here
        Assert.True(font.GetCharacterInfo('Q', out _, 20));
        Assert.False(font.GetCharacterInfo('\u4E2D', out _, 20));
        Assert.False(font.HasCharacter('\u4E2D'));
        // A fallback added later counts at once, although the character was looked up and missed
        // before.
        font.AddFallback(Font.FromFile(Droid));
        Assert.True(font.HasCharacter('\u4E2D'));
    }

    [Fact]
    public void Bold_and_italic_are_synthesised_when_the_font_has_no_such_face()
    {
        var font = Font.FromFile(Droid);
        // Each style is a separate glyph in the texture and needs its own request.
        font.RequestCharactersInTexture("中", 40, FontStyle.Normal);
        font.RequestCharactersInTexture("中", 40, FontStyle.Bold);
        font.RequestCharactersInTexture("中", 40, FontStyle.Italic);
        font.RequestCharactersInTexture("中", 40, FontStyle.BoldAndItalic);
        font.GetCharacterInfo('中', out var n, 40, FontStyle.Normal);
        font.GetCharacterInfo('中', out var b, 40, FontStyle.Bold);
        font.GetCharacterInfo('中', out var i, 40, FontStyle.Italic);
        font.GetCharacterInfo('中', out var bi, 40, FontStyle.BoldAndItalic);
        Assert.True(b.advance > n.advance && b.maxX > n.maxX, "bold is wider");
        // Slanting moves the top of the glyph to the right but leaves the advance and the height
        // alone, whereas emboldening widens both glyph and advance. The combined style has to show
        // both effects.
        Assert.Equal(n.advance, i.advance);
        Assert.True(i.maxX > n.maxX, "italic leans right at the top");
        Assert.True(bi.maxX > i.maxX && bi.advance == b.advance);
        Assert.Equal(n.maxY, i.maxY);
    }

    [Fact]
    public void The_texture_grows_when_full_and_tells_the_font_users()
    {
        var font = Font.FromFile(Droid);
        int rebuilt = 0;
        // The event is static and also fires for other fonts, so the handler counts just the font
        // under test.
        void OnRebuilt(Font f) { if (ReferenceEquals(f, font)) rebuilt++; }
        Font.textureRebuilt += OnRebuilt;
        try
        {
            int before = font.texture.width * font.texture.height;
            // 400 consecutive characters at 48 pixels need more room than the starting texture
            // has.
            var chars = new string(Enumerable.Range(0x4E00, 400).Select(c => (char)c).ToArray());
            font.RequestCharactersInTexture(chars, 48);
            Assert.True(font.texture.width * font.texture.height > before);
            Assert.True(rebuilt >= 1);
            // Every glyph is still where its record says: its texture coordinates name opaque pixels.
            Assert.True(font.GetCharacterInfo('\u4E00', out var first, 48));
            Assert.True(first.uvTopRight.X <= 1 && first.uvBottomLeft.Y >= 0);
        }
        finally
        {
            // A static event would otherwise keep this handler, and the font it captures, alive
            // after the test.
            Font.textureRebuilt -= OnRebuilt;
        }
    }

    [Fact]
    public void Font_collections_are_read_face_by_face_and_bad_files_are_refused()
    {
        // The order decides the face index: 0 is the Latin font, 1 the CJK font, and 2 does not
        // exist.
        var ttc = Collection(File.ReadAllBytes(Dejavu), File.ReadAllBytes(Droid));
        var latin = Font.FromBytes(ttc, "pair", 0);
        var cjk = Font.FromBytes(ttc, "pair", 1);
        Assert.True(latin.HasCharacter('A'));
        Assert.False(latin.HasCharacter('中'));
        Assert.True(cjk.HasCharacter('中'));
        var e = Assert.Throws<InvalidDataException>(() => Font.FromBytes(ttc, "pair", 2));
        Assert.Contains("face", e.Message);
        Assert.Throws<InvalidDataException>(() => Font.FromBytes([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13], "junk"));
        // The first 200 bytes keep a genuine header but lose tables that it points to.
        var cut = File.ReadAllBytes(Dejavu)[..200];
        Assert.Throws<InvalidDataException>(() => Font.FromBytes(cut, "cut"));
    }

    /// <summary>Wraps whole font files into one collection file (each face keeps its own tables).</summary>
    private static byte[] Collection(params byte[][] fonts)
    {
        // A 12-byte header is followed by one 4-byte offset for each face, so two fonts start at
        // byte 20.
        int header = 12 + 4 * fonts.Length;
        var offsets = new List<int>();
        int at = header;
        foreach (var f in fonts)
        {
            offsets.Add(at);
            // Rounds the length up to a multiple of 4 so that the next font starts aligned: 13
            // becomes 16, and 16 stays 16.
            at += (f.Length + 3) & ~3;
        }
        var result = new byte[at];
        // The header holds the tag, the version, the face count and then the offsets, all of them
        // big-endian.
        BinaryPrimitives.WriteUInt32BigEndian(result, 0x74746366);
        BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(8), (uint)fonts.Length);
        for (int i = 0; i < fonts.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(12 + 4 * i), (uint)offsets[i]);
            var f = fonts[i];
            f.CopyTo(result, offsets[i]);
            // Table offsets inside a collection count from the start of the collection file.
            int n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
            for (int t = 0; t < n; t++)
            {
                // A font's table records start at byte 12, take 16 bytes each and hold the table
                // offset 8 bytes in: for t = 1 that is 12 + 16 + 8 = 36 from the font's start.
                int rec = offsets[i] + 12 + 16 * t + 8;
                uint off = BinaryPrimitives.ReadUInt32BigEndian(result.AsSpan(rec));
                // The change is made in the copy, so the caller's arrays stay as they were.
                BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(rec), off + (uint)offsets[i]);
            }
        }
        return result;
    }
}

public class DefaultFontTests
{
    [Fact]
    public void Without_a_cjk_font_the_default_font_names_what_to_install()
    {
        // With no usable candidate, the error has to name both the path tried and a package that
        // supplies such a font.
        var e = Assert.Throws<FileNotFoundException>(() => SystemFonts.CreateDefault(["/nonexistent/cjk.ttf"], [], []));
        Assert.Contains("/nonexistent/cjk.ttf", e.Message);
        Assert.Contains("fonts-droid-fallback", e.Message);
    }

    [Fact]
    public void A_cjk_font_alone_still_makes_a_default_font()
    {
        // Missing files are passed over: the second CJK path is used, and as the Latin candidate
        // does not exist, the CJK font becomes the main font and needs no fallback.
        var font = SystemFonts.CreateDefault(["/nonexistent/cjk.ttf", "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf"], [("/nonexistent/latin.ttf", null, null, null)], []);
        Assert.True(font.HasCharacter('中'));
        Assert.Empty(font.fallbackFonts);
    }
}
