using Engine.Core;

namespace Orvane
{
    /// <summary>Measures the average frame rate between <see cref="BeginSample"/> and <see cref="EndSample"/>.</summary>
    public static class QsFrameSample
    {
        private static readonly PerWorld<Sample> Samples = new(static () => new Sample());

        /// <summary>The measured frame rate; -1 while not measured.</summary>
        public static float FrameRate => Samples.Value.FrameRate;

        public static void BeginSample()
        {
            var sample = Samples.Value;
            var time = World.Current.Time;
            sample.FrameRate = -1f;
            sample.FrameStart = time.FrameCount;
            sample.TimeStart = (float)time.RealTimeSinceStart;
        }

        /// <summary>
        /// Frames per real second since <see cref="BeginSample"/>, measured at the first call and kept until the next
        /// sample. With no real time elapsed yet nothing is measured and -1 comes back, so a later call can measure.
        /// </summary>
        public static float EndSample()
        {
            var sample = Samples.Value;
            if (sample.FrameRate > 0f)
            {
                return sample.FrameRate;
            }

            var time = World.Current.Time;
            var seconds = (float)time.RealTimeSinceStart - sample.TimeStart;
            if (seconds > 0f)
            {
                sample.FrameRate = (time.FrameCount - sample.FrameStart) / seconds;
            }

            return sample.FrameRate;
        }

        /// <summary>Forgets the sample, as at a fresh start (tests).</summary>
        internal static void Reset() => Samples.Value = new Sample();

        /// <summary>A world's sample: where it began and the rate measured.</summary>
        private sealed class Sample
        {
            public int FrameStart { get; set; }

            public float TimeStart { get; set; }

            public float FrameRate { get; set; } = -1f;
        }
    }
}
