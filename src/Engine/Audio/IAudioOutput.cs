namespace Engine.Audio;

/// <summary>
/// Where the mixer's sound goes: stereo frames of 32-bit floats, interleaved, at <see cref="SampleRate"/>. Once a
/// frame the mixer asks how many frames to mix and hands them over; a device output answers with what keeps its
/// queue filled, the null output with the real time that passed.
/// </summary>
public interface IAudioOutput
{
    int SampleRate { get; }

    /// <summary>How many frames to mix now, given the real seconds since the last frame.</summary>
    int FramesWanted(double elapsedSeconds);

    void Write(ReadOnlySpan<float> stereoFrames);
}
