/*
 * Pins how EngineLog.OneLine shortens a text: it stops at the first line break, "\r\n" included,
 * and also drops a stack frame joined to that line by a comma.
 */
using Engine.Logging;

namespace Engine.Tests;

public sealed class EngineLogEchoTests
{
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("IOException: disk full\n   at Store.Write()", "IOException: disk full")]
    [InlineData("写入磁盘出错,denied,   at Store.Write()\n   at Next()", "写入磁盘出错,denied")]
    [InlineData("first\r\nsecond", "first")]
    public void A_problem_on_the_quiet_console_is_its_first_line_without_a_joined_stack(string text, string shown)
    {
        Assert.Equal(shown, EngineLog.OneLine(text));
    }
}
