/*
 * Plays one complete skill and checks that each kind of clip showed its effect and that nothing it
 * took or switched is left over. The constructor prepares the package, then builds the scene the
 * timeline expects: camera rig, level light, two actors, stations and the skill object with its
 * cameras and bindings. The test steps the world frame by frame and lets SkillSightings collect
 * what is visible, because most effects are undone before the skill ends. Final positions,
 * switches, sound objects and reference counts are compared after the timeline has stopped.
 */
using System.Numerics;
using Client.Tests.Resources;
using Client.Tests.Support;
using Engine.Audio;
using Engine.Core;
using Engine.Particles;
using Engine.Timelines;
using Engine.UI;
using Orvane;
using TestSupport;

namespace Client.Tests.Battle;

/// <summary>
/// The sample skill timeline of the content, loaded through the resource cache from the built-in pack the content
/// builder wrote, played to its end on a battle stage built here.
/// </summary>
public sealed class SampleSkillTests : IDisposable
{
    private const string Skill = "skill_sample";

    /// <summary>What the skill takes from the cache while it plays.</summary>
    private static readonly string[] Taken = { "snd_skill_slash", "voc_hero_attack", "snd_skill_hit", "snd_skill_boom", "effect_sparks" };

    private readonly SourcesWorld world = new();
    private readonly SceneObject caster;
    private readonly SceneObject target;
    private readonly SceneObject cameraNode;
    private readonly SceneObject actorLight;
    private readonly SceneObject skillCamera;
    private readonly TimelinePlayer player;
    private readonly ScriptedRandomNumbers random = new(7, 1);

    public SampleSkillTests()
    {
        // The pack must lie in the world's package folder before the dependency data is loaded,
        // and before the test asks the cache for the skill.
        File.Copy(Path.Combine(ResourceWorld.BuiltPackage, QsBibConf.ResName), world.PackagePath(QsBibConf.ResName));
        QsResDepManager.Singleton.LoadDeps();
        // The null output stands in for a sound device, so the mixer can run and sounds can end on
        // a machine without audio.
        SoundMixer.For(World.Current).UseOutput(new NullAudioOutput { Recording = true });

        var rig = new SceneObject("CameraRig");
        ClipStage.Child(rig, "MainCam").Tag = "MainCamera";
        cameraNode = ClipStage.Child(rig, "battle_cam_ani");
        // The light clip finds its node by this nesting: a root named like a level, then 02, then
        // actor_light.
        actorLight = ClipStage.Child(ClipStage.Child(new SceneObject("lvl_sample"), "02"), "actor_light");

        caster = Actor("friend_01", "run", "idle", "attack");
        target = Actor("enemy_01", "idle", "hurt");
        ClipStage.Child(target, "shadow");

        var stations = new SceneObject("Stations").AddComponent<StationMgr>();
        var station = new SceneObject("Station_01").AddComponent<Station>();
        stations.stationList!.Add(station);
        // The two sides face each other along z. The friendly centre at (0, 0, -6) is what the
        // skill camera's final position is measured from.
        Places(station.friendStationList, "friend", new Vector3(0, 0, -6));
        Places(station.enemeyStationList, "enemy", new Vector3(0, 0, 6));

        var skill = new SceneObject("Skill");
        ClipStage.Child(skill, "cam");
        skillCamera = ClipStage.Child(skill, "cam1");
        player = skill.AddComponent<TimelinePlayer>();
        // These keys are the names the timeline's scene references use. The hit point is a child
        // that Actor creates, so the target has to be built before it can be looked up here.
        player.SetBinding("caster", caster.Transform);
        player.SetBinding("target_hit", target.Transform.Find("hang_hit"));

        // The sparks draw their seed when they start, then the skill's random clip draws index 1 of its list: the boom.
        World.Current.RandomNumbers = random;
    }

    public void Dispose() => world.Dispose();

    private static QsResManager Cache => QsResManager.Singleton;

    /// <summary>
    /// A resource without a cache entry counts as zero, so one that was never loaded and one that
    /// was fully returned compare equal.
    /// </summary>
    private static int RefOf(string resName) => Cache.GetEntry(resName)?.refNum ?? 0;

    [Fact]
    public void The_sample_skill_fires_every_clip_and_leaves_nothing_behind()
    {
        // The counts are taken before the skill is loaded and serve as the baseline for the
        // comparison at the end.
        var countsBefore = Taken.ToDictionary(static n => n, RefOf);
        var timeline = Cache.LoadObjSync<TimelineAsset>(Skill);
        Assert.NotNull(timeline);
        // Nine different asset types must occur in the content. Without this, a clip kind dropped
        // from the skill would leave its checks testing nothing.
        Assert.Equal(9, timeline!.Tracks.SelectMany(static t => t.Clips).Select(static c => c.Asset.GetType()).Distinct().Count());

        player.Asset = timeline;
        player.Play();
        var seen = new SkillSightings();
        // The limit of 300 frames of 0.02 s allows 6 s, so a timeline that never stops fails the
        // state check below instead of hanging the test.
        for (var frame = 0; frame < 300 && player.State != TimelinePlayState.Stopped; frame++)
        {
            // Looking comes before stepping, so the state right after Play is seen too. Both node
            // switches are negated because the clips turn those nodes off.
            seen.Look(world.Client.World, caster, target, !cameraNode.ActiveSelf, !actorLight.ActiveSelf);
            world.Client.World.Step(0.02);
        }

        Assert.Equal(TimelinePlayState.Stopped, player.State);
        Assert.True(seen.CameraNodeOff, "camera node toggle");
        Assert.True(seen.LightOff, "light node toggle");
        Assert.True(seen.UiHidden, "UI toggle");
        Assert.True(seen.TargetShadowOff, "object toggle");
        Assert.True(seen.SparksAtHitPoint, "added object");
        Assert.True(seen.CasterRan && seen.CasterAttacked, "path move and animation");
        // Order sorts the names, so the expected list is alphabetical and says nothing about when
        // each sound played. The hit sound is missing because the random clip picked the boom.
        Assert.Equal(new[] { "snd_skill_boom", "snd_skill_slash", "voc_hero_attack" }, seen.Sounds.Order());
        // The last draw asked for a number from 0 up to but not including 2, one for each sound in
        // the clip's list of two.
        Assert.Equal((0L, 2L), random.Asked[^1]);
        AssertNear(new Vector3(0, 0, 4), caster.Transform.Position);
        // The camera ends at an offset of (0, 3, -6) from the friendly centre.
        AssertNear(new Vector3(0, 3, -12), skillCamera.Transform.Position);

        // What the clips switched for the skill is back; the boom rings on after the skill, then goes too.
        Assert.True(cameraNode.ActiveSelf && actorLight.ActiveSelf && UIRoot.Instance.Visible && target.Transform.Find("shadow")!.Owner.ActiveSelf);
        Assert.Single(SoundObjects());
        // Fifty frames of 0.02 s give the boom one more second to ring out and return its
        // reference.
        world.Client.World.StepFrames(50, 0.02);

        Assert.Empty(SoundObjects());
        Assert.Empty(SoundMixer.For(World.Current).Playing);
        Assert.DoesNotContain(World.Current.AllObjects(), static o => o.Name == "effect_sparks");
        Assert.Equal(countsBefore, Taken.ToDictionary(static n => n, RefOf));
        // The test loaded the timeline itself, so it has to give that reference back itself; the
        // clips only return what they took.
        Cache.ReturnObj(Skill);
        Assert.Equal(0, RefOf(Skill));
    }

    private static IEnumerable<SceneObject> SoundObjects() =>
        World.Current.AllObjects().Where(static o => o.Name == QsPlayAudioPlayableBehaviour.SoundObjectName);

    /// <summary>A unit model with named animation states and its hang points (hit point, head).</summary>
    private static SceneObject Actor(string name, params string[] states)
    {
        var actor = new SceneObject(name);
        ClipStage.Model(actor, 0, states);
        var points = actor.AddComponent<HangPointBeheviour>();
        points.hitPos = ClipStage.Child(actor, "hang_hit").Transform;
        points.hpPos = ClipStage.Child(actor, "hang_head").Transform;
        return actor;
    }

    /// <summary>Five places of a side in a row across x; the fifth, the centre, at <paramref name="centre"/>.</summary>
    private static void Places(List<SceneTransform> side, string name, Vector3 centre)
    {
        // The bound is inclusive, so the list reaches CentreIndex and the centre is the last
        // entry. The places before it are offset by -2, -1, 0 and 1 along x.
        for (var i = 0; i <= Station.CentreIndex; i++)
        {
            var place = new SceneObject($"{name}_place_{i}");
            place.Transform.Position = i == Station.CentreIndex ? centre : centre + new Vector3(i - 2, 0, 0);
            side.Add(place.Transform);
        }
    }

    /// <summary>
    /// Positions come out of float tweens and sums, so they are compared within a thousandth of a
    /// unit.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
