using Engine.Audio;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Plays the mixer's sound on the machine's audio device through one float stereo stream. The stream has two
/// buffers of <see cref="BufferFrames"/>; the output holds at most one more buffer of mixed sound, and asks the
/// mixer for just enough to refill it, so mixing follows the device's own clock and never drifts ahead of it.
/// Main thread only (the stream is fed from the frame, not from the device's thread).
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    public const int BufferFrames = 2048;
    public const int Rate = 48_000;

    private readonly float[] pending = new float[BufferFrames * 2];
    private int pendingSamples;
    private AudioStream stream;
    private bool open;

    private RaylibAudioOutput()
    {
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib.LoadAudioStream(Rate, 32, 2);
        Raylib.PlayAudioStream(stream);
        open = true;
    }

    public int SampleRate => Rate;

    /// <summary>The device's output, or none when the machine has no audio device (a virtual screen, a server).</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        if (!MayHaveSound())
        {
            return null;
        }

        // A machine without sound is normal here, not worth the device layer's warnings on the console.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                return new RaylibAudioOutput();
            }

            Raylib.CloseAudioDevice();
            return null;
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    /// <summary>
    /// False on a Linux machine with neither a sound card nor a sound server: opening the device there only makes the
    /// system's sound library print a page of errors to the console, which it does below our log's reach.
    /// </summary>
    private static bool MayHaveSound()
    {
        if (!OperatingSystem.IsLinux() || Directory.Exists("/dev/snd") || Environment.GetEnvironmentVariable("PULSE_SERVER") != null)
        {
            return true;
        }

        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return runtime != null
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public int FramesWanted(double elapsedSeconds)
    {
        Feed();
        return (pending.Length - pendingSamples) / 2;
    }

    public void Write(ReadOnlySpan<float> stereoFrames)
    {
        var room = Math.Min(stereoFrames.Length, pending.Length - pendingSamples);
        var target = pending.AsSpan(pendingSamples, room);
        for (var i = 0; i < room; i++)
        {
            target[i] = Math.Clamp(stereoFrames[i], -1f, 1f);
        }

        pendingSamples += room;
        Feed();
    }

    public void Dispose()
    {
        if (!open)
        {
            return;
        }

        open = false;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }

    /// <summary>Hands a full buffer to the stream when it has played one of its own.</summary>
    private unsafe void Feed()
    {
        if (!open || pendingSamples < pending.Length || !Raylib.IsAudioStreamProcessed(stream))
        {
            return;
        }

        fixed (float* samples = pending)
        {
            Raylib.UpdateAudioStream(stream, samples, BufferFrames);
        }

        pendingSamples = 0;
    }
}
