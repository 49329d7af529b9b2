/*
 * Checks when queued bundle and asset loads run: in a world frame, on an early read of their
 * result, or when the world goes away. Tests start requests, look at IsDone, which does not force
 * a load, then step frames and compare results. The queue and the list of loaded bundles are
 * static, so the fixture's Dispose must finish and unload whatever a test leaves.
 */
using Engine.Bundles;
using Engine.Core;

namespace Engine.Tests.Bundles;

public sealed class BundleLoadingTests : IDisposable
{
    private readonly BundleFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    private World World => fixture.Test.World;

    [Fact]
    public void Asynchronous_loads_wait_for_a_frame_and_run_highest_priority_first()
    {
        var order = new List<string>();
        // Five loads wait in all and one frame carries out four, so the one with priority 0 is
        // left for the second frame. The two with priority 5 keep the order they were asked for.
        var requests = new[] { ("low", 1), ("high", 9), ("middle", 5), ("middle-later", 5) }
            .Select(r =>
            {
                var request = Bundle.LoadFromMemoryAsync(BundleFixture.TextBundle(r.Item1, r.Item1), priority: r.Item2);
                request.Completed += _ => order.Add(r.Item1);
                return request;
            })
            .ToArray();
        var overflow = Bundle.LoadFromMemoryAsync(BundleFixture.TextBundle("fifth", "x"), priority: 0);

        Assert.All(requests, r => Assert.False(r.IsDone));
        World.StepFrames(1);

        Assert.Equal(new[] { "high", "middle", "middle-later", "low" }, order);
        Assert.False(overflow.IsDone);
        World.StepFrames(1);
        Assert.True(overflow.IsDone);
        Assert.Equal("fifth", overflow.Bundle!.Name);
    }

    [Fact]
    public void A_priority_raised_while_waiting_counts_when_the_queue_picks()
    {
        var order = new List<int>();
        // One more than a frame can take, so that the order of picking shows.
        var requests = Enumerable.Range(0, LoadQueue.PerFrame + 1)
            .Select(i =>
            {
                var request = Bundle.LoadFromMemoryAsync(BundleFixture.TextBundle("b" + i, "x"), priority: 1);
                request.Completed += _ => order.Add(i);
                return request;
            })
            .ToArray();

        // Raising the last request moves it from fifth to first: 4, 0, 1, 2 run and 3 stays
        // waiting. These numbers hold for four loads per frame.
        requests[^1].Priority = 2;
        World.StepFrames(1);

        Assert.Equal(new[] { 4, 0, 1, 2 }, order);
    }

    [Fact]
    public void Reading_the_result_early_completes_the_load_at_once_and_only_once()
    {
        var path = fixture.WriteFile("a.9", BundleFixture.TextBundle("a", "now"));
        var request = Bundle.LoadFromFileAsync(path);
        var calls = 0;
        request.Completed += _ => calls++;

        // Reading Bundle runs the load here, before any frame.
        var bundle = request.Bundle;

        Assert.True(request.IsDone);
        Assert.Equal("a", bundle!.Name);
        // Further frames must not run the load or raise Completed again.
        World.StepFrames(2);
        Assert.Equal(1, calls);
        Assert.Equal(0, LoadQueue.Count);
        Assert.Single(Bundle.AllLoaded);
    }

    [Fact]
    public void Asset_loads_complete_in_frames_or_on_demand()
    {
        var bundle = Bundle.LoadFromMemory(BundleFixture.IconBundle())!;
        var one = bundle.LoadAssetAsync("icons", typeof(Sprite), priority: 3);
        var all = bundle.LoadAllAssetsAsync(typeof(TextAsset));
        var missing = bundle.LoadAssetAsync("absent");

        Assert.False(one.IsDone);
        // Reading AllAssets completes this request on the spot; the three texts are the two named
        // readme and the one named icons.
        Assert.Equal(3, all.AllAssets.Count);
        World.StepFrames(1);

        Assert.True(one.IsDone);
        Assert.IsType<Sprite>(one.Asset);
        // An unknown name ends as a finished request with null and an empty list.
        Assert.Null(missing.Asset);
        Assert.Empty(missing.AllAssets);
    }

    [Fact]
    public void A_stream_given_to_an_asynchronous_load_is_read_when_the_load_runs()
    {
        var stream = new MemoryStream(BundleFixture.TextBundle("streamed", "s"));
        var request = Bundle.LoadFromStreamAsync(stream, priority: 2);

        // The call itself reads nothing, so the stream must stay open until the load has run.
        Assert.Equal(0, stream.Position);
        World.StepFrames(1);

        Assert.Equal("streamed", request.Bundle!.Name);
        Assert.Equal(stream.Length, stream.Position);
    }

    [Fact]
    public void A_world_going_away_carries_out_waiting_loads_and_unloads_every_bundle()
    {
        var kept = Bundle.LoadFromMemory(BundleFixture.TextBundle("kept", "k"))!;
        var text = kept.LoadAsset<TextAsset>("text")!;
        var waiting = Bundle.LoadFromMemoryAsync(BundleFixture.TextBundle("waiting", "w"));

        // The waiting load is carried out, not dropped, and its bundle is then unloaded with the
        // rest; loaded assets die too.
        World.Dispose();

        Assert.True(waiting.IsDone);
        Assert.Equal(0, LoadQueue.Count);
        Assert.Empty(Bundle.AllLoaded);
        Assert.False(text.Alive());
    }

    [Fact]
    public void Failed_asynchronous_loads_finish_with_none()
    {
        var request = Bundle.LoadFromFileAsync(Path.Combine(fixture.Test.Root, "absent.9"));
        World.StepFrames(1);

        Assert.True(request.IsDone);
        Assert.Null(request.Bundle);
        // A failed load still counts as done, so nobody waits forever; the failure shows as null
        // and one error line.
        Assert.Single(fixture.Errors);
    }
}
