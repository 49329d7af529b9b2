using System.Numerics;
using Engine.Bundles;
using Engine.Core;

namespace Engine.Animation;

/// <summary>How the length given to a cross-fade is read.</summary>
public enum FadeMode
{
    /// <summary>The fade lasts the given number of seconds.</summary>
    FixedSeconds,

    /// <summary>The fade lasts the given share of the faded-in state's length.</summary>
    ShareOfLength,
}

/// <summary>
/// Named states of transform clips on a model. Every frame, while enabled, the playing states advance by the scaled
/// frame time times their speed, fades move their weights, and the pose blended from the states by weight is
/// written to the child transforms the clips name. A stored player brings its <see cref="Clips"/> as states and
/// may start one at once (<see cref="PlayOnCreate"/>).
/// </summary>
[StoredComponent("AnimationPlayer")]
public sealed class AnimationPlayer : SceneComponent
{
    private const float FadingInWeight = 1e-6f;
    private readonly List<AnimationState> states = new();
    private readonly Dictionary<SceneTransform, PoseSum> pose = new();
    private readonly Dictionary<string, SceneTransform?> targets = new(StringComparer.Ordinal);

    /// <summary>Clips that become states, under their own names, when the player is created.</summary>
    public List<TransformClip> Clips = new();

    /// <summary>The state played when the player is created; empty for none.</summary>
    public string PlayOnCreate = string.Empty;

    public IReadOnlyList<AnimationState> States => states;

    /// <summary>The state of this name, or none.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            foreach (var state in states)
            {
                if (state.Name == name)
                {
                    return state;
                }
            }

            return null;
        }
    }

    /// <summary>Adds a state for <paramref name="clip"/> under <paramref name="name"/> (the clip's name by default), replacing one of that name.</summary>
    public AnimationState AddState(TransformClip clip, string? name = null)
    {
        name ??= clip.Name;
        states.RemoveAll(s => s.Name == name);
        var state = new AnimationState(name, clip);
        states.Add(state);
        return state;
    }

    /// <summary>Plays the named state at full weight at once and stops every other; none when there is no such state.</summary>
    public AnimationState? Play(string name)
    {
        var state = this[name];
        if (state == null)
        {
            return null;
        }

        foreach (var other in states)
        {
            if (other != state)
            {
                Halt(other);
            }
        }

        Begin(state);
        state.Weight = 1;
        state.TargetWeight = 1;
        state.FadeRate = 0;
        return state;
    }

    /// <summary>
    /// Fades the named state in over the fade and every other playing state out, stopping those when they reach 0.
    /// A fade of 0 or less plays at once.
    /// </summary>
    public AnimationState? CrossFade(string name, float fadeLength, FadeMode mode = FadeMode.FixedSeconds)
    {
        var state = this[name];
        if (state == null)
        {
            return null;
        }

        var seconds = mode == FadeMode.ShareOfLength ? fadeLength * state.Length : fadeLength;
        if (!(seconds > 0))
        {
            return Play(name);
        }

        var rate = 1 / seconds;
        foreach (var other in states)
        {
            if (other != state && other.Weight > 0)
            {
                other.TargetWeight = 0;
                other.FadeRate = rate;
            }
        }

        Begin(state);
        state.TargetWeight = 1;
        state.FadeRate = rate;
        return state;
    }

    /// <summary>Plays the named state at full weight and leaves the other states as they are.</summary>
    public AnimationState? PlayAlongside(string name)
    {
        var state = this[name];
        if (state == null)
        {
            return null;
        }

        Begin(state);
        state.Weight = 1;
        state.TargetWeight = 1;
        state.FadeRate = 0;
        return state;
    }

    public void Stop(string name)
    {
        var state = this[name];
        if (state != null)
        {
            Halt(state);
        }
    }

    public void StopAll()
    {
        foreach (var state in states)
        {
            Halt(state);
        }
    }

    /// <summary>Whether any state is playing.</summary>
    public bool IsPlaying => states.Exists(static s => s.IsPlaying);

    /// <summary>Writes the pose of the playing states to the transforms now, without moving time.</summary>
    public void Evaluate() => ApplyPose();

    protected override void OnCreated()
    {
        foreach (var clip in Clips)
        {
            if (clip != null)
            {
                AddState(clip);
            }
        }

        if (PlayOnCreate.Length > 0)
        {
            Play(PlayOnCreate);
        }
    }

    protected override void OnFrame()
    {
        var seconds = World.Time.DeltaTime;
        foreach (var state in states)
        {
            // A state that runs out this frame still shows its last pose; a fade that reaches 0 shows none.
            state.EndsPosed = state.IsPlaying;
            state.AdvanceFade(seconds);
            state.EndsPosed &= state.Weight > 0;
            state.Advance(seconds);
        }

        ApplyPose();
        foreach (var state in states)
        {
            state.EndsPosed = false;
        }
    }

    // A stopped state starts from where it was left (0 after a stop), a state that ran out starts over.
    private static void Begin(AnimationState state)
    {
        if (!state.IsPlaying && state.RanOut)
        {
            state.Time = state.Speed < 0 ? state.Length : 0;
        }

        state.IsPlaying = true;
    }

    private static void Halt(AnimationState state)
    {
        state.Time = 0;
        state.IsPlaying = false;
        state.Weight = 0;
        state.TargetWeight = 0;
        state.FadeRate = 0;
    }

    private void ApplyPose()
    {
        pose.Clear();
        foreach (var state in states)
        {
            // A state fading in from 0 counts with a sliver of weight, so on its own it shows its pose at once.
            var weight = state.Weight > 0 ? state.Weight : state.TargetWeight > 0 ? FadingInWeight : 0;
            if (!(state.IsPlaying || state.EndsPosed) || weight <= 0)
            {
                continue;
            }

            foreach (var curves in state.Clip.Curves)
            {
                var target = Target(curves.Path);
                if (target == null)
                {
                    continue;
                }

                pose.TryGetValue(target, out var sum);
                sum.Add(curves, state.Time, weight);
                pose[target] = sum;
            }
        }

        foreach (var (target, sum) in pose)
        {
            sum.ApplyTo(target);
        }
    }

    private SceneTransform? Target(string path)
    {
        if (!targets.TryGetValue(path, out var target) || target == null || !target.Owner.Alive())
        {
            target = path.Length == 0 ? Transform : Transform.Find(path);
            targets[path] = target;
        }

        return target;
    }

    /// <summary>The weighted blend of the values the states give one transform.</summary>
    private struct PoseSum
    {
        private Vector3 position;
        private float positionWeight;
        private Quaternion rotation;
        private float rotationWeight;
        private Vector3 scale;
        private float scaleWeight;

        public void Add(TransformCurves curves, float time, float weight)
        {
            if (curves.Positions.Count > 0)
            {
                position += curves.SamplePosition(time) * weight;
                positionWeight += weight;
            }

            if (curves.Rotations.Count > 0)
            {
                var sample = curves.SampleRotation(time);
                rotationWeight += weight;
                rotation = rotationWeight == weight ? sample : Quaternion.Slerp(rotation, sample, weight / rotationWeight);
            }

            if (curves.Scales.Count > 0)
            {
                scale += curves.SampleScale(time) * weight;
                scaleWeight += weight;
            }
        }

        public readonly void ApplyTo(SceneTransform target)
        {
            if (positionWeight > 0)
            {
                target.LocalPosition = position / positionWeight;
            }

            if (rotationWeight > 0)
            {
                target.LocalRotation = rotation;
            }

            if (scaleWeight > 0)
            {
                target.LocalScale = scale / scaleWeight;
            }
        }
    }
}
