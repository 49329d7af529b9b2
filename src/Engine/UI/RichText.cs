using Engine.Graphics;

namespace Engine.UI;

/// <summary>A stretch of text drawn in one colour.</summary>
public readonly record struct TextRun(string Text, Color Color);

/// <summary>
/// The markup of text fields: "[color=#RRGGBB]…[/color]" (or #RRGGBBAA) colours what it encloses; colours
/// nest, and a closing tag returns to the colour outside. Anything that is not a well-formed colour tag, an
/// unknown tag or a stray closing tag among them, stays in the text as written, so plain text with brackets
/// shows unharmed.
/// </summary>
public static class RichText
{
    private const string OpenPrefix = "[color=";
    private const string CloseTag = "[/color]";

    public static IReadOnlyList<TextRun> Parse(string text, Color baseColor)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        var current = baseColor;
        var pending = new System.Text.StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '[')
            {
                if (string.CompareOrdinal(text, i, CloseTag, 0, CloseTag.Length) == 0 && colors.Count > 0)
                {
                    Flush(runs, pending, current);
                    current = colors.Pop();
                    i += CloseTag.Length;
                    continue;
                }

                if (TryReadOpenTag(text, i, out var color, out var length))
                {
                    Flush(runs, pending, current);
                    colors.Push(current);
                    current = color.WithAlpha(color.A * baseColor.A);
                    i += length;
                    continue;
                }
            }

            pending.Append(text[i]);
            i++;
        }

        Flush(runs, pending, current);
        return runs;
    }

    /// <summary>The text without its colour tags.</summary>
    public static string StripTags(string text) => string.Concat(Parse(text, Color.White).Select(static r => r.Text));

    private static bool TryReadOpenTag(string text, int at, out Color color, out int length)
    {
        color = default;
        length = 0;
        if (string.CompareOrdinal(text, at, OpenPrefix, 0, OpenPrefix.Length) != 0)
        {
            return false;
        }

        var end = text.IndexOf(']', at + OpenPrefix.Length);
        if (end < 0)
        {
            return false;
        }

        var value = text.Substring(at + OpenPrefix.Length, end - at - OpenPrefix.Length);
        if (!value.StartsWith('#') || !Color.TryParseHex(value, out color))
        {
            return false;
        }

        length = end - at + 1;
        return true;
    }

    private static void Flush(List<TextRun> runs, System.Text.StringBuilder pending, Color color)
    {
        if (pending.Length == 0)
        {
            return;
        }

        runs.Add(new TextRun(pending.ToString(), color));
        pending.Clear();
    }
}
