using Engine.Graphics;

namespace Engine.ImmediateGui;

/// <summary>
/// Text measurement and line breaking for the immediate GUI, with the text metric in use (<see cref="TextMeasure"/>)
/// and the default font, which is what its text is drawn in: the layout fits what the backend draws, and headless
/// hosts and tests get the same font-free metric as the rest of the UI.
/// </summary>
public static class TextLayout
{
    /// <summary>The immediate GUI draws in the backend's default font.</summary>
    private const string Font = "";

    public static float LineHeight(float fontSize) => TextMeasure.Current.LineHeight(fontSize, Font);

    public static float Width(string text, float fontSize) => Width(text.AsSpan(), fontSize);

    private static float Width(ReadOnlySpan<char> text, float fontSize) => TextMeasure.Current.MeasureWidth(text, fontSize, Font);

    /// <summary>Width of the widest of the text's own lines.</summary>
    public static float WidestLine(string text, float fontSize)
    {
        var widest = 0f;
        var rest = text.AsSpan();
        while (true)
        {
            var end = rest.IndexOf('\n');
            widest = Math.Max(widest, Width(end < 0 ? rest : rest[..end], fontSize));
            if (end < 0)
            {
                return widest;
            }

            rest = rest[(end + 1)..];
        }
    }

    /// <summary>
    /// The lines that draw <paramref name="text"/>: its own line breaks always, and with <paramref name="wrap"/> further
    /// breaks between words (and between full-width characters) so no line is wider than <paramref name="maxWidth"/>.
    /// A word wider than the whole line is broken between characters.
    /// </summary>
    public static List<string> Lines(string text, float fontSize, float maxWidth, bool wrap)
    {
        var lines = new List<string>();
        AddLines(text, fontSize, maxWidth, wrap, lines);
        return lines;
    }

    /// <summary>
    /// Adds the lines of <see cref="Lines"/> to <paramref name="lines"/>. A line that is the whole text is the text
    /// itself, so a text that needs no breaking is laid out without making a string.
    /// </summary>
    internal static void AddLines(string text, float fontSize, float maxWidth, bool wrap, List<string> lines)
    {
        var start = 0;
        while (true)
        {
            var end = text.IndexOf('\n', start);
            var paragraphEnd = end < 0 ? text.Length : end;
            var length = paragraphEnd - start;
            if (end >= 0 && length > 0 && text[paragraphEnd - 1] == '\r')
            {
                length--;
            }

            if (!wrap || maxWidth <= 0f)
            {
                lines.Add(text.Substring(start, length));
            }
            else
            {
                WrapParagraph(text, start, length, fontSize, maxWidth, lines);
            }

            if (end < 0)
            {
                return;
            }

            start = end + 1;
        }
    }

    /// <summary>Breaks the paragraph at <paramref name="start"/> of <paramref name="text"/>; each line is a piece of it.</summary>
    private static void WrapParagraph(string text, int start, int length, float fontSize, float maxWidth, List<string> lines)
    {
        var paragraph = text.AsSpan(start, length);
        var lineStart = 0;
        var lineEnd = 0;
        var lineWidth = 0f;
        var tokenStart = 0;
        while (tokenStart < paragraph.Length)
        {
            var tokenEnd = TokenEnd(paragraph, tokenStart);
            var token = paragraph[tokenStart..tokenEnd];
            var tokenWidth = Width(token, fontSize);
            if (lineWidth + tokenWidth <= maxWidth)
            {
                lineEnd = tokenEnd;
                lineWidth += tokenWidth;
                tokenStart = tokenEnd;
                continue;
            }

            if (lineEnd > lineStart)
            {
                lines.Add(Piece(text, start, lineStart, lineEnd, trimEnd: true));
                lineWidth = 0f;
            }

            // The word goes on without the spaces before it, broken between characters where it does not fit.
            var wordStart = tokenStart + (token.Length - token.TrimStart().Length);
            lineStart = lineEnd = wordStart;
            for (var i = wordStart; i < tokenEnd; i++)
            {
                var advance = Width(paragraph.Slice(i, 1), fontSize);
                if (lineWidth + advance > maxWidth && lineEnd > lineStart)
                {
                    lines.Add(Piece(text, start, lineStart, lineEnd, trimEnd: false));
                    lineStart = i;
                    lineWidth = 0f;
                }

                lineEnd = i + 1;
                lineWidth += advance;
            }

            tokenStart = tokenEnd;
        }

        lines.Add(Piece(text, start, lineStart, lineEnd, trimEnd: true));
    }

    private static string Piece(string text, int offset, int start, int end, bool trimEnd)
    {
        var piece = text.AsSpan(offset + start, end - start);
        var length = trimEnd ? piece.TrimEnd().Length : piece.Length;
        return text.Substring(offset + start, length);
    }

    /// <summary>
    /// End of the breakable piece that starts at <paramref name="start"/>: a word with the spaces before it, or a
    /// single full-width character.
    /// </summary>
    private static int TokenEnd(ReadOnlySpan<char> paragraph, int start)
    {
        if (IsFullWidth(paragraph[start]))
        {
            return start + 1;
        }

        var inWord = false;
        var end = start;
        for (; end < paragraph.Length; end++)
        {
            var c = paragraph[end];
            if (IsFullWidth(c) || c == ' ' && inWord)
            {
                break;
            }

            inWord |= c != ' ';
        }

        return end;
    }

    private static bool IsFullWidth(char c) => ApproximateTextMeasurer.IsWide(c);
}
