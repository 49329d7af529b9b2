using Engine.Core;

namespace Orvane
{
    /// <summary>Measures the average frame rate between <see cref="BeginSample"/> and <see cref="EndSample"/>.</summary>
    public static class QsFrameSample
    {
        private static int sampleFrameStart;
        private static float sampleTimeStart;

        /// <summary>The measured frame rate; -1 while not measured.</summary>
        public static float FrameRate { get; private set; } = -1f;

        public static void BeginSample()
        {
            FrameRate = -1f;
            var time = World.Current.Time;
            sampleFrameStart = time.FrameCount;
            sampleTimeStart = (float)time.RealTimeSinceStart;
        }

        /// <summary>
        /// Frames per real second since <see cref="BeginSample"/>, measured at the first call and kept until the next
        /// sample. With no real time elapsed yet nothing is measured and -1 comes back, so a later call can measure.
        /// </summary>
        public static float EndSample()
        {
            if (FrameRate > 0f)
            {
                return FrameRate;
            }

            var time = World.Current.Time;
            var seconds = (float)time.RealTimeSinceStart - sampleTimeStart;
            if (seconds > 0f)
            {
                FrameRate = (time.FrameCount - sampleFrameStart) / seconds;
            }

            return FrameRate;
        }

        /// <summary>Forgets the sample, as at a fresh start (tests).</summary>
        internal static void Reset()
        {
            FrameRate = -1f;
            sampleFrameStart = 0;
            sampleTimeStart = 0f;
        }
    }
}
