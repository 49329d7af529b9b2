/*
 * Runs one table of names through both ResourceNames.IsPlainRelative and StaysInside, which must
 * give the same verdict for each.
 */
using Orvane;

namespace Client.Tests.Resources;

public sealed class ResourceNamesTests
{
    /// <summary>
    /// Dots are refused only as a whole path segment: "a..b" passes, while "../a" and "ui/./a" do
    /// not.
    /// </summary>
    [Theory]
    [InlineData("ui/a.9", true)]
    [InlineData("french/ui/a", true)]
    [InlineData("a..b", true)]
    [InlineData("", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("../a", false)]
    [InlineData("ui/../../a", false)]
    [InlineData("ui/./a", false)]
    [InlineData("ui//a", false)]
    [InlineData("ui/", false)]
    [InlineData("ui\\a", false)]
    [InlineData("C:a", false)]
    [InlineData("a\0b", false)]
    public void OnlyPlainRelativeNamesPass(string name, bool plain)
    {
        Assert.Equal(plain, ResourceNames.IsPlainRelative(name));
        Assert.Equal(plain, ResourceNames.StaysInside(Path.GetTempPath(), name));
    }
}
