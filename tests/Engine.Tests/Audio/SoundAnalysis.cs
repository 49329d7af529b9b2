namespace Engine.Tests.Audio;

/// <summary>Measures mixed sound the way a listener would notice it: its loudest frequency, where it sounds, how loud.</summary>
internal static class SoundAnalysis
{
    /// <summary>One channel of interleaved stereo frames.</summary>
    public static float[] Channel(ReadOnlySpan<float> stereo, int channel)
    {
        var samples = new float[stereo.Length / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = stereo[(i * 2) + channel];
        }

        return samples;
    }

    /// <summary>The frequency in 1 Hz steps of <paramref name="lowHz"/>..<paramref name="highHz"/> with the most power (Goertzel).</summary>
    public static double DominantHz(ReadOnlySpan<float> samples, int sampleRate, int lowHz = 100, int highHz = 2000)
    {
        var best = 0.0;
        var bestHz = 0;
        for (var hz = lowHz; hz <= highHz; hz++)
        {
            var coefficient = 2 * Math.Cos(2 * Math.PI * hz / sampleRate);
            double previous = 0, beforePrevious = 0;
            foreach (var sample in samples)
            {
                var current = sample + (coefficient * previous) - beforePrevious;
                beforePrevious = previous;
                previous = current;
            }

            var power = (previous * previous) + (beforePrevious * beforePrevious) - (coefficient * previous * beforePrevious);
            if (power > best)
            {
                best = power;
                bestHz = hz;
            }
        }

        return bestHz;
    }

    /// <summary>Seconds from the start to just after the last sample louder than <paramref name="threshold"/>.</summary>
    public static double SoundingSeconds(ReadOnlySpan<float> samples, int sampleRate, float threshold = 0.01f)
    {
        for (var i = samples.Length - 1; i >= 0; i--)
        {
            if (Math.Abs(samples[i]) > threshold)
            {
                return (i + 1) / (double)sampleRate;
            }
        }

        return 0;
    }

    public static float Peak(ReadOnlySpan<float> samples)
    {
        var peak = 0f;
        foreach (var sample in samples)
        {
            peak = Math.Max(peak, Math.Abs(sample));
        }

        return peak;
    }

    /// <summary>A mono sine at half scale.</summary>
    public static float[] Sine(double hz, double seconds, int sampleRate)
    {
        var samples = new float[(int)Math.Round(seconds * sampleRate)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (float)(0.5 * Math.Sin(2 * Math.PI * hz * i / sampleRate));
        }

        return samples;
    }
}
