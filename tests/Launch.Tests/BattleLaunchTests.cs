using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Particles;
using Engine.Rendering;
using Engine.Testing;
using Engine.Timelines;
using Engine.UI;
using Launch.Tests.Support;
using Orvane;
using TestSupport;

namespace Launch.Tests;

/// <summary>
/// From the hand-over into the sample module's battle: its "Battle" button clicked, the battle scene taken through
/// the resource cache, the sample skill played to its end headless, and nothing of it left behind.
/// </summary>
public sealed class BattleLaunchTests
{
    /// <summary>What the skill takes from the cache while it plays, besides the skill itself.</summary>
    private static readonly string[] TakenBySkill = ["snd_skill_slash", "voc_hero_attack", "snd_skill_hit", "snd_skill_boom", "effect_sparks"];

    private static int RefOf(string resName) => QsResManager.Singleton.GetEntry(resName)?.refNum ?? 0;

    [Fact]
    public void The_battle_plays_the_sample_skill_to_its_end_and_gives_back_everything_it_took()
    {
        using var rig = new LaunchRig().Start();
        rig.RunUntilHandOverOrDialog();
        Assert.True(rig.HandedOver, rig.Tail);
        var before = TakenBySkill.Append("battle_scene").Append("skill_sample").ToDictionary(static n => n, RefOf);
        var objectsBefore = rig.World.AllObjects().ToHashSet();

        var screen = UIRoot.Instance.Find<Panel>("GameScreen")!;
        var moduleScenes = new[] { rig.World.Find("sample_scene")!, rig.World.Find("sample_effects")! };
        Click(rig.World, screen.Find<Button>("Battle")!);
        rig.RunUntil(() => rig.Lines.Contains("BattleScreen started"));
        Assert.False(screen.Visible);
        var switches = UIRoot.Instance.Find<Panel>("EffectSwitchboard")!;
        Assert.False(switches.Visible);
        // The battle scene has none of the module screen's objects: its scene and the effects' showcase go.
        Assert.All(moduleScenes, static scene => Assert.False(scene.ActiveInHierarchy, scene.Name));

        // The actors stand on their places of the station, facing the other side.
        var station = StationMgr.Singleton!.StationNow!;
        var caster = rig.World.Find("friend_01")!;
        var target = rig.World.Find("enemy_01")!;
        Assert.Equal(station.friendStationList[0].Position, caster.Transform.Position);
        Assert.Equal(station.enemeyStationList[0].Position, target.Transform.Position);
        Assert.True(Vector3.Transform(Vector3.UnitZ, caster.Transform.Rotation).Z > 0.9f);
        Assert.Equal(Layers.IndexOf("ActorTop"), caster.Layer);

        // The actors are rigged: their hang points sit on their bones.
        var points = target.GetComponent<HangPointBeheviour>()!;
        Assert.Equal(("head", "spine", "hand_r"), (points.hpPos!.Parent!.Owner.Name, points.hitPos!.Parent!.Owner.Name, points.other!.Parent!.Owner.Name));
        Assert.NotNull(caster.GetComponentInChildren<SkinnedMeshRenderer>());

        var seen = new Seen(rig.World, caster, target);
        rig.RunUntil(() =>
        {
            seen.Look();
            return rig.Lines.Contains("BattleScreen skill ended");
        });

        Assert.True(seen.Skill.CameraNodeOff, "camera node toggle");
        Assert.True(seen.Skill.LightOff, "light node toggle");
        Assert.True(seen.Skill.UiHidden, "UI toggle");
        Assert.True(seen.Skill.TargetShadowOff, "object toggle");
        Assert.True(seen.Skill.SparksAtHitPoint, "added object");
        Assert.True(seen.Skill.CasterRan && seen.Skill.CasterAttacked, "path move and animation");
        Assert.True(seen.SkillCameraFilmed, "skill camera");
        Assert.True(seen.SlashOnBlade, "the slash follows the caster's blade");
        Assert.True(seen.TargetBurning, "the target burns over its skinned body");
        Assert.Contains("voc_hero_attack", seen.Skill.Sounds);
        Assert.Contains("snd_skill_slash", seen.Skill.Sounds);
        Assert.True(seen.Skill.Sounds.Contains("snd_skill_hit") || seen.Skill.Sounds.Contains("snd_skill_boom"), "the random sound");
        Assert.Equal(new[] { "actor_highlight", "radial_blur", "scene_dark" }, seen.TogglesOn.Order());
        Assert.Equal(new Vector3(0, 0, 4), caster.Transform.Position);
        Assert.Equal(new Vector3(0, 8, -8.5f), rig.World.Find("CameraRig/cam_target/MainCam")!.Transform.Position);

        // The last sound rings on after the skill, then everything the skill took is gone and given back.
        rig.RunUntil(() => !rig.World.AllObjects().Any(static o => o.Name == QsPlayAudioPlayableBehaviour.SoundObjectName));
        rig.World.StepFrames(5);
        Assert.Empty(SoundMixer.For(rig.World).Playing);
        Assert.DoesNotContain(rig.World.AllObjects(), static o => o.Name == "effect_sparks");
        Assert.All(TakenBySkill, name => Assert.Equal(before[name], RefOf(name)));
        Assert.True(UIRoot.Instance.Visible);
        Assert.False(FeatureToggle.IsOpen(FeatureToggle.Name.径向模糊));

        // A long drag to the right and down pans the battle camera's target left and forwards to its bounds' corner.
        var camTarget = rig.World.Find("CameraRig/cam_target")!.Transform;
        Drag(rig.World, new Vector2(640, 360), new Vector2(3000, -2000));
        Assert.Equal(new Vector3(-5, 0, 4), camTarget.Position);
        Drag(rig.World, new Vector2(640, 360), new Vector2(-100, 0));
        Assert.Equal(-5 + (0.015f * 100), camTarget.Position.X, 3);

        // Leaving the battle gives the scene and the skill back and brings the module's screen back.
        Click(rig.World, UIRoot.Instance.Find<Panel>("BattleButtons")!.Find<Button>("Back")!);
        rig.World.StepFrames(2);
        Assert.Equal(before, before.Keys.ToDictionary(static n => n, RefOf));
        Assert.True(screen.Visible);
        Assert.True(switches.Visible);
        Assert.All(moduleScenes, static scene => Assert.True(scene.ActiveInHierarchy, scene.Name));
        Assert.Null(rig.World.Find("lvl_x"));
        // Only the service the battle's first use brought stays: the tween runner (the feature switchboard's holder
        // stands before, for the module's effect buttons). The sample scene's fire holder builds its quad anew when
        // the scene is shown again; that one is the scene's.
        Assert.Contains(rig.World.AllObjects(), static o => o.Name == FeatureToggle.HolderName);
        Assert.Equal(
            new[] { "[Tweens]" },
            rig.World.AllObjects()
                .Where(o => !objectsBefore.Contains(o) && o.Name != ActorFireHolder.QuadName)
                .Select(static o => o.Name)
                .Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_battle_standing_after_its_skill_draws_its_frames_without_allocating()
    {
        using var rig = new LaunchRig().Start();
        rig.RunUntilHandOverOrDialog();
        Assert.True(rig.HandedOver, rig.Tail);
        Click(rig.World, UIRoot.Instance.Find<Panel>("GameScreen")!.Find<Button>("Battle")!);
        rig.RunUntil(() => rig.Lines.Contains("BattleScreen skill ended"));
        rig.RunUntil(() => !rig.World.AllObjects().Any(static o => o.Name == QsPlayAudioPlayableBehaviour.SoundObjectName));
        RenderSystem.For(rig.World).Backend = new DiscardingBackend();

        // Two frames for the new backend's first targets; then over two and a half seconds, in which the pool
        // destroys the temporaries that the skill's effects and the old backend's formats left unused.
        Assert.Equal(0, SteadyFrames.AllocatedBytes(rig.World, warmUp: 2, frames: 150));
    }

    /// <summary>Presses and releases the mouse on the centre of a widget, one frame each (input counts from the bottom left).</summary>
    private static void Click(World world, Widget widget)
    {
        var centre = widget.LocalToRoot.Apply(new Vector2(widget.Width / 2, widget.Height / 2)) * UIRoot.Instance.ContentScale;
        world.Input.MousePosition = new Vector2(centre.X, world.Environment.ScreenHeight - centre.Y);
        world.Input.SetMouseButton(0, true);
        world.Step();
        world.Input.SetMouseButton(0, false);
        world.Step();
    }

    /// <summary>Holds the mouse down at <paramref name="from"/> and moves it by <paramref name="by"/> in ten frames (input coordinates).</summary>
    private static void Drag(World world, Vector2 from, Vector2 by)
    {
        world.Input.MousePosition = from;
        world.Input.SetMouseButton(0, true);
        world.Step();
        for (var i = 1; i <= 10; i++)
        {
            world.Input.MousePosition = from + (by * i / 10);
            world.Step();
        }

        world.Input.SetMouseButton(0, false);
        world.Step();
    }

    /// <summary>What the battle showed at some frame while the skill played, beyond what the sample skill shows anywhere.</summary>
    private sealed class Seen(World world, SceneObject caster, SceneObject target)
    {
        public SkillSightings Skill { get; } = new();

        public bool SkillCameraFilmed { get; private set; }

        public HashSet<string> TogglesOn { get; } = new(StringComparer.Ordinal);

        public bool SlashOnBlade { get; private set; }

        public bool TargetBurning { get; private set; }

        public void Look()
        {
            Skill.Look(world, caster, target,
                cameraNodeOff: world.Find("CameraRig/battle_cam_ani") == null,
                lightOff: world.Find("lvl_x/02/actor_light") == null);

            // The game camera films from the skill's camera node, which the skill's camera clip placed.
            SkillCameraFilmed |= world.Find("CameraRig/cam_target/MainCam")!.Transform.Position is var at
                && at == world.Find("Skill/cam1")!.Transform.Position && at.Z > 10;
            // The caster's slash glow is bound to the blade in its hand while it is on.
            var slash = caster.Transform.Find("slash")!;
            var blade = caster.GetComponent<HangPointBeheviour>()!.other!;
            SlashOnBlade |= slash.Owner.ActiveInHierarchy && Vector3.Distance(slash.Position, blade.Position) < 1e-4f;

            // The target's fire holder lays its quad over the box of its skinned body in the pose it is in.
            if (target.Transform.Find("fire")?.Owner.GetComponent<ActorFireHolder>() is { IsActiveAndEnabled: true, fireObjs: [{ } quad] } fire)
            {
                var body = fire.renderers!.Select(static r => r!.Bounds).Aggregate(static (a, b) => { a.Encapsulate(b); return a; });
                TargetBurning |= fire.renderers!.All(static r => r is SkinnedMeshRenderer) && Vector3.Distance(quad.Transform.Position, body.Center) < 1e-3f;
            }

            foreach (var toggle in world.Find("battle_fx")!.Transform.Children)
            {
                if (toggle.Owner.ActiveSelf)
                {
                    TogglesOn.Add(toggle.Owner.Name);
                }
            }
        }
    }
}
