/*
 * Checks that a timeline survives being written into a bundle and loaded back, and that stored
 * text which cannot be turned into a timeline loads as null. Both tests build the bundle in memory
 * with BundleWriter, load it through Bundle.LoadFromMemory and ask for the asset under the name it
 * was written with.
 */
using System.Numerics;
using System.Text;
using Engine.Bundles;
using Engine.Timelines;
using Engine.Tweening;

namespace Client.Tests.Battle;

public sealed class StoredTimelineTests : IDisposable
{
    private readonly ClipStage stage = new();

    public void Dispose()
    {
        // The tests leave their bundles loaded, so this call unloads them, with the assets taken
        // from them, before the stage goes.
        Bundle.UnloadAll(unloadLoadedAssets: true);
        stage.Dispose();
    }

    [Fact]
    public void ATimelineComesBackFromABundleWithItsTracksClipsAndFields()
    {
        var timeline = new TimelineAsset("skill_01");
        var moves = timeline.AddTrack("moves");
        moves.AddClip(0.5, 1.25, new QsTweenMovePlayableAsset
        {
            path = "hero",
            moveAniName = "run",
            movePath = new List<Vector3> { new(1, 0, 2), new(3, 0, 4) },
            moveEase = TweenEase.OutQuad,
            parentNode = new SceneReference("caster"),
        });
        timeline.AddTrack("camera").AddClip(0, 2, new QsSkillCameraLookAsset { cameratype = cameraType.cam, standOffset = new Vector3(0, 3, -5) });
        var writer = new BundleWriter("skill_01");
        writer.AddTimeline("skill_01", timeline);

        var loaded = Bundle.LoadFromMemory(writer.ToBytes())!.LoadAsset<TimelineAsset>("skill_01")!;

        Assert.Equal(new[] { "moves", "camera" }, loaded.Tracks.Select(static t => t.Name));
        var clip = Assert.Single(loaded.Tracks[0].Clips);
        Assert.Equal((0.5, 1.25), (clip.Start, clip.Duration));
        var move = Assert.IsType<QsTweenMovePlayableAsset>(clip.Asset);
        Assert.Equal(new[] { new Vector3(1, 0, 2), new Vector3(3, 0, 4) }, move.movePath);
        // moveEndAni was not set above and must come back as null, not as an empty string.
        Assert.Equal((TweenEase.OutQuad, "caster", "run", "hero", (string?)null), (move.moveEase, move.parentNode.Id, move.moveAniName, move.path, move.moveEndAni));
        var look = Assert.IsType<QsSkillCameraLookAsset>(loaded.Tracks[1].Clips[0].Asset);
        // lookDefender was not set either, so true is the value a new asset starts with.
        Assert.Equal((cameraType.cam, new Vector3(0, 3, -5), true), (look.cameratype, look.standOffset, look.lookDefender));
        // The clip that ends last decides: moves ends at 0.5 + 1.25 = 1.75, camera at 0 + 2 = 2.
        Assert.Equal(2, loaded.Duration);
    }

    /// <summary>
    /// Each row breaks one thing: a kind that is no clip asset, an unknown field, a value of the
    /// wrong type, a negative start, an unknown enum name, tracks that are no array, and text that
    /// is no JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"tracks":[{"name":"t","clips":[{"start":0,"duration":1,"kind":"SceneObject"}]}]}""")]
    [InlineData("""{"tracks":[{"name":"t","clips":[{"start":0,"duration":1,"kind":"QsActiveGoPlayableAsset","fields":{"nothere":1}}]}]}""")]
    [InlineData("""{"tracks":[{"name":"t","clips":[{"start":0,"duration":1,"kind":"QsActiveGoPlayableAsset","fields":{"value":"yes"}}]}]}""")]
    [InlineData("""{"tracks":[{"name":"t","clips":[{"start":-1,"duration":1,"kind":"QsToggleUIPlayableAsset"}]}]}""")]
    [InlineData("""{"tracks":[{"name":"t","clips":[{"start":0,"duration":1,"kind":"QsSkillCameraLookAsset","fields":{"cameratype":"cam7"}}]}]}""")]
    [InlineData("""{"tracks":{}}""")]
    [InlineData("""not json""")]
    public void AStoredFormThatMakesNoTimelineLoadsAsNone(string stored)
    {
        var writer = new BundleWriter("bad");
        // AddData takes the bytes as they are, so malformed text reaches the loader, which
        // AddTimeline would not let us write.
        writer.AddData("bad", TimelineForm.DataKind, Encoding.UTF8.GetBytes(stored));
        Assert.Null(Bundle.LoadFromMemory(writer.ToBytes())!.LoadAsset<TimelineAsset>("bad"));
    }
}
