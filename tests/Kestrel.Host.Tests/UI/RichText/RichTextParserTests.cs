/*
 * Pins down what the parser hands to the layout: the parsed text, a mask with one cell per UTF-16
 * unit, the tag arguments by position and the assets to preload. Parse leaves tags in the text and
 * marks them in the mask, so positions in text, mask and arguments agree. The asset paths are
 * built from static formats on RichText, which these tests change and must put back. The smaller
 * parsers for argument lists, names and emote numbers are checked on their own.
 */
using static Kestrel.RichTextParser;

namespace Kestrel.Host.Tests.UI;

/// <summary>
/// A mask cell is a type base plus the tag's length, written at the tag's first position:
/// "&lt;b&gt;" gives 20700 + 3 = 20703, and "&lt;/b&gt;" at position 4 gives 20800 + 4 = 20804. The
/// parsed text ends with an added line break, also when tags are off.
/// </summary>
public class RichTextParserTests
{
    /// <summary>
    /// Input, whether tags are on, the parsed text, the non-zero mask cells ("position:value"), the tag
    /// arguments ("position=argument") and the assets to preload ("path:kind"), each list joined with " | ".
    /// </summary>
    public static TheoryData<string, bool, string, string, string, string> Cases => new()
    {
        { "a<r>b", true, "a\nb\n", "", "", "" },
        { "a<r>b", false, "a<r>b\n", "", "", "" },
        { "<b>x</b>", true, "<b>x</b>\n", "0:20703 | 4:20804", "0=<b> | 4=</b>", "" },
        { "<b>x</b>", false, "<b>x</b>\n", "", "", "" },
        { "<color=#ff000080>", true, "<color=#ff000080>\n", "0:20017", "0=ff000080", "" },
        { "<color=#00ff0000ff0000ff>", true, "<color=#00ff0000ff0000ff>\n", "0:20025", "0=00ff0000ff0000ff", "" },
        { "<color=#FF0000>x</color>", true, "<color=#FF0000>x</color>\n", "0:20015 | 16:20408", "0=FF0000 | 16=</color>", "" },
        // Malformed tags are ordinary text.
        { "<color=#12345>", true, "<color=#12345>\n", "", "", "" },
        { "<color=#1234567>", true, "<color=#1234567>\n", "", "", "" },
        { "<emote=1234>", true, "<emote=1234>\n", "", "", "" },
        { "<emote=07>[07]", true, "<emote=07>[07]\n", "", "", "" },
        { "<size=>x", true, "<size=>x\n", "", "", "" },
        // Digits are ASCII digits only.
        { "<emote=٠٠٧><size=３０>", true, "<emote=٠٠٧><size=３０>\n", "", "", "" },
        // Both emote forms name the same asset, which is listed once.
        { "<emote=007>[007]<emote=007>", true, "<emote=007>[007]<emote=007>\n", "0:10011 | 11:21705 | 16:10011", "0=007 | 11=007 | 16=007", "emoteSta?ab=Emote&sp=007:10000" },
        { "[000][123]", true, "[000][123]\n", "0:21705 | 5:21705", "0=000 | 5=123", "emoteSta?ab=Emote&sp=000:10000 | emoteSta?ab=Emote&sp=123:10000" },
        { "<icon=Common:coin?w=24&h=24>", true, "<icon=Common:coin?w=24&h=24>\n", "0:10328", "0=Common:coin?w=24&h=24", "iconOrRes?Common:coin:10300" },
        { "<res=Banner>", true, "<res=Banner>\n", "0:10212", "0=Banner", "Banner:10200" },
        { "<ul?color=#ff0000>u</ul>", true, "<ul?color=#ff0000>u</ul>\n", "0:20218 | 19:20605", "0=?color=#ff0000 | 19=</ul>", "" },
        { "<ul>u</ul><dl>d</dl><ol>o</ol>", true, "<ul>u</ul><dl>d</dl><ol>o</ol>\n", "0:20204 | 5:20605 | 10:21304 | 15:21405 | 20:21504 | 25:21605", "0= | 5=</ul> | 10= | 15=</dl> | 20= | 25=</ol>", "" },
        { "<size=30>x</size>", true, "<size=30>x</size>\n", "0:21109 | 10:21207", "0=30 | 10=</size>", "" },
        { "<url=go>ab</url>", true, "<url=go>ab</url>\n", "0:20108 | 10:20306", "0=go | 10=</url>", "" },
        { "<i><s=title>t</s></i>", true, "<i><s=title>t</s></i>\n", "0:20903 | 3:21809 | 13:21904 | 17:21004", "0=<i> | 3=title | 13=</s> | 17=</i>", "" },
        // No tag spans a line break ("<r>" is one before the scan).
        { "<url=a<r>b>x", true, "<url=a\nb>x\n", "", "", "" },
        // 99 units still fit a mask cell; 100 do not, and the tag shows as typed.
        { "<url=" + new string('u', 93) + ">", true, "<url=" + new string('u', 93) + ">\n", "0:20199", "0=" + new string('u', 93), "" },
        { "<url=" + new string('u', 94) + ">", true, "<url=" + new string('u', 94) + ">\n", "", "", "" },
    };

    /// <summary>
    /// The formats are tried when they are set, so a bad one fails at its assignment and not later
    /// while some text is parsed. "{1}" asks for a second argument, "{0" is not closed and "{x}" is
    /// not an index.
    /// </summary>
    [Theory]
    [InlineData("bad {1}")]
    [InlineData("{0")]
    [InlineData("{x}")]
    public void A_path_format_that_does_not_take_one_argument_is_refused_when_set_and_the_old_one_stays(string format)
    {
        string before = RichText.emotePngPathFormat;
        var e = Assert.Throws<ArgumentException>(() => RichText.emotePngPathFormat = format);
        Assert.Contains("RichText.emotePngPathFormat", e.Message);
        Assert.Throws<ArgumentException>(() => RichText.animEmotePrefabPathFormat = format);
        Assert.Throws<ArgumentException>(() => RichText.cIconPngPathFormat = format);
        Assert.Equal(before, RichText.emotePngPathFormat);
        // Parsing after the refusals shows that the emote and icon formats in use are still the
        // working ones. The keys are sorted because their order does not matter here.
        Parse("[007]<icon=Common:coin>", out _, out _, out var preload, true);
        Assert.Equal(["emoteSta?ab=Emote&sp=007", "iconOrRes?Common:coin"], preload.Keys.Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Tags_are_marked_over_the_unchanged_text(string input, bool rich, string parsed, string cells, string args, string assets)
    {
        var text = Parse(input, out var mask, out var param, out var preload, rich);
        Assert.Equal(parsed, text);
        // The mask covers the added line break too, so any index into the text is valid in the
        // mask.
        Assert.Equal(text.Length, mask.Length);
        // Only the first position of a tag is non-zero, so listing the non-zero cells also proves
        // that the rest of the tag is left at 0.
        Assert.Equal(cells, string.Join(" | ", mask.Select((v, i) => (v, i)).Where(p => p.v != 0).Select(p => $"{p.i}:{p.v}")));
        Assert.Equal(args, string.Join(" | ", param.OrderBy(p => p.Key).Select(p => $"{p.Key}={p.Value}")));
        // Arguments are sorted by position before comparing, but assets are compared in the order
        // the parser lists them.
        Assert.Equal(assets, string.Join(" | ", preload.Select(p => $"{p.Key}:{p.Value}")));
    }

    [Fact]
    public void A_mask_cell_splits_into_block_type_and_length()
    {
        Parse("<icon=Common:coin?w=24&h=24>", out var mask, out _, out _, true);
        // Integer division drops the last two digits: 10328 / 100 * 100 = 10300, the type. The
        // remainder, 28, is the length of the whole tag with its brackets.
        Assert.Equal(RICHTEXT_CICON_BASE, mask[0] / RICHTEXT_MULL_BASE * RICHTEXT_MULL_BASE);
        Assert.Equal(28, mask[0] % RICHTEXT_MULL_BASE);
    }

    [Fact]
    public void Asset_paths_follow_the_formats_scripts_set()
    {
        // The formats are static, so a changed one would reach every later parse. They are
        // restored in the finally block, even when an assertion fails.
        var saved = (RichText.emotePngPathFormat, RichText.cIconPngPathFormat);
        try
        {
            RichText.emotePngPathFormat = "faces?ab=Faces&sp={0}";
            RichText.cIconPngPathFormat = "icons?{0}";
            Parse("[042]<icon=Bag:gem>", out _, out _, out var preload, true);
            // Listed in the order of the scan: icons (pattern 2) before bracket emotes (pattern 20).
            Assert.Equal(["icons?Bag:gem", "faces?ab=Faces&sp=042"], preload.Keys);
        }
        finally
        {
            (RichText.emotePngPathFormat, RichText.cIconPngPathFormat) = saved;
        }
    }

    /// <summary>
    /// The list starts after the first question mark and is split at "&amp;". A piece counts only
    /// with exactly one "=", so "b" and "c=1=2" are dropped, while an empty key or value is kept.
    /// For a repeated key the first value wins, and a second question mark is part of the value.
    /// </summary>
    [Theory]
    [InlineData("?color=#00ff00", "color=#00ff00")]
    [InlineData("Common:coin?w=24&h=24", "h=24 w=24")]
    [InlineData("no list", "")]
    [InlineData("?", "")]
    [InlineData("?a=1&b&c=1=2&=x&d=", "=x a=1 d=")]
    [InlineData("?a=1&a=2", "a=1")]
    [InlineData("x?a=1?b&c=2", "a=1?b c=2")]
    public void Parameter_lists(string arg, string expected) =>
        Assert.Equal(expected, string.Join(" ", ParseArgParams(arg).OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}")));

    /// <summary>
    /// Icons may name their two parts without keys: the first bare part becomes ab and the second
    /// sp, separated by ":" or "&amp;". A third bare part is dropped, and named ones such as w=20
    /// are kept. In "sp=gem:Common" the bare name after the named part adds nothing.
    /// </summary>
    [Theory]
    [InlineData("iconOrRes?Common:coin", "ab=Common sp=coin")]
    [InlineData("iconOrRes?ab=Common&sp=coin", "ab=Common sp=coin")]
    [InlineData("iconOrRes?Common&coin", "ab=Common sp=coin")]
    [InlineData("iconOrRes?Common:coin:extra", "ab=Common sp=coin")]
    [InlineData("iconOrRes?Common:coin&w=20", "ab=Common sp=coin w=20")]
    [InlineData("iconOrRes?sp=gem:Common", "sp=gem")]
    [InlineData("iconOrRes", "")]
    public void Icon_parameter_lists(string arg, string expected) =>
        Assert.Equal(expected, string.Join(" ", ParseIconArgParams(arg).OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}")));

    /// <summary>
    /// Without a question mark the whole argument is the name, and with one in front the name is
    /// empty, not null.
    /// </summary>
    [Theory]
    [InlineData("Common:coin?w=24", "Common:coin")]
    [InlineData("plain", "plain")]
    [InlineData("?only", "")]
    public void The_argument_name_is_what_comes_before_the_question_mark(string arg, string name) => Assert.Equal(name, ParseArgName(arg));

    /// <summary>
    /// The rows sit on both sides of each boundary: 1 to 999 is one kind and 1000 to 1999 the
    /// other, ends included. Zero, negative numbers and 2000 are unknown.
    /// </summary>
    [Theory]
    [InlineData(-1, RICHTEXT_UNKNOWN)]
    [InlineData(0, RICHTEXT_UNKNOWN)]
    [InlineData(1, RICHTEXT_EMOTE_BASE)]
    [InlineData(999, RICHTEXT_EMOTE_BASE)]
    [InlineData(1000, RICHTEXT_ANIM_EMOTE_BASE)]
    [InlineData(1999, RICHTEXT_ANIM_EMOTE_BASE)]
    [InlineData(2000, RICHTEXT_UNKNOWN)]
    public void Emote_numbers_fall_into_two_ranges(int idx, int kind) => Assert.Equal(kind, GetEmoteType(idx));
}
