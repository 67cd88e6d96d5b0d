/*
 * Strings together random pieces of rich-text markup and checks that RichTextParser returns a mask
 * and tag arguments that fit the parsed text. An exception from the parser is counted as a crash
 * by FuzzRun.Run.
 */
using System.Text;
using Xunit.Abstractions;

namespace Kestrel.Fuzz.Tests;

/// <summary>Rich-text markup: random texts of tags, halves of tags and plain characters parse without an error.</summary>
public sealed class MarkupFuzzTests(ITestOutputHelper output)
{
    private static readonly string[] s_Pieces =
    [
        "<b>", "</b>", "<i>", "</i>", "<color=#ff0000>", "<color=#00ff0000ff0000ff>", "</color>", "<size=30>", "</size>",
        "<url=go>", "</url>", "<ul>", "</ul>", "<ul?color=#ff0000>", "<dl>", "</dl>", "<ol>", "</ol>", "<s=title>", "</s>",
        "<emote=007>", "[007]", "[12]", "<icon=Common:coin?w=24&h=24>", "<res=Banner>", "<r>", "\n", " ", "a", "语", "😀",
        "<", ">", "=", "#", "?", "&", "[", "]", "<color=", "<size=", "<url=", "<emote=", "<icon=", "\u200b", "\0",
    ];

    [Fact]
    public void Random_markup_parses_with_its_text_and_mask_kept_in_step()
    {
        var counts = FuzzRun.Run("markup", 5000, r =>
        {
            var text = new StringBuilder();
            int n = r.Next(40);
            // One pick in eight is a random character below 0x3000, short of the surrogate range,
            // so the only surrogates come as the whole pair in the emoji piece.
            for (int i = 0; i < n; i++) text.Append(r.Next(8) == 0 ? (char)r.Next(0x20, 0x3000) : s_Pieces[r.Next(s_Pieces.Length)]);
            string parsed = RichTextParser.Parse(text.ToString(), out var mask, out var param, out _, r.Next(4) != 0);
            // The mask may be longer than the text but not shorter, so that each character has a
            // cell.
            if (mask.Length < parsed.Length) return $"a mask of {mask.Length} cells for a text of {parsed.Length}";
            // Argument keys are positions in the parsed text, not in the markup; an empty result
            // therefore allows none.
            foreach (var at in param.Keys)
                if (at < 0 || at >= parsed.Length) return $"a tag argument at {at}, outside the text of {parsed.Length}";
            return null;
        }, output);
        FuzzRun.AssertClean(counts);
    }
}
