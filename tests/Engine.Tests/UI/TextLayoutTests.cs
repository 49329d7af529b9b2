/*
 * Checks line breaking and width estimation of the immediate GUI's text layout, using widths small
 * enough to add up by hand.
 */
using Engine.ImmediateGui;

namespace Engine.Tests.UI;

public sealed class TextLayoutTests
{
    // At font size 10 a narrow character advances 5.5 and a full-width one 10.
    [Theory]
    [InlineData("one\ntwo", 1000f, true, new[] { "one", "two" })]
    [InlineData("a\r\nb", 1000f, false, new[] { "a", "b" })]
    [InlineData("aaa bbb ccc", 40f, true, new[] { "aaa bbb", "ccc" })]
    [InlineData("aaa bbb ccc", 40f, false, new[] { "aaa bbb ccc" })]
    [InlineData("abcdefghij", 22f, true, new[] { "abcd", "efgh", "ij" })]
    [InlineData("日志已保存", 25f, true, new[] { "日志", "已保", "存" })]
    [InlineData("", 40f, true, new[] { "" })]
    [InlineData("aaa   bbb", 40f, true, new[] { "aaa", "bbb" })]
    [InlineData("ab 日志", 25f, true, new[] { "ab", "日志" })]
    [InlineData("x\r\n\r\ny", 1000f, true, new[] { "x", "", "y" })]
    public void Lines_break_at_line_breaks_and_with_wrapping_between_words_or_inside_a_word_too_wide(string text, float width, bool wrap, string[] expected)
    {
        // Seven narrow characters take 38.5, so "aaa bbb" fits in 40. Four take exactly 22, so a
        // line may fill the width completely. Spaces at a wrap are dropped, while an empty line
        // between breaks is kept.
        Assert.Equal(expected, TextLayout.Lines(text, 10f, width, wrap));
    }

    [Fact]
    public void Full_width_characters_take_the_font_size_and_others_a_little_over_half()
    {
        Assert.Equal(20f + 11f, TextLayout.Width("日志ab", 10f), 3);
        // The widest line is "ab" at 2 x 5.5.
        Assert.Equal(11f, TextLayout.WidestLine("a\nab\n", 10f), 3);
    }
}
