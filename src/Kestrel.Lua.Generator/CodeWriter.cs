/*
 * Builds generated source text, indenting four spaces per open block; calls to Open and Close must
 * pair up, because a Close too many makes the indent negative and Append throws.
 */
using System.Text;

namespace Kestrel.Lua.Generator;

/// <summary>A StringBuilder that keeps the indentation of generated code.</summary>
internal sealed class CodeWriter
{
    private readonly StringBuilder m_Text = new StringBuilder();
    private int m_Indent;

    public CodeWriter Line(string text = "")
    {
        if (text.Length > 0) m_Text.Append(' ', m_Indent * 4).Append(text);
        m_Text.Append('\n');
        return this;
    }

    public CodeWriter Open(string text)
    {
        Line(text);
        Line("{");
        m_Indent++;
        return this;
    }

    public CodeWriter Close(string suffix = "")
    {
        // Stepping back first puts the brace under its opening line.
        m_Indent--;
        Line("}" + suffix);
        return this;
    }

    public override string ToString() => m_Text.ToString();
}
