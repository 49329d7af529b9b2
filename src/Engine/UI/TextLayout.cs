using System.Text;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>A piece of one laid-out line: its text, colour and left edge from the line's start.</summary>
public readonly record struct PlacedRun(string Text, Color Color, float X, float Width);

/// <summary>One line of laid-out text.</summary>
public sealed record TextLine(IReadOnlyList<PlacedRun> Runs, float Width);

/// <summary>
/// Breaks coloured runs into lines: at line feeds and, with a width limit, before the word (or the East Asian
/// character) that would cross it. A word longer than a whole line is broken between characters.
/// </summary>
public static class TextLayout
{
    public static IReadOnlyList<TextLine> Lay(IReadOnlyList<TextRun> runs, float size, string font, float? maxWidth, ITextMeasurer measurer)
    {
        var builder = new LineBuilder(size, font, measurer);
        foreach (var run in runs)
        {
            foreach (var token in Tokens(run.Text))
            {
                if (token == "\n")
                {
                    builder.EndLine();
                    continue;
                }

                var width = measurer.MeasureWidth(token, size, font);
                if (maxWidth is { } limit && builder.Width > 0 && builder.Width + width > limit)
                {
                    builder.EndLine(wrapped: true);
                    if (token == " ")
                    {
                        continue;
                    }
                }

                if (maxWidth is { } max && width > max && token.Length > 1)
                {
                    foreach (var piece in SplitToFit(token, size, font, max, builder, measurer))
                    {
                        builder.Append(piece, run.Color);
                    }

                    continue;
                }

                builder.Append(token, run.Color);
            }
        }

        return builder.Finish();
    }

    /// <summary>Words, single spaces, single East Asian characters and line feeds.</summary>
    private static IEnumerable<string> Tokens(string text)
    {
        var word = new StringBuilder();
        foreach (var rune in text.Replace("\r\n", "\n", StringComparison.Ordinal).EnumerateRunes())
        {
            var isBreak = rune.Value is ' ' or '\n' || ApproximateTextMeasurer.IsWide(rune.Value);
            if (!isBreak)
            {
                word.Append(rune.ToString());
                continue;
            }

            if (word.Length > 0)
            {
                yield return word.ToString();
                word.Clear();
            }

            yield return rune.ToString();
        }

        if (word.Length > 0)
        {
            yield return word.ToString();
        }
    }

    private static IEnumerable<string> SplitToFit(string word, float size, string font, float max, LineBuilder builder, ITextMeasurer measurer)
    {
        var piece = new StringBuilder();
        foreach (var rune in word.EnumerateRunes())
        {
            var candidate = piece + rune.ToString();
            if (piece.Length > 0 && builder.Width + measurer.MeasureWidth(candidate, size, font) > max)
            {
                yield return piece.ToString();
                builder.EndLine(wrapped: true);
                piece.Clear();
            }

            piece.Append(rune.ToString());
        }

        if (piece.Length > 0)
        {
            yield return piece.ToString();
        }
    }

    private sealed class LineBuilder
    {
        private readonly float size;
        private readonly string font;
        private readonly ITextMeasurer measurer;
        private readonly List<TextLine> lines = new();
        private List<PlacedRun> runs = new();

        public LineBuilder(float size, string font, ITextMeasurer measurer)
        {
            this.size = size;
            this.font = font;
            this.measurer = measurer;
        }

        public float Width { get; private set; }

        public void Append(string text, Color color)
        {
            // Neighbouring pieces of one colour become one run, so a line draws in as few commands as it can.
            if (runs.Count > 0 && runs[^1].Color == color)
            {
                var last = runs[^1];
                var joined = last.Text + text;
                var width = measurer.MeasureWidth(joined, size, font);
                runs[^1] = last with { Text = joined, Width = width };
                Width = last.X + width;
                return;
            }

            var w = measurer.MeasureWidth(text, size, font);
            runs.Add(new PlacedRun(text, color, Width, w));
            Width += w;
        }

        /// <summary>Ends the line; a line ended by wrapping drops its trailing space, which would skew alignment.</summary>
        public void EndLine(bool wrapped = false)
        {
            if (wrapped && runs.Count > 0 && runs[^1].Text.EndsWith(' '))
            {
                var last = runs[^1];
                var trimmed = last.Text.TrimEnd(' ');
                var width = measurer.MeasureWidth(trimmed, size, font);
                runs[^1] = last with { Text = trimmed, Width = width };
                Width = last.X + width;
            }

            lines.Add(new TextLine(runs, Width));
            runs = new();
            Width = 0;
        }

        public IReadOnlyList<TextLine> Finish()
        {
            if (runs.Count > 0 || lines.Count == 0)
            {
                EndLine();
            }

            return lines;
        }
    }
}
