/*
 * Checks the clips that act on objects: adding a cached object to the scene, cross-fading a
 * model's animation and moving an object along a path. The resource fixture supplies the world and
 * the package, and the stage plays its timeline in that same world, so cache counts and scene
 * state can be compared. Tests start a timeline with Play, advance it with Run and look at
 * positions, animation states and reference counts on both sides of a clip's end. Move and Walker
 * belong together: the clip finds the object and its states by the names both use.
 */
using System.Numerics;
using Client.Tests.Resources;
using Engine.Core;
using Engine.Timelines;
using Orvane;

namespace Client.Tests.Battle;

public sealed class ObjectClipTests : IDisposable
{
    private readonly ResourceFixture resources = new();
    private readonly ClipStage stage;

    /// <summary>
    /// Field initializers run before the constructor body, so the fixture's world already exists
    /// when the stage is built on it.
    /// </summary>
    public ObjectClipTests() => stage = new ClipStage(resources.World);

    public void Dispose() => resources.Dispose();

    [Fact]
    public void AnAddedObjectSitsUnderItsParentForTheClipAndEveryPassLeavesTheCountAsItWas()
    {
        var anchor = new SceneObject("anchor");
        anchor.Transform.Position = new Vector3(5, 0, 0);
        stage.Player.SetBinding("anchor", anchor.Transform);
        stage.Player.WrapMode = TimelineWrap.Loop;
        // The second clip has no target and only fills the time from 0.2 to 0.4 s, so each pass of
        // the loop has a stretch without the added object. The checks then fall at 0.3 s (gone),
        // 0.5 s (0.1 s into the second pass, present again) and 0.7 s (gone again).
        stage.Play((new QsAddGoPlayableAsset { goResName = "hero", parentNode = new SceneReference("anchor") }, 0, 0.2), (new QsActiveGoPlayableAsset(), 0.2, 0.2));

        var added = Assert.Single(anchor.Transform.Children).Owner;
        Assert.Equal("hero", added.Name);
        Assert.Equal(Vector3.Zero, added.Transform.LocalPosition);
        Assert.Equal(1, resources.RefOf("hero"));

        stage.Run(0.3);
        Assert.False(added.Alive());
        // The clip's end has to give back the reference as well as destroy the object; otherwise
        // the count would grow by one with every pass.
        Assert.Equal(0, resources.RefOf("hero"));

        stage.Run(0.2); // the loop's second pass takes and returns it again
        Assert.Single(anchor.Transform.Children);
        Assert.Equal(1, resources.RefOf("hero"));
        stage.Run(0.2);
        Assert.Equal(0, resources.RefOf("hero"));
    }

    [Fact]
    public void AnAddedObjectWithoutAParentStaysAtTheRoot()
    {
        // The path matches no object and no parent reference is set. The clip still adds its
        // object, without a parent.
        stage.Play((new QsAddGoPlayableAsset { goResName = "hero", path = "nowhere/at/all" }, 0, 0.2));
        var added = World.Current.AllObjects().LastOrDefault(static o => o.Name == "hero");
        Assert.NotNull(added);
        Assert.Null(added!.Parent);
    }

    [Fact]
    public void AnAnimationClipCrossFadesTheModelsState()
    {
        var hero = new SceneObject("hero_model");
        // The animation player sits on a child while the clip's path names the parent, so the clip
        // has to look below the object it finds.
        var ani = ClipStage.Model(ClipStage.Child(hero, "mesh"), 0, "idle", "attack");
        stage.Play((new QsPlayAniPlayableAsset { path = "hero_model", aniName = "attack", fadeTime = 0 }, 0, 0.2));
        Assert.True(ani["attack"]!.IsPlaying);
    }

    [Fact]
    public void AnAnimationClipWithoutANameDoesNothingAndWithoutAModelSaysSo()
    {
        var hero = new SceneObject("hero_model");
        var ani = ClipStage.Model(hero, 0, "idle");
        // The single error expected below belongs to the second clip. The first finds its model
        // but has no animation name, and stays silent.
        stage.Play(
            (new QsPlayAniPlayableAsset { path = "hero_model", aniName = "" }, 0, 0.2),
            (new QsPlayAniPlayableAsset { path = "ghost", aniName = "idle" }, 0, 0.2));
        Assert.False(ani["idle"]!.IsPlaying);
        Assert.Equal(new[] { "找不到父节点对象>ghost" }, stage.Errors);
    }

    [Fact]
    public void APathMoveEndedEarlyStopsPartWayWithoutTheEndAnimation()
    {
        var (hero, ani) = Walker();
        // The clip ends at 0.5 s, before the move can arrive. Its end must kill the move: the
        // object stays where it is, and the end animation, which belongs to an arrival, is not
        // played.
        stage.Play((Move(new Vector3(0, 0, 10)), 0, 0.5));
        Assert.True(ani["run"]!.IsPlaying);

        stage.Run(0.6);
        var stoppedAt = hero.Transform.Position.Z;
        Assert.InRange(stoppedAt, 3f, 6f);
        Assert.False(ani["win"]!.IsPlaying);
        stage.Run(1);
        Assert.Equal(stoppedAt, hero.Transform.Position.Z);
    }

    [Fact]
    public void APathMoveToOnePointArrivesInItsTimeAndPlaysTheEndAnimation()
    {
        var (hero, ani) = Walker();
        // The clip outlasts the move, so the move completes by itself. Move leaves the travel time
        // at the asset's default; the checks place the arrival between 0.6 and 1.2 s after the
        // start.
        stage.Play((Move(new Vector3(0, 0, 10)), 0, 5));
        stage.Run(0.6);
        Assert.InRange(hero.Transform.Position.Z, 4f, 6f);

        stage.Run(0.6);
        Assert.Equal(10f, hero.Transform.Position.Z, 3);
        Assert.True(ani["win"]!.IsPlaying);
        Assert.False(ani["run"]!.IsPlaying);
    }

    [Theory]
    [InlineData(0.5, false)]
    [InlineData(1.5, true)]
    public void APathMovePlayedAgainMovesAgainFromWhereTheObjectStands(double clipSeconds, bool arrives)
    {
        // The first pass ends early (its move killed) or after the arrival (its move completed).
        var (hero, ani) = Walker();
        // Both clip lengths are over by 1.6 s. The 5 s UI clip keeps the timeline running until
        // then, so that setting the time back to 0 starts the move clip again.
        stage.Play((Move(new Vector3(0, 0, 10)), 0, clipSeconds), (new QsToggleUIPlayableAsset(), 0, 5));
        stage.Run(1.6);
        hero.Transform.Position = Vector3.Zero;
        stage.Player.Time = 0;

        stage.Run(0.3);
        // The object was put back at the origin by hand. A second move that reused the first one's
        // start or its finished state would not be 2 to 4 units along after 0.3 s.
        Assert.InRange(hero.Transform.Position.Z, 2f, 4f);
        Assert.True(ani["run"]!.IsPlaying);
        Assert.False(ani["win"]!.IsPlaying);
        stage.Run(1);

        // At 1.3 s of the second pass the 1.5 s clip has let its move arrive, while the 0.5 s clip
        // has killed its move part way, as in the first pass.
        Assert.Equal(arrives, hero.Transform.Position.Z > 9.999f);
        Assert.Equal(arrives, ani["win"]!.IsPlaying);
    }

    [Fact]
    public void InPreviewTheRunningOnlyClipsDoNothing()
    {
        var (hero, ani) = Walker();
        stage.Player.PreviewMode = true;
        stage.Play((Move(new Vector3(0, 0, 10)), 0, 5), (new QsAddGoPlayableAsset { goResName = "hero" }, 0, 5));
        stage.Run(0.5);
        Assert.Equal(Vector3.Zero, hero.Transform.Position);
        Assert.False(ani["run"]!.IsPlaying);
        // Having no cache entry shows that the clip did not even request the resource, which is
        // more than the object being absent.
        Assert.Null(QsResManager.Singleton.GetEntry("hero"));
    }

    /// <summary>
    /// One point makes the path a straight line from where the object stands. The path and both
    /// animation names must match what Walker builds.
    /// </summary>
    private static QsTweenMovePlayableAsset Move(Vector3 to) => new()
    {
        path = "walker",
        moveAniName = "run",
        moveEndAni = "win",
        movePath = new List<Vector3> { to },
    };

    private static (SceneObject Hero, Engine.Animation.AnimationPlayer Ani) Walker()
    {
        var hero = new SceneObject("walker");
        return (hero, ClipStage.Model(hero, 0, "run", "win"));
    }
}
