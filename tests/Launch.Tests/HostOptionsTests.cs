/*
 * Checks how HostOptions.Parse reads the text after --frames: ASCII digits from 1 to int.MaxValue
 * set Frames, and the other texts tried here raise an ArgumentException that quotes them.
 */
using Desktop;

namespace Launch.Tests;

public class HostOptionsTests
{
    [Theory]
    [InlineData("1", 1)]
    [InlineData("60", 60)]
    [InlineData("007", 7)]
    [InlineData("2147483647", int.MaxValue)]
    public void Frames_takes_a_positive_whole_number_in_digits(string text, int frames)
    {
        Assert.Equal(frames, HostOptions.Parse(["--headless", "--frames", text]).Frames);
    }

    /// <summary>
    /// 2147483648 is int.MaxValue + 1: a number too large must get the same message as a malformed
    /// one, not an OverflowException.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("")]
    [InlineData("-1")]
    [InlineData("+5")]
    [InlineData(" 5")]
    [InlineData("5 ")]
    [InlineData("1,000")]
    [InlineData("1.5")]
    [InlineData("2147483648")]
    [InlineData("99999999999999999999")]
    [InlineData("٣")] // a digit, but not an ASCII one
    [InlineData("five")]
    public void Frames_refuses_anything_else_by_name(string text)
    {
        var refused = Assert.Throws<ArgumentException>(() => HostOptions.Parse(["--headless", "--frames", text]));
        Assert.Equal($"--frames needs a positive whole number, not '{text}'", refused.Message);
    }
}
