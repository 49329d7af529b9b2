namespace Engine.Audio;

/// <summary>
/// An effect on a mixer group: it changes the group's mixed block in place, stereo frames interleaved. Settings
/// are floats by name, so a group can expose them under parameter names of its own.
/// </summary>
public interface IMixerEffect
{
    /// <summary>The stored name of the effect's kind.</summary>
    string Kind { get; }

    IReadOnlyList<string> Settings { get; }

    void Process(Span<float> stereoFrames, int sampleRate);

    /// <summary>Sets a setting; false when the effect has none of that name.</summary>
    bool TrySet(string setting, float value);

    bool TryGet(string setting, out float value);
}
