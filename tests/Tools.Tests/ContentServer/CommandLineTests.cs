/*
 * Checks the content server's command line, from splitting options to serving a fault that was
 * asked for there. ServerCommandLine.TryParse returns a flag and hands back either the options or
 * an error message, and most tests look at one of the two. The last test goes further: it starts a
 * LoopbackContentServer, applies a parsed fault to it and sends real requests.
 */
using ContentServer;

namespace Tools.Tests.ContentServer;

public sealed class CommandLineTests
{
    /// <summary>
    /// Arguments are written as one string with | between them. Leaving out --port gives 0, the
    /// same as asking for it, and the options may come in either order.
    /// </summary>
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
        // The root stands between the two mirrors to show that mirrors are gathered across other
        // options.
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
        // Splitting an empty string gives one empty argument, not none, so the case without
        // arguments needs an empty list made by hand.
        var list = args.Length == 0 ? [] : args.Split('|');

        Assert.False(ServerCommandLine.TryParse(list, out _, out var message));
        // Only the start of the message is fixed, so its wording may go on freely after that. The
        // port cases reach one past either end, at -1 and 65536.
        Assert.StartsWith(error, message, StringComparison.Ordinal);
    }

    /// <summary>
    /// UnderFolder is true where the path before the first colon ends in a slash. The size given to
    /// huge does not fit in 32 bits, so that argument has to be read as a wider number.
    /// </summary>
    [Theory]
    [InlineData("m1/version/1001/dev/config.json:refuse", false)]
    [InlineData("m1/:status:503", true)]
    [InlineData("/m2/res/:stall", true)]
    [InlineData("a.json:stall:headers", false)]
    [InlineData("a.json:cut:100", false)]
    [InlineData("a.json:wrong", false)]
    [InlineData("a.json:trickle:1:4000", false)]
    [InlineData("a.json:trickle", false)]
    [InlineData("a.json:redirect", false)]
    [InlineData("a.json:endless", false)]
    [InlineData("a.json:huge:1099511627776", false)]
    [InlineData("a.json:huge", false)]
    public void Each_fault_kind_is_taken_from_the_command_line(string fault, bool underFolder)
    {
        // A second --fault follows, to show that the option adds to the list and does not replace
        // the first.
        Assert.True(ServerCommandLine.TryParse(["--root", "cdn", "--fault", fault, "--fault", "b.json:refuse"], out var options, out var error), error);

        Assert.Equal(2, options.Faults.Count);
        // Text keeps the fault exactly as typed, including a leading slash.
        Assert.Equal((fault, underFolder), (options.Faults[0].Text, options.Faults[0].UnderFolder));
    }

    /// <summary>
    /// Errors about the kind or its arguments quote the whole fault, so a user with several can
    /// tell which is meant. Cases ending in a colon and a space check only that quoted part.
    /// </summary>
    [Theory]
    [InlineData("a.json", "--fault takes PATH-PREFIX:KIND[:ARGS]")]
    [InlineData(":refuse", "--fault takes PATH-PREFIX:KIND[:ARGS]")]
    [InlineData("a.json:melt", "--fault a.json:melt: unknown fault kind \"melt\"")]
    [InlineData("a.json:status:200", "--fault a.json:status:200: ")]
    [InlineData("a.json:status:x", "--fault a.json:status:x: the arguments of status are whole numbers")]
    [InlineData("a.json:refuse:1", "--fault a.json:refuse:1: refuse takes at most 0 argument(s)")]
    [InlineData("a.json:trickle:0", "--fault a.json:trickle:0: ")]
    public void A_fault_that_cannot_be_made_is_explained(string fault, string error)
    {
        Assert.False(ServerCommandLine.TryParse(["--root", "cdn", "--fault", fault], out _, out var message));
        Assert.StartsWith(error, message, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_every_fault_kind()
    {
        // Asking for help succeeds without --root, which is otherwise required.
        Assert.True(ServerCommandLine.TryParse(["--help"], out var options, out _));

        Assert.True(options.HelpRequested);
        // The two leading spaces make the check look for an indented entry, not for the word
        // somewhere in a sentence.
        Assert.All(new[] { "refuse", "status", "stall", "cut", "wrong", "trickle", "redirect", "endless", "huge" },
            kind => Assert.Contains("  " + kind, ServerCommandLine.Usage, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_fault_from_the_command_line_is_served()
    {
        var root = Directory.CreateTempSubdirectory("fault-cli-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "docs"));
            File.WriteAllText(Path.Combine(root, "docs", "a.json"), "{}");
            File.WriteAllText(Path.Combine(root, "b.json"), "{}");
            Assert.True(ServerCommandLine.TryParse(["--root", root, "--fault", "docs/:status:503"], out var options, out _));
            // Port 0 lets the system choose a free port, and BaseUrl carries the chosen one. The
            // server is declared inside the try, so it is shut down before the finally block
            // deletes the folder it serves.
            await using var server = await LoopbackContentServer.StartAsync(root, 0);
            options.Faults[0].ApplyTo(server);
            using var client = new HttpClient();

            // The fault covers paths under docs/, so a.json gets the 503. b.json lies outside and
            // shows that the rest is still served normally.
            var faulted = await client.GetAsync(server.BaseUrl + "docs/a.json");
            var plain = await client.GetAsync(server.BaseUrl + "b.json");

            Assert.Equal(503, (int)faulted.StatusCode);
            Assert.Equal(200, (int)plain.StatusCode);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
