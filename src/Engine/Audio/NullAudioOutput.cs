namespace Engine.Audio;

/// <summary>
/// The output when there is no audio device (headless, a virtual screen): the mixer still runs in real time and
/// its sound is dropped, or kept while <see cref="Recording"/> is on so that tests can read what was mixed.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public const int DefaultSampleRate = 48_000;

    private float[] recorded = Array.Empty<float>();
    private int recordedCount;
    private double owedFrames;

    public NullAudioOutput(int sampleRate = DefaultSampleRate) =>
        SampleRate = sampleRate is >= AudioFormats.MinSampleRate and <= AudioFormats.MaxSampleRate
            ? sampleRate
            : throw new ArgumentOutOfRangeException(nameof(sampleRate));

    public int SampleRate { get; }

    /// <summary>Stereo frames handed over since the output was made.</summary>
    public long FramesWritten { get; private set; }

    /// <summary>Whether written sound is kept in <see cref="Recorded"/>.</summary>
    public bool Recording { get; set; }

    /// <summary>The sound kept while recording, stereo frames interleaved.</summary>
    public ReadOnlySpan<float> Recorded => recorded.AsSpan(0, recordedCount);

    public void ClearRecording() => recordedCount = 0;

    public int FramesWanted(double elapsedSeconds)
    {
        // The fraction of a frame left over is owed to the next call, so the count follows the clock exactly.
        owedFrames += Math.Max(0, elapsedSeconds) * SampleRate;
        var frames = (int)Math.Min(Math.Floor(owedFrames), int.MaxValue / 2);
        owedFrames -= frames;
        return frames;
    }

    public void Write(ReadOnlySpan<float> stereoFrames)
    {
        FramesWritten += stereoFrames.Length / 2;
        if (!Recording)
        {
            return;
        }

        if (recordedCount + stereoFrames.Length > recorded.Length)
        {
            Array.Resize(ref recorded, Math.Max(recorded.Length * 2, recordedCount + stereoFrames.Length));
        }

        stereoFrames.CopyTo(recorded.AsSpan(recordedCount));
        recordedCount += stereoFrames.Length;
    }
}
