/*
 * Checks which callbacks clips receive, and in which order, while a timeline plays, pauses, seeks,
 * loops or is torn down. Each RecordingClip creates a Behaviour, and both write to the shared
 * moments list. Tests move time with StepFrames or by setting player.Time, then read the list
 * through Take, which also empties it. The asset has to be set before Play, which builds the graph
 * and runs the clips at time 0 straight away. A bare Take() discards the moments of the set-up, so
 * that the next assertion sees only what follows.
 */
using Engine.Core;
using Engine.Timelines;

namespace Engine.Tests.Timelines;

public sealed class TimelinePlayerTests : IDisposable
{
    /// <summary>
    /// Seconds per frame; the times noted in the tests are multiples of it.
    /// </summary>
    private const double Frame = 0.1;
    private readonly TestWorld test = new();
    private readonly List<string> moments = new();
    private readonly TimelinePlayer player;

    public TimelinePlayerTests()
    {
        player = new SceneObject("Skill").AddComponent<TimelinePlayer>();
    }

    public void Dispose() => test.Dispose();

    [Fact]
    public void PlayingThroughCallsEveryMomentInOrder()
    {
        player.Asset = Timeline(("a", 0.0, 0.25), ("b", 0.25, 0.1));

        player.Play();
        // Creation and graph start reach both clips, but only a lies under time 0, so only a
        // starts and gets a frame.
        Assert.Equal(new[] { "create a", "create b", "graph-start a", "graph-start b", "start a", "frame a" }, Take());

        StepFrames(2);
        Assert.Equal(new[] { "frame a", "frame a" }, Take());

        StepFrames(1); // 0.3: a has ended, b runs
        Assert.Equal(new[] { "end a", "start b", "frame b" }, Take());

        StepFrames(1); // 0.4 passes the end of the timeline: b ends and the graph goes
        // The last clip ends first, then the whole graph stops, and only then are the playables
        // destroyed, each round in clip order.
        Assert.Equal(new[] { "end b", "graph-stop a", "graph-stop b", "destroy a", "destroy b" }, Take());
        Assert.Equal(TimelinePlayState.Stopped, player.State);
        Assert.Null(player.Graph);
    }

    [Fact]
    public void PauseEndsTheClipAndResumeDoesNotStartItAgain()
    {
        player.Asset = Timeline(("a", 0.0, 0.5), ("b", 0.5, 0.5));
        player.Play();
        StepFrames(2);
        Take();

        player.Pause();
        StepFrames(3);
        // The clip ends once for the pause, however many paused frames follow, and the time stays
        // at 0.2.
        Assert.Equal(new[] { "end a" }, Take());
        Assert.Equal(0.2, player.Time, 6);

        player.Resume();
        StepFrames(2); // 0.4: still inside a, which stays ended
        Assert.Empty(Take());

        test.World.Step(0.15); // 0.55: b starts as normal; a is not ended a second time
        Assert.Equal(new[] { "start b", "frame b" }, Take());
    }

    [Fact]
    public void StopEndsPlayingClipsAndTheNextPlayBuildsAFreshGraph()
    {
        player.Asset = Timeline(("a", 0.0, 1.0));
        player.Play();
        StepFrames(1);
        Take();

        player.Stop();
        // No frame is stepped after Stop, so the teardown happens inside that call, which also
        // rewinds the time to 0.
        Assert.Equal(new[] { "end a", "graph-stop a", "destroy a" }, Take());
        Assert.Equal(0, player.Time);

        player.Play();
        // "create a" appears again because the earlier graph was destroyed and not kept for reuse.
        Assert.Equal(new[] { "create a", "graph-start a", "start a", "frame a" }, Take());
    }

    [Fact]
    public void LoopEndsAndRestartsClipsAtTheTurn()
    {
        player.Asset = Timeline(("a", 0.0, 0.15), ("b", 0.15, 0.15));
        player.WrapMode = TimelineWrap.Loop;
        player.Play();
        StepFrames(2); // 0.2
        Take();

        StepFrames(1); // 0.3 reaches the end: turn over to 0.0
        // There is no create, graph-stop or destroy here: the graph lives on through the turn, and
        // only the clips end and start.
        Assert.Equal(new[] { "end b", "start a", "frame a" }, Take());
        Assert.Equal(0.0, player.Time, 6);
        Assert.Equal(TimelinePlayState.Playing, player.State);
    }

    [Fact]
    public void ASeekPastAClipFiresNothingForItButAFrameThatPassesAClipRunsIt()
    {
        player.Asset = Timeline(("short", 0.1, 0.05), ("late", 1.0, 1.0));
        player.Play();
        Take();

        // While playing, a seek takes effect at once, without a frame. The short clip at 0.1 to
        // 0.15 lies between the old and the new time and gets no callback.
        player.Time = 1.2;
        Assert.Equal(new[] { "start late", "frame late" }, Take());

        player.Stop();
        player.Play();
        Take();
        // The short clip lasts 0.05, half a frame, and normal playback still has to give it all
        // its callbacks.
        StepFrames(2); // 0.1 then 0.2 passes the short clip within one frame
        Assert.Equal(new[] { "start short", "frame short", "end short" }, Take());
    }

    [Fact]
    public void AClipThatStartsWhereAFrameBeginsIsStartedOnceAndEndedOnceWhenTheFramePassesItsEnd()
    {
        // The first two clips last exactly one frame, so their ends fall on frame borders. The
        // third runs to 2.0 and keeps the timeline from finishing early.
        player.Asset = Timeline(("first", 0.0, 0.1), ("after a seek", 0.5, 0.1), ("rest", 0.0, 2.0));
        player.Play();
        Take();
        StepFrames(1); // 0.1: the end of the first clip, which was playing from the frame's start
        Assert.Equal(new[] { "end first" }, Take().Where(static m => m.EndsWith("first", StringComparison.Ordinal)));

        player.Time = 0.5;
        // The seek lands exactly on the clip's start and starts it. Discarding those moments means
        // that a second start in the next frame would be caught.
        Take();
        StepFrames(1);
        Assert.Equal(new[] { "end after a seek" }, Take().Where(static m => m.EndsWith("seek", StringComparison.Ordinal)));
    }

    [Fact]
    public void ASeekWhilePausedStartsNothingUntilTheTimelineResumesAndSkipsWhatLiesBetween()
    {
        player.Asset = Timeline(("a", 0.0, 0.5), ("between", 0.6, 0.05), ("late", 1.0, 1.0));
        player.Play();
        StepFrames(1);
        player.Pause();
        Take();

        // A seek while paused moves the time but calls nothing; the late clip, now under the
        // playhead, waits for Resume.
        player.Time = 1.2;
        StepFrames(2);
        Assert.Empty(Take());
        Assert.Equal(1.2, player.Time, 6);

        player.Resume();
        StepFrames(1); // 1.3: the clip under the playhead starts; the one jumped over is not run on the way
        Assert.Equal(new[] { "start late", "frame late" }, Take());

        // Without a seek, a clip ended by a pause stays ended after Resume. Moving the time is
        // what lets a start again.
        player.Pause();
        player.Time = 0.2; // back into the clip the first pause ended: it starts again once resumed
        Assert.Equal(new[] { "end late" }, Take());
        player.Resume();
        StepFrames(1);
        Assert.Equal(new[] { "start a", "frame a" }, Take());
    }

    [Fact]
    public void HoldKeepsPlayingAtTheEnd()
    {
        player.Asset = Timeline(("a", 0.0, 0.15));
        player.WrapMode = TimelineWrap.Hold;
        player.Play();
        // Three frames would reach 0.3, but the time is held at the timeline's end, 0.15. The clip
        // still ends although the player stays in the Playing state.
        StepFrames(3);
        Assert.Equal(TimelinePlayState.Playing, player.State);
        Assert.Equal(0.15, player.Time, 6);
        Assert.Contains("end a", Take());
    }

    [Fact]
    public void SpeedScalesTheFrameTimeAndTheTimeScaleApplies()
    {
        player.Asset = Timeline(("a", 0.0, 10.0));
        player.Speed = 2;
        test.World.Time.TimeScale = 0.5f;
        player.Play();
        StepFrames(3);
        // Three frames of 0.1 at half time scale and double speed give 3 × 0.1 × 0.5 × 2 = 0.3.
        Assert.Equal(0.3, player.Time, 5);
    }

    [Fact]
    public void DestroyingThePlayingObjectTearsTheGraphDown()
    {
        player.Asset = Timeline(("a", 0.0, 1.0));
        player.Play();
        Take();
        // The moments are taken without another step, so the teardown has to run during Destroy.
        // It is the same sequence that Stop gives.
        EngineObject.Destroy(player.Owner);
        Assert.Equal(new[] { "end a", "graph-stop a", "destroy a" }, Take());
    }

    [Fact]
    public void ReferencesResolveThroughBindingsAndToNoneWithout()
    {
        var target = new SceneObject("Target").Transform;
        var asset = new TimelineAsset();
        var bound = new RecordingClip("bound", moments) { Reference = new SceneReference("actor") };
        var unbound = new RecordingClip("unbound", moments) { Reference = new SceneReference("nobody") };
        asset.AddTrack("t").AddClip(0, 1, bound);
        asset.Tracks[0].AddClip(0, 1, unbound);
        player.Asset = asset;
        // Bindings have to be set before Play, because the clips resolve their references while
        // the graph is built.
        player.SetBinding("actor", target);

        player.Play();

        Assert.Same(target, bound.Resolved);
        // A name without a binding resolves to null and doesn't throw, so the timeline still
        // plays.
        Assert.Null(unbound.Resolved);
    }

    [Fact]
    public void PreviewModeIsAFlagOfTheGraph()
    {
        player.Asset = Timeline(("a", 0.0, 1.0));
        // Set before Play, as the graph that carries the flag doesn't exist until then.
        player.PreviewMode = true;
        player.Play();
        Assert.True(player.Graph!.IsPreview);
    }

    [Fact]
    public void AFailingClipDoesNotStopTheOthers()
    {
        var asset = new TimelineAsset();
        // The failing clip is added first, so the good one has to start in spite of an earlier
        // failure. The exception must not leave Play either, or the test would end there.
        asset.AddTrack("t").AddClip(0, 1, new RecordingClip("bad", moments) { FailOnStart = true });
        asset.Tracks[0].AddClip(0, 1, new RecordingClip("good", moments));
        player.Asset = asset;

        player.Play();

        Assert.Contains("start good", Take());
    }

    private void StepFrames(int count) => test.World.StepFrames(count, Frame);

    /// <summary>
    /// Copies before clearing; returning the list itself would hand the caller an empty one.
    /// </summary>
    private string[] Take()
    {
        var taken = moments.ToArray();
        moments.Clear();
        return taken;
    }

    /// <summary>
    /// Puts the clips on a single track in the order given. The end of the last clip is the end of
    /// the timeline, for example 0.35 for a clip at 0.25 lasting 0.1.
    /// </summary>
    private TimelineAsset Timeline(params (string Name, double Start, double Duration)[] clips)
    {
        var asset = new TimelineAsset();
        var track = asset.AddTrack("main");
        foreach (var (name, start, duration) in clips)
        {
            track.AddClip(start, duration, new RecordingClip(name, moments));
        }

        return asset;
    }

    private sealed class RecordingClip(string name, List<string> moments) : ClipAsset
    {
        public SceneReference Reference { get; init; }

        /// <summary>
        /// Null until CreatePlayable has run, and also afterwards if the reference had no binding.
        /// </summary>
        public SceneTransform? Resolved { get; private set; }

        public bool FailOnStart { get; init; }

        /// <summary>
        /// Runs when Play builds the graph, once for each build. The reference is resolved here
        /// because this is where the clip is given the graph to ask.
        /// </summary>
        public override ClipPlayable CreatePlayable(TimelineGraph graph, SceneObject owner)
        {
            moments.Add("create " + name);
            Resolved = graph.Resolve(Reference);
            return graph.CreatePlayable(new Behaviour(name, moments, FailOnStart));
        }
    }

    /// <summary>
    /// Records each callback as a word and the clip's name, which is the form the expected lists
    /// are written in.
    /// </summary>
    private sealed class Behaviour(string name, List<string> moments, bool failOnStart) : ClipBehaviour
    {
        public override void OnGraphStart(ClipPlayable playable) => moments.Add("graph-start " + name);

        public override void OnGraphStop(ClipPlayable playable) => moments.Add("graph-stop " + name);

        public override void OnPlayableDestroy(ClipPlayable playable) => moments.Add("destroy " + name);

        public override void OnClipStart(ClipPlayable playable)
        {
            // Throws before anything is recorded, so a failing clip leaves no "start" entry.
            if (failOnStart)
            {
                throw new InvalidOperationException("clip fault");
            }

            moments.Add("start " + name);
        }

        public override void OnClipEnd(ClipPlayable playable) => moments.Add("end " + name);

        public override void OnPrepareFrame(ClipPlayable playable) => moments.Add("frame " + name);
    }
}
