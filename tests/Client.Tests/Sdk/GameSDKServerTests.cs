using ContentServer;
using Orvane;

namespace Client.Tests.Sdk;

/// <summary>The SDK calls that go over HTTP, against the loopback content server in this process.</summary>
public sealed class GameSDKServerTests : IDisposable
{
    private readonly SdkWorld sdk = new();
    private readonly LoopbackContentServer server;

    public GameSDKServerTests()
    {
        var site = Path.Combine(sdk.Client.Root, "site");
        Directory.CreateDirectory(site);
        File.WriteAllBytes(Path.Combine(site, "game.apk"), new byte[150_000]);
        server = LoopbackContentServer.StartAsync(site).GetAwaiter().GetResult();
        server.MapPost("/echo", request => ContentReply.Text("got " + request.BodyText));
        server.MapPost("/broken", _ => ContentReply.Text("error page", statusCode: 500));
        server.MapPost("/missing", _ => ContentReply.Text("not here", statusCode: 404));
    }

    public void Dispose()
    {
        sdk.Dispose();
        server.Dispose();
    }

    /// <summary>Starts the post as the game-logic module would: on the main thread, under its context.</summary>
    private Task<string> Post(string path, string content, string? contentType = null)
    {
        SynchronizationContext.SetSynchronizationContext(sdk.World.MainContext);
        return contentType == null
            ? GameSDK.Singleton.PostUrl(server.BaseUrl + path, content)
            : GameSDK.Singleton.PostUrl(server.BaseUrl + path, content, contentType);
    }

    private T Finish<T>(Task<T> task)
    {
        sdk.StepUntilSettled(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    [Fact]
    public void A_post_sends_UTF8_as_json_by_default_and_gives_the_body()
    {
        Assert.Equal("got {\"名\":\"值\"}", Finish(Post("echo", "{\"名\":\"值\"}")));

        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("application/json", request.ContentType);
        Assert.Equal("{\"名\":\"值\"}"u8.ToArray(), request.Body);
    }

    [Theory]
    [InlineData("text/plain")]
    [InlineData("application/x-www-form-urlencoded")]
    [InlineData("text/plain; charset=gbk")]
    public void The_content_type_is_sent_exactly(string contentType)
    {
        Finish(Post("echo", "a=1", contentType));

        Assert.Equal(contentType, Assert.Single(server.Requests).ContentType);
    }

    [Theory]
    [InlineData("broken", 500, "error page")]
    [InlineData("missing", 404, "not here")]
    public void An_error_status_returns_the_body_and_logs_the_status_without_the_payload(string path, int status, string body)
    {
        QsDebuger.SetWorking();

        Assert.Equal(body, Finish(Post(path + "?token=secret", "{\"password\":\"p\"}")));

        var warning = Assert.Single(sdk.Client.ConsoleLines(), line => line.StartsWith("POST answered with status", StringComparison.Ordinal));
        Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), warning);
        Assert.DoesNotContain("secret", warning);
        Assert.DoesNotContain("password", warning);
    }

    [Fact]
    public void A_malformed_content_type_or_a_refused_connection_fails_the_task()
    {
        var malformed = Post("echo", "{}", "not a type");
        Assert.True(malformed.IsFaulted);
        Assert.IsType<FormatException>(malformed.Exception!.InnerException);

        server.SetFault("/echo", Fault.Refuse());
        Assert.Throws<HttpRequestException>(() => Finish(Post("echo", "{}")));
    }

    [Fact]
    public void Each_step_resumes_on_the_main_thread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        SynchronizationContext.SetSynchronizationContext(sdk.World.MainContext);

        async Task<string> Caller()
        {
            var body = await GameSDK.Singleton.PostUrl(server.BaseUrl + "echo", "x");
            resumedOn = Environment.CurrentManagedThreadId;
            return body;
        }

        var task = Caller();
        Assert.Equal("got x", Finish(task));
        Assert.Equal(mainThread, resumedOn);
    }

    [Fact]
    public void Two_posts_in_flight_complete_independently()
    {
        var first = Post("echo", "one");
        var second = Post("broken", "two");

        sdk.StepUntilSettled(() => first.IsCompleted && second.IsCompleted);

        Assert.Equal("got one", Finish(first));
        Assert.Equal("error page", Finish(second));
        Assert.Equal(2, server.Requests.Count);
    }

    [Fact]
    public void The_app_download_reports_to_the_monitor_and_saves_the_package()
    {
        var monitor = MessageSink.On("AndroidAppUpdaterMonitor");
        var target = Path.Combine(sdk.Client.WritableFolder, "back", "game.apk");

        Assert.Equal(150_000, GameSDK.Singleton.GetURLFileSize(server.BaseUrl + "game.apk"));
        GameSDK.Singleton.DownloadAndSaveApp(server.BaseUrl + "game.apk", target, "AndroidAppUpdaterMonitor", "DownloadMonitor");
        sdk.StepUntilSettled(() => monitor.Received.Any(m => m.StartsWith("complete:", StringComparison.Ordinal)));

        Assert.StartsWith("progress:", monitor.Received[0]);
        Assert.Equal("complete:150000+150000", monitor.Received[^1]);
        Assert.Equal(150_000, new FileInfo(target).Length);
    }

    [Fact]
    public void A_download_that_the_server_fails_reports_failed()
    {
        var monitor = MessageSink.On("AndroidAppUpdaterMonitor");
        server.SetFault("/game.apk", Fault.Status(500, "down"));

        GameSDK.Singleton.DownloadAndSaveApp(server.BaseUrl + "game.apk", Path.Combine(sdk.Client.WritableFolder, "g.apk"),
            "AndroidAppUpdaterMonitor", "DownloadMonitor");
        sdk.StepUntilSettled(() => monitor.Received.Count > 0);

        Assert.Equal(new[] { "failed:HTTP 500" }, monitor.Received);
    }
}
