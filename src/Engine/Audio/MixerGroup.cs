using Engine.Bundles;

namespace Engine.Audio;

/// <summary>
/// A bus that sources send their sound to: the mixer adds up the sources of a group, runs the group's effects over
/// the sum in order, and adds it to the output at the group's <see cref="Volume"/>. Effect settings can be exposed
/// under parameter names, so code that holds only the group can drive them (<see cref="SetParameter"/>); every
/// source routed through the group hears the change. Groups are assets: bundles store them with their effects,
/// settings and exposed names, and the same group object serves every source that names it.
/// </summary>
public sealed class MixerGroup : Asset
{
    private readonly List<IMixerEffect> effects = new();
    private readonly Dictionary<string, (IMixerEffect Effect, string Setting)> exposed = new(StringComparer.Ordinal);
    private float volume = 1f;

    public MixerGroup(string name)
        : base(name)
    {
    }

    /// <summary>Loudness of the group's sum, 0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public IReadOnlyList<IMixerEffect> Effects => effects;

    /// <summary>The exposed parameter names.</summary>
    public IEnumerable<string> Parameters => exposed.Keys;

    public void AddEffect(IMixerEffect effect)
    {
        ArgumentNullException.ThrowIfNull(effect);
        effects.Add(effect);
    }

    /// <summary>Makes a setting of one of the group's effects reachable as <paramref name="parameter"/>.</summary>
    public void Expose(string parameter, IMixerEffect effect, string setting)
    {
        if (!effects.Contains(effect))
        {
            throw new ArgumentException("the effect is not on this group", nameof(effect));
        }

        if (!effect.Settings.Contains(setting))
        {
            throw new ArgumentException($"a {effect.Kind} effect has no setting '{setting}'", nameof(setting));
        }

        exposed[parameter] = (effect, setting);
    }

    /// <summary>Sets an exposed parameter; false (and nothing changed) when the group exposes none of that name.</summary>
    public bool SetParameter(string parameter, float value) =>
        exposed.TryGetValue(parameter, out var target) && target.Effect.TrySet(target.Setting, value);

    public bool TryGetParameter(string parameter, out float value)
    {
        value = 0f;
        return exposed.TryGetValue(parameter, out var target) && target.Effect.TryGet(target.Setting, out value);
    }

    /// <summary>
    /// Stored form: volume f32, effect count u16, then per effect its kind, setting count u16 and per setting its
    /// name, value f32 and the parameter name it is exposed as ("" for none).
    /// </summary>
    internal void Write(ByteWriter writer)
    {
        writer.WriteSingle(volume);
        writer.WriteShortCount(effects.Count);
        foreach (var effect in effects)
        {
            writer.WriteString(effect.Kind);
            writer.WriteShortCount(effect.Settings.Count);
            foreach (var setting in effect.Settings)
            {
                effect.TryGet(setting, out var value);
                writer.WriteString(setting);
                writer.WriteSingle(value);
                writer.WriteString(ExposedName(effect, setting));
            }
        }
    }

    internal static MixerGroup Read(string name, ref ByteReader reader)
    {
        var group = new MixerGroup(name) { Volume = reader.ReadSingle() };
        var count = reader.ReadShortCount(minItemSize: 4);
        for (var i = 0; i < count; i++)
        {
            var kind = reader.ReadString();
            var effect = CreateEffect(kind);
            group.AddEffect(effect);
            var settings = reader.ReadShortCount(minItemSize: 8);
            for (var s = 0; s < settings; s++)
            {
                var setting = reader.ReadString();
                var value = reader.ReadSingle();
                var parameter = reader.ReadString();
                if (!effect.TrySet(setting, value))
                {
                    throw new BundleFormatException($"a {kind} effect has no setting '{setting}'");
                }

                if (parameter.Length > 0)
                {
                    group.Expose(parameter, effect, setting);
                }
            }
        }

        return group;
    }

    private static IMixerEffect CreateEffect(string kind) => kind switch
    {
        PitchShifter.KindName => new PitchShifter(),
        _ => throw new BundleFormatException($"unknown mixer effect '{kind}'"),
    };

    private string ExposedName(IMixerEffect effect, string setting)
    {
        foreach (var (parameter, target) in exposed)
        {
            if (ReferenceEquals(target.Effect, effect) && target.Setting == setting)
            {
                return parameter;
            }
        }

        return string.Empty;
    }
}
