using System.Text;

namespace Engine.ImmediateGui;

/// <summary>
/// Text measurement and line breaking for the immediate GUI. The engine has no font of its own, so widths come from
/// fixed advances: full-width scripts (Chinese, Japanese, Korean) take the font size, everything else a little over
/// half of it. That is close to what the desktop backend draws and the same on every host, so layouts and tests agree.
/// </summary>
public static class TextLayout
{
    private const float NarrowAdvance = 0.55f;
    private const float LineSpacing = 1.2f;

    public static float LineHeight(float fontSize) => fontSize * LineSpacing;

    public static float Width(string text, float fontSize)
    {
        var width = 0f;
        foreach (var c in text)
        {
            width += Advance(c, fontSize);
        }

        return width;
    }

    /// <summary>Width of the widest of the text's own lines.</summary>
    public static float WidestLine(string text, float fontSize)
    {
        var widest = 0f;
        foreach (var line in text.Split('\n'))
        {
            widest = Math.Max(widest, Width(line, fontSize));
        }

        return widest;
    }

    /// <summary>
    /// The lines that draw <paramref name="text"/>: its own line breaks always, and with <paramref name="wrap"/> further
    /// breaks between words (and between full-width characters) so no line is wider than <paramref name="maxWidth"/>.
    /// A word wider than the whole line is broken between characters.
    /// </summary>
    public static List<string> Lines(string text, float fontSize, float maxWidth, bool wrap)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (!wrap || maxWidth <= 0f)
            {
                lines.Add(paragraph);
                continue;
            }

            WrapParagraph(paragraph, fontSize, maxWidth, lines);
        }

        return lines;
    }

    private static void WrapParagraph(string paragraph, float fontSize, float maxWidth, List<string> lines)
    {
        var line = new StringBuilder();
        var lineWidth = 0f;
        foreach (var token in Tokens(paragraph))
        {
            var tokenWidth = Width(token, fontSize);
            if (lineWidth + tokenWidth <= maxWidth)
            {
                line.Append(token);
                lineWidth += tokenWidth;
                continue;
            }

            if (line.Length > 0)
            {
                lines.Add(line.ToString().TrimEnd());
                line.Clear();
                lineWidth = 0f;
            }

            var word = token.TrimStart();
            foreach (var c in word)
            {
                var advance = Advance(c, fontSize);
                if (lineWidth + advance > maxWidth && line.Length > 0)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                    lineWidth = 0f;
                }

                line.Append(c);
                lineWidth += advance;
            }
        }

        lines.Add(line.ToString().TrimEnd());
    }

    /// <summary>Breakable pieces: a word with the spaces before it, or a single full-width character.</summary>
    private static IEnumerable<string> Tokens(string paragraph)
    {
        var token = new StringBuilder();
        var inWord = false;
        foreach (var c in paragraph)
        {
            if (IsFullWidth(c))
            {
                if (token.Length > 0)
                {
                    yield return token.ToString();
                    token.Clear();
                }

                yield return c.ToString();
                inWord = false;
                continue;
            }

            if (c == ' ' && inWord)
            {
                yield return token.ToString();
                token.Clear();
                inWord = false;
            }

            token.Append(c);
            inWord |= c != ' ';
        }

        if (token.Length > 0)
        {
            yield return token.ToString();
        }
    }

    private static float Advance(char c, float fontSize) => IsFullWidth(c) ? fontSize : fontSize * NarrowAdvance;

    private static bool IsFullWidth(char c) => c >= '\u2E80' && c <= '\uD7FF' || c >= '\uF900' && c <= '\uFAFF' || c >= '\uFF00' && c <= '\uFF60';
}
