/*
 * Runs WebDownloadOperation against a site on the loopback interface, through a real
 * HttpWebService. A test serves its file and sets any fault before it makes the operation, because
 * the download starts in the constructor, and then polls IsDone. One test also steps a TestWorld
 * to see when a waiting routine resumes. The last one swaps the static WebAccess.Service, which
 * outlives the test and so has to be reset.
 */
using System.Collections;
using ContentServer;
using Engine.Core;
using Engine.Web;
using TestSupport.Web;

namespace Engine.Tests.Web;

public sealed class WebDownloadOperationTests : IDisposable
{
    private const string File = "bundles/ui.9";
    /// <summary>
    /// Upper limit for a poll, not a delay: SpinUntil returns true as soon as the condition holds,
    /// and false when the time is up.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly TestWorld test = new();
    private readonly HttpWebService service = new();
    private readonly LoopbackSite site = LoopbackSite.Start();

    public void Dispose()
    {
        service.Dispose();
        site.Dispose();
        test.Dispose();
    }

    [Fact]
    public void The_download_starts_when_made_and_ends_with_its_body()
    {
        var body = site.Serve(File, 70_000);

        using var download = new WebDownloadOperation(site.Url(File), service);

        Assert.True(SpinWait.SpinUntil(() => download.IsDone, Patience));
        Assert.Null(download.Error);
        Assert.Equal(body, download.Bytes);
        Assert.Equal(1f, download.Progress);
        Assert.Equal(body.Length, download.BytesReceived);
    }

    [Theory]
    [InlineData(404, "404")]
    [InlineData(503, "503")]
    public void A_failed_download_is_done_with_the_error_text_and_no_body(int status, string mention)
    {
        site.Serve(File, 10);
        site.Server.SetFault(File, Fault.Status(status, "no"));

        using var download = new WebDownloadOperation(site.Url(File), service);

        Assert.True(SpinWait.SpinUntil(() => download.IsDone, Patience));
        Assert.Contains(mention, download.Error, StringComparison.Ordinal);
        Assert.Null(download.Bytes);
    }

    [Fact]
    public void A_routine_waiting_on_a_download_resumes_in_the_frame_after_it_ends()
    {
        site.Serve(File, 10);
        // The stall keeps the ten-byte body from completing, so the three frames below run while
        // the routine is still waiting.
        site.Server.SetFault(File, Fault.Stall(afterHeaders: true));
        var download = new WebDownloadOperation(site.Url(File), service);
        string? seen = null;
        new SceneObject("host").AddComponent<Host>().StartRoutine(Wait(download, error => seen = error));
        test.World.StepFrames(3);
        Assert.Null(seen);

        download.Dispose();
        // Disposing ends the stalled download, but the end is awaited before the world is stepped,
        // so that the single frame below is enough for the routine to resume.
        Assert.True(SpinWait.SpinUntil(() => download.IsDone, Patience));
        test.World.StepFrames(1);

        Assert.Equal("cancelled", seen);
    }

    [Fact]
    public void The_default_service_can_be_replaced_and_reset()
    {
        var replacement = new HttpWebService();
        try
        {
            WebAccess.Service = replacement;
            Assert.Same(replacement, WebAccess.Service);

            WebAccess.Reset();

            Assert.NotSame(replacement, WebAccess.Service);
        }
        finally
        {
            // Runs also when an assertion above fails, and before the disposal, so that WebAccess
            // is not left holding a disposed service.
            WebAccess.Reset();
            replacement.Dispose();
        }
    }

    private static IEnumerator Wait(WebDownloadOperation download, Action<string?> done)
    {
        // Error is read only after the routine resumes, so the callback reports the final state of
        // the download.
        yield return download;
        done(download.Error);
    }

    private sealed class Host : SceneComponent
    {
    }
}
