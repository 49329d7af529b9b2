/*
 * Joins a TestWorld, its mixer and a recording output, so that a test can make a source, step time
 * with Seconds and read what was mixed from Left.
 */
using Engine.Audio;
using Engine.Core;

namespace Engine.Tests.Audio;

/// <summary>A test world whose mixer records into a null output, stepped in frames of 1/60 s.</summary>
internal sealed class SoundWorld : IDisposable
{
    public const int Rate = NullAudioOutput.DefaultSampleRate;

    private readonly TestWorld test = new();

    public SoundWorld()
    {
        // Output already exists here, because property initializers run before the constructor
        // body.
        Mixer = SoundMixer.For(World);
        Mixer.UseOutput(Output);
        Output.Recording = true;
    }

    public World World => test.World;

    public SoundMixer Mixer { get; }

    public NullAudioOutput Output { get; } = new(Rate);

    /// <summary>
    /// The whole recording so far, copied anew on each read.
    /// </summary>
    public float[] Left => SoundAnalysis.Channel(Output.Recorded, 0);

    public SoundSource Source(AudioClip clip, string name = "speaker")
    {
        var source = new SceneObject(name).AddComponent<SoundSource>();
        source.Clip = clip;
        return source;
    }

    public static AudioClip Tone(double hz, double seconds, int rate = Rate) => new("tone", 1, rate, SoundAnalysis.Sine(hz, seconds, rate));

    /// <summary>
    /// Rounds to whole frames: 0.25 s is 15 steps.
    /// </summary>
    public void Seconds(double seconds) => World.StepFrames((int)Math.Round(seconds * 60));

    public void Dispose() => test.Dispose();
}
