using ContentServer;

namespace Tools.Tests.ContentServer;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--root|/srv/cdn", "/srv/cdn", 0)]
    [InlineData("--root|cdn|--port|8080", "cdn", 8080)]
    [InlineData("--port|0|--root|cdn", "cdn", 0)]
    public void Valid_arguments_give_root_and_port(string args, string root, int port)
    {
        Assert.True(ServerCommandLine.TryParse(args.Split('|'), out var options, out _));
        Assert.Equal(new ServerCommandLine(root, port), options);
    }

    [Fact]
    public void Mirrors_are_collected_in_order()
    {
        Assert.True(ServerCommandLine.TryParse("--mirror|m1|--root|cdn|--mirror|m2".Split('|'), out var options, out _));
        Assert.Equal(new[] { "m1", "m2" }, options.Mirrors);
    }

    [Theory]
    [InlineData("--root|cdn|--mirror|a/b", "--mirror takes one folder name")]
    [InlineData("", "--root is required")]
    [InlineData("--port|80", "--root is required")]
    [InlineData("--root", "--root needs a value")]
    [InlineData("--root|cdn|--port|http", "--port must be")]
    [InlineData("--root|cdn|--port|-1", "--port must be")]
    [InlineData("--root|cdn|--port|65536", "--port must be")]
    [InlineData("--root|cdn|--verbose", "unknown argument: --verbose")]
    public void Invalid_arguments_are_explained(string args, string error)
    {
        var list = args.Length == 0 ? [] : args.Split('|');

        Assert.False(ServerCommandLine.TryParse(list, out _, out var message));
        Assert.StartsWith(error, message, StringComparison.Ordinal);
    }
}
