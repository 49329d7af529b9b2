namespace Engine.Graphics;

/// <summary>
/// Sizes of text for layout. Layout runs headless as well as in a window, so a simple metric stands in until a
/// backend that has real fonts installs its own.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of <paramref name="text"/> at <paramref name="size"/> in the named font.</summary>
    float MeasureWidth(string text, float size, string font);

    /// <summary>Width of a piece of one line; this form copies the piece, a measurer that reads spans need not.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float size, string font) => MeasureWidth(text.ToString(), size, font);

    /// <summary>Distance from one line's top to the next line's top.</summary>
    float LineHeight(float size, string font);
}

/// <summary>
/// A font-free metric: wide (CJK, Hangul, full-width) characters take the full size, everything else a little
/// over half of it. Close enough to real fonts for layout, and the same on every machine, which tests rely on.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public const float NarrowAdvance = 0.55f;
    public const float WideAdvance = 1f;
    public const float LineSpacing = 1.25f;

    public static readonly ApproximateTextMeasurer Instance = new();

    public float MeasureWidth(string text, float size, string font) => MeasureWidth(text.AsSpan(), size, font);

    public float MeasureWidth(ReadOnlySpan<char> text, float size, string font)
    {
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value is '\n' or '\r')
            {
                continue;
            }

            width += (IsWide(rune.Value) ? WideAdvance : NarrowAdvance) * size;
        }

        return width;
    }

    public float LineHeight(float size, string font) => size * LineSpacing;

    /// <summary>Characters that East Asian text sets a full em wide.</summary>
    public static bool IsWide(int codepoint) =>
        codepoint is >= 0x1100 and <= 0x115F // Hangul Jamo
            or >= 0x2E80 and <= 0x303E // CJK radicals, punctuation
            or >= 0x3041 and <= 0x33FF // kana, CJK symbols
            or >= 0x3400 and <= 0x4DBF // CJK extension A
            or >= 0x4E00 and <= 0x9FFF // CJK unified ideographs
            or >= 0xA960 and <= 0xA97F
            or >= 0xAC00 and <= 0xD7A3 // Hangul syllables
            or >= 0xF900 and <= 0xFAFF // CJK compatibility ideographs
            or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF00 and <= 0xFF60 // full-width forms
            or >= 0xFFE0 and <= 0xFFE6
            or >= 0x20000 and <= 0x3FFFD;
}

/// <summary>The text metric in use: the approximate one until a backend installs a better one.</summary>
public static class TextMeasure
{
    private static ITextMeasurer current = ApproximateTextMeasurer.Instance;

    public static ITextMeasurer Current
    {
        get => current;
        set => current = value ?? ApproximateTextMeasurer.Instance;
    }
}
