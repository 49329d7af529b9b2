using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.App;
using Engine.Audio;
using Engine.Core;
using Engine.Testing;
using Engine.Time;

namespace Bench
{
    /// <summary>
    /// The managed mixer's cost: a frame of 1/60 s with 16 looping voices (half of them through a pitch-shifting
    /// group, all at pitches other than 1) against the same frame with nothing playing, in one world; and one mixed
    /// block of the 16 voices on its own, whose allocation column must read 0 once the buses exist.
    /// </summary>
    [MemoryDiagnoser]
    [CategoriesColumn]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
    public class SoundMixerBenchmarks
    {
        private const int Voices = 16;

        private readonly List<SoundSource> sources = new();
        private string folder = string.Empty;
        private World world = null!;
        private SoundMixer mixer = null!;

        [GlobalSetup]
        public void Setup()
        {
            folder = Directory.CreateTempSubdirectory("bench-mixer-").FullName;
            world = World.Create(new AppEnvironment(Path.Combine(folder, "package"), Path.Combine(folder, "data")), new ManualClock());
            mixer = SoundMixer.For(world);
            var group = new MixerGroup("AudioMixerGroup");
            var shifter = new PitchShifter(0.5f);
            group.AddEffect(shifter);
            group.Expose("ShifterPitch", shifter, PitchShifter.PitchSetting);
            var clip = Tone(440, 1.0);
            for (var i = 0; i < Voices; i++)
            {
                var source = new SceneObject("voice" + i).AddComponent<SoundSource>();
                source.Clip = clip;
                source.Loop = true;
                source.Pitch = 1.5f + (i * 0.05f);
                source.Volume = 1f / Voices;
                source.Output = i % 2 == 0 ? group : null;
                sources.Add(source);
            }

            // A second of frames, so every bus exists and the steady state is what gets measured.
            Play();
            world.StepFrames(60);
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            world.Dispose();
            Directory.Delete(folder, recursive: true);
        }

        [IterationSetup(Targets = new[] { nameof(IdleFrame) })]
        public void Silence() => sources.ForEach(static s => s.Stop());

        [IterationSetup(Targets = new[] { nameof(FrameWith16Voices), nameof(MixBlockOf16Voices) })]
        public void Play() => sources.ForEach(static s => s.Play());

        [Benchmark(Baseline = true)]
        [BenchmarkCategory("Frame")]
        public void IdleFrame() => world.Step(1.0 / 60.0);

        [Benchmark]
        [BenchmarkCategory("Frame")]
        public void FrameWith16Voices() => world.Step(1.0 / 60.0);

        [Benchmark]
        [BenchmarkCategory("Block")]
        public void MixBlockOf16Voices() => mixer.Mix(SoundMixer.BlockFrames);

        private static AudioClip Tone(double hz, double seconds)
        {
            var rate = NullAudioOutput.DefaultSampleRate;
            var samples = new float[(int)(seconds * rate)];
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = (float)(0.5 * Math.Sin(2 * Math.PI * hz * i / rate));
            }

            return new AudioClip("tone", 1, rate, samples);
        }
    }
}
