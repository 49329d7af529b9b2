using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// The world's audio: it adds up the playing sources in managed code and hands the sum to its output, once a frame
/// after the frame's other steps, in blocks of <see cref="BlockFrames"/>. Sources routed to a mixer group are added
/// up on that group's bus, the group's effects run over the bus, and the bus joins the sum at the group's volume.
/// The output decides how much is mixed each frame (see <see cref="IAudioOutput"/>); without a device it is a
/// <see cref="NullAudioOutput"/>, so the mixer runs the same headless. Main thread only. Mixing a block allocates
/// nothing once every bus exists.
/// </summary>
public sealed class SoundMixer : IFramePresenter
{
    public const int BlockFrames = 512;

    private static readonly PerWorld<SoundMixer> Mixers = new(static w => new SoundMixer(w));

    private readonly List<SoundSource> playing = new();
    private readonly List<GroupBus> buses = new();
    private readonly float[] master = new float[BlockFrames * 2];

    private SoundMixer(World world) => world.AddPresenter(this);

    public IAudioOutput Output { get; private set; } = new NullAudioOutput();

    public int SampleRate => Output.SampleRate;

    /// <summary>The sources now playing, in the order they started.</summary>
    public IReadOnlyList<SoundSource> Playing => playing;

    /// <summary>The world's mixer, made (with a null output) on first use.</summary>
    public static SoundMixer For(World world) => Mixers.For(world);

    /// <summary>Sends the sound to another output from the next frame on (the window's device, a test's recorder).</summary>
    public void UseOutput(IAudioOutput output) => Output = output ?? throw new ArgumentNullException(nameof(output));

    /// <summary>Mixes <paramref name="frames"/> stereo frames into the output now.</summary>
    public void Mix(int frames)
    {
        for (var done = 0; done < frames; done += BlockFrames)
        {
            MixBlock(Math.Min(BlockFrames, frames - done));
        }
    }

    void IFramePresenter.BeginFrame(World world)
    {
    }

    void IFramePresenter.Present(World world) => Mix(Output.FramesWanted(world.Time.UnscaledDeltaTime));

    internal void Add(SoundSource source)
    {
        if (!playing.Contains(source))
        {
            playing.Add(source);
        }
    }

    internal void Remove(SoundSource source) => playing.Remove(source);

    private void MixBlock(int frames)
    {
        var length = frames * 2;
        var sum = master.AsSpan(0, length);
        sum.Clear();
        foreach (var bus in buses)
        {
            bus.Samples.AsSpan(0, length).Clear();
        }

        for (var i = playing.Count - 1; i >= 0; i--)
        {
            var source = playing[i];
            var target = source.Output is { IsDestroyed: false } group ? BusOf(group).Samples.AsSpan(0, length) : sum;
            if (!source.MixInto(target, Output.SampleRate))
            {
                playing.RemoveAt(i);
            }
        }

        for (var b = buses.Count - 1; b >= 0; b--)
        {
            var bus = buses[b];
            if (bus.Group.IsDestroyed)
            {
                buses.RemoveAt(b);
                continue;
            }

            var samples = bus.Samples.AsSpan(0, length);
            var effects = bus.Group.Effects;
            for (var e = 0; e < effects.Count; e++)
            {
                effects[e].Process(samples, Output.SampleRate);
            }

            var volume = bus.Group.Volume;
            for (var s = 0; s < length; s++)
            {
                sum[s] += samples[s] * volume;
            }
        }

        Output.Write(sum);
    }

    private GroupBus BusOf(MixerGroup group)
    {
        foreach (var bus in buses)
        {
            if (ReferenceEquals(bus.Group, group))
            {
                return bus;
            }
        }

        var made = new GroupBus(group, new float[BlockFrames * 2]);
        buses.Add(made);
        return made;
    }

    private sealed record GroupBus(MixerGroup Group, float[] Samples);
}
