using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Particles;
using Engine.UI;

namespace TestSupport;

/// <summary>
/// What the sample skill was seen doing on some frame while it played, gathered frame by frame: the toggles of its
/// clips, the added effect at the target's hit point, the caster's run and attack, and the sounds that played. The
/// stage around the actors (a rig built in a test or the stored battle scene) reports its camera and light nodes.
/// </summary>
public sealed class SkillSightings
{
    public bool CameraNodeOff { get; private set; }

    public bool LightOff { get; private set; }

    public bool UiHidden { get; private set; }

    public bool TargetShadowOff { get; private set; }

    public bool SparksAtHitPoint { get; private set; }

    public bool CasterRan { get; private set; }

    public bool CasterAttacked { get; private set; }

    public HashSet<string> Sounds { get; } = new(StringComparer.Ordinal);

    /// <summary>Records this frame.</summary>
    public void Look(World world, SceneObject caster, SceneObject target, bool cameraNodeOff, bool lightOff)
    {
        CameraNodeOff |= cameraNodeOff;
        LightOff |= lightOff;
        UiHidden |= !UIRoot.Instance.Visible;
        TargetShadowOff |= target.Transform.Find("shadow") is { } shadow && !shadow.Owner.ActiveSelf;
        SparksAtHitPoint |= target.GetComponent<HangPointBeheviour>()?.hitPos?.Find("effect_sparks")?.Owner.GetComponent<ParticleEmitter>() != null;
        var animation = caster.GetComponentInChildren<AnimationPlayer>()!;
        CasterRan |= animation["run"]!.IsPlaying && caster.Transform.Position.Z > 0;
        CasterAttacked |= animation["attack"]!.IsPlaying;
        foreach (var source in SoundMixer.For(world).Playing)
        {
            Sounds.Add(source.Clip!.Name);
        }
    }
}
