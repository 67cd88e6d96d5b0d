/*
 * Turns .proto text into a flat list of tokens for the parser, or stops at the first error with a
 * ProtoSyntaxException. ProtoLexer walks one cursor, m_Pos, through the text: Tokenize calls
 * SkipSpace, looks at the next character to pick the token kind, and leaves numbers and strings to
 * Number and ReadString. Line breaks are counted in SkipSpace, where m_Line and m_LineStart move
 * together so that columns can be worked out from m_Pos. The cursor is not rewound, so an instance
 * serves one Tokenize call; Error needs just the file name and works at any time afterwards.
 */
using System.Text;

namespace Kestrel.Lua.Protobuf.Protoc;

/// <summary>A syntax error in a .proto text, with the line and column where it was found.</summary>
public sealed class ProtoSyntaxException(string file, int line, int column, string message)
    : Exception($"{file}:{line}:{column}: {message}")
{
    /// <summary>
    /// The position goes both into these properties and into the message, which reads like
    /// "a.proto:3:7: unfinished string". Line and column count from 1.
    /// </summary>
    public string File { get; } = file;
    public int Line { get; } = line;
    public int Column { get; } = column;
}

/// <summary>
/// Keywords have no kind of their own: "message" or "optional" arrives as an Identifier, and the
/// parser decides by context whether it is a keyword or a name.
/// </summary>
internal enum TokenKind : byte
{
    /// <summary>
    /// The last token of the list, with empty text. The parser relies on it being there, since it
    /// stops on this token instead of checking the list's length.
    /// </summary>
    End,
    Identifier,
    /// <summary>
    /// Holds digits without a sign; "-5" becomes the Symbol "-" followed by the Integer "5".
    /// </summary>
    Integer,
    Float,
    String,
    Symbol,
}

/// <summary>
/// Text is the source spelling for names, numbers and symbols, but the decoded content for strings.
/// Bytes is set for String tokens alone: escapes such as \xFF can form bytes that are not valid
/// UTF-8, which Text cannot carry without loss.
/// </summary>
internal readonly record struct Token(TokenKind Kind, string Text, int Line, int Column, byte[]? Bytes = null);

/// <summary>Splits .proto text into tokens: identifiers (dotted names included), numbers, strings (escapes decoded,
/// adjacent strings joined), one-character symbols; comments and white space are skipped.</summary>
internal sealed class ProtoLexer
{
    /// <summary>
    /// 16 &lt;&lt; 20 is 16,777,216, counted in UTF-16 chars and not in bytes of the file.
    /// </summary>
    private const int MaxLength = 16 << 20;

    private readonly string m_Text;
    private readonly string m_File;
    private int m_Pos;
    private int m_Line = 1;
    /// <summary>
    /// Index of the first character of the current line, so a column is m_Pos - m_LineStart + 1:
    /// with a line starting at 10 and the cursor at 12, the column is 3.
    /// </summary>
    private int m_LineStart;

    public ProtoLexer(string text, string file)
    {
        if (text.Length > MaxLength) throw new ProtoSyntaxException(file, 1, 1, "file too large");
        m_Text = text;
        m_File = file;
    }

    public ProtoSyntaxException Error(Token at, string message) => new(m_File, at.Line, at.Column, message);

    public List<Token> Tokenize()
    {
        var tokens = new List<Token>();
        while (true)
        {
            SkipSpace();
            // Taken after the skipping and before the token is read, so the position is that of
            // the token's first character.
            int line = m_Line, column = m_Pos - m_LineStart + 1;
            if (m_Pos >= m_Text.Length)
            {
                tokens.Add(new Token(TokenKind.End, "", line, column));
                return tokens;
            }
            char c = m_Text[m_Pos];
            // A dot starts a name only if a letter or underscore follows. ".foo.Bar" is thus one
            // Identifier, ".5" falls through to the number branch, and a lone dot ends as an
            // unexpected character.
            if (char.IsAsciiLetter(c) || c == '_' || c == '.' && m_Pos + 1 < m_Text.Length && (char.IsAsciiLetter(m_Text[m_Pos + 1]) || m_Text[m_Pos + 1] == '_'))
            {
                // Steps over the leading dot, which is put back in front of the text below, so the
                // parser can tell a fully qualified name from a relative one.
                if (c == '.') m_Pos++;
                int start = m_Pos;
                while (m_Pos < m_Text.Length && (char.IsAsciiLetterOrDigit(m_Text[m_Pos]) || m_Text[m_Pos] is '_' or '.')) m_Pos++;
                tokens.Add(new Token(TokenKind.Identifier, (c == '.' ? "." : "") + m_Text[start..m_Pos], line, column));
            }
            else if (char.IsAsciiDigit(c) || c == '.' && m_Pos + 1 < m_Text.Length && char.IsAsciiDigit(m_Text[m_Pos + 1]))
            {
                tokens.Add(Number(line, column));
            }
            else if (c is '"' or '\'')
            {
                var bytes = new List<byte>();
                ReadString(bytes, line, column);
                // Further literals join the same token even with comments or line breaks between
                // them. Each piece passes its own position, so an unfinished second piece is
                // reported where that piece begins.
                while (true)
                {
                    SkipSpace();
                    if (m_Pos < m_Text.Length && m_Text[m_Pos] is '"' or '\'') ReadString(bytes, m_Line, m_Pos - m_LineStart + 1);
                    else break;
                }
                // Decoded once after all pieces are joined, so a UTF-8 sequence split over pieces
                // still forms one character: "\xC3" "\xA9" gives "é".
                var array = bytes.ToArray();
                tokens.Add(new Token(TokenKind.String, Encoding.UTF8.GetString(array), line, column, array));
            }
            else if ("{}[]()<>;=,-+:/".Contains(c))
            {
                m_Pos++;
                tokens.Add(new Token(TokenKind.Symbol, c.ToString(), line, column));
            }
            else
            {
                throw new ProtoSyntaxException(m_File, line, column, $"unexpected character '{c}'");
            }
        }
    }

    private void SkipSpace()
    {
        while (m_Pos < m_Text.Length)
        {
            char c = m_Text[m_Pos];
            if (c == '\n')
            {
                // The cursor moves past the break first, because m_LineStart must be the index of
                // the next line's first character.
                m_Pos++;
                m_Line++;
                m_LineStart = m_Pos;
            }
            else if (char.IsWhiteSpace(c))
            {
                m_Pos++;
            }
            else if (c == '/' && m_Pos + 1 < m_Text.Length && m_Text[m_Pos + 1] == '/')
            {
                while (m_Pos < m_Text.Length && m_Text[m_Pos] != '\n') m_Pos++;
            }
            else if (c == '/' && m_Pos + 1 < m_Text.Length && m_Text[m_Pos + 1] == '*')
            {
                // Remembers where the comment opens; an unfinished one is reported there and not
                // at the end of the text.
                int line = m_Line, column = m_Pos - m_LineStart + 1;
                m_Pos += 2;
                while (true)
                {
                    if (m_Pos + 1 >= m_Text.Length) throw new ProtoSyntaxException(m_File, line, column, "unfinished comment");
                    if (m_Text[m_Pos] == '*' && m_Text[m_Pos + 1] == '/') break;
                    if (m_Text[m_Pos] == '\n')
                    {
                        m_Line++;
                        m_LineStart = m_Pos + 1;
                    }
                    m_Pos++;
                }
                m_Pos += 2;
            }
            else
            {
                return;
            }
        }
    }

    private Token Number(int line, int column)
    {
        int start = m_Pos;
        bool isFloat = false;
        // Setting bit 0x20 folds an ASCII letter to lower case, so "0x" and "0X" both match. Only
        // the spelling is kept; the value is worked out by the parser.
        if (m_Text[m_Pos] == '0' && m_Pos + 1 < m_Text.Length && (m_Text[m_Pos + 1] | 0x20) == 'x')
        {
            m_Pos += 2;
            while (m_Pos < m_Text.Length && char.IsAsciiHexDigit(m_Text[m_Pos])) m_Pos++;
        }
        else
        {
            while (m_Pos < m_Text.Length && char.IsAsciiDigit(m_Text[m_Pos])) m_Pos++;
            // A dot or an exponent turns the number into a Float: "12" is an Integer, while "12.",
            // ".5" and "1e3" are Floats.
            if (m_Pos < m_Text.Length && m_Text[m_Pos] == '.')
            {
                isFloat = true;
                m_Pos++;
                while (m_Pos < m_Text.Length && char.IsAsciiDigit(m_Text[m_Pos])) m_Pos++;
            }
            if (m_Pos < m_Text.Length && (m_Text[m_Pos] | 0x20) == 'e')
            {
                isFloat = true;
                m_Pos++;
                if (m_Pos < m_Text.Length && m_Text[m_Pos] is '+' or '-') m_Pos++;
                while (m_Pos < m_Text.Length && char.IsAsciiDigit(m_Text[m_Pos])) m_Pos++;
            }
        }
        // Without this check "12abc" would split into the number 12 and the name abc. The message
        // shows the text up to the first wrong character, here '12a'.
        if (m_Pos < m_Text.Length && (char.IsAsciiLetter(m_Text[m_Pos]) || m_Text[m_Pos] == '_'))
            throw new ProtoSyntaxException(m_File, line, column, $"malformed number '{m_Text[start..(m_Pos + 1)]}'");
        return new Token(isFloat ? TokenKind.Float : TokenKind.Integer, m_Text[start..m_Pos], line, column);
    }

    /// <summary>
    /// Appends the decoded content of one literal to bytes and leaves the cursor behind the closing
    /// quote. The caller owns the list and passes the same one for adjacent literals.
    /// </summary>
    private void ReadString(List<byte> bytes, int line, int column)
    {
        char quote = m_Text[m_Pos++];
        // One char encodes to at most three UTF-8 bytes, so four are enough.
        Span<byte> utf8 = stackalloc byte[4];
        while (true)
        {
            if (m_Pos >= m_Text.Length || m_Text[m_Pos] == '\n') throw new ProtoSyntaxException(m_File, line, column, "unfinished string");
            char c = m_Text[m_Pos++];
            // Only the quote that opened the literal closes it, so "it's" needs no escape.
            if (c == quote) return;
            if (c != '\\')
            {
                int n = Encoding.UTF8.GetBytes([c], utf8);
                for (int i = 0; i < n; i++) bytes.Add(utf8[i]);
                continue;
            }
            if (m_Pos >= m_Text.Length) throw new ProtoSyntaxException(m_File, line, column, "unfinished string");
            char e = m_Text[m_Pos++];
            switch (e)
            {
                case 'n': bytes.Add((byte)'\n'); break;
                case 'r': bytes.Add((byte)'\r'); break;
                case 't': bytes.Add((byte)'\t'); break;
                case 'a': bytes.Add(7); break;
                case 'b': bytes.Add(8); break;
                case 'f': bytes.Add(12); break;
                case 'v': bytes.Add(11); break;
                case 'x' or 'X':
                    {
                        int v = 0, n = 0;
                        while (n < 2 && m_Pos < m_Text.Length && char.IsAsciiHexDigit(m_Text[m_Pos])) { v = v * 16 + Convert.ToInt32(m_Text[m_Pos++].ToString(), 16); n++; }
                        // The cursor already stands behind the x, so leaving out the usual + 1
                        // gives the column of the x itself.
                        if (n == 0) throw new ProtoSyntaxException(m_File, m_Line, m_Pos - m_LineStart, "invalid escape '\\x'");
                        bytes.Add((byte)v);
                        break;
                    }
                case >= '0' and <= '7':
                    {
                        int v = e - '0', n = 1;
                        // At most three octal digits count, the first being e: \101 is 1*64 + 0*8
                        // + 1 = 65, and in \1012 the 2 is an ordinary character.
                        while (n < 3 && m_Pos < m_Text.Length && m_Text[m_Pos] is >= '0' and <= '7') { v = v * 8 + (m_Text[m_Pos++] - '0'); n++; }
                        bytes.Add((byte)v);
                        break;
                    }
                // Any other escaped character stands for itself, which covers the backslash and
                // both quotes.
                default:
                    {
                        int n = Encoding.UTF8.GetBytes([e], utf8);
                        for (int i = 0; i < n; i++) bytes.Add(utf8[i]);
                        break;
                    }
            }
        }
    }
}
