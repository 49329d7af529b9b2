using System.Text.Json.Nodes;
using Engine.Audio;
using Engine.Bundles;

namespace ContentBuilder;

/// <summary>
/// Makes the sample sounds in code, so the repository carries no recordings: tones of a waveform that may sweep
/// from one pitch to another, and noise that may be smoothed into a rumble, each with a volume and a fade-out.
/// They are stored as 16-bit mono samples. Sound files drawn up for the project (WAV or Ogg Vorbis) are stored as
/// they are and decoded when loaded.
/// </summary>
public static class SoundGenerator
{
    private const float MaxSeconds = 30f;

    /// <summary>Adds the sound an audio asset describes: "tone", "noise" or "file" (bytes read by the caller).</summary>
    public static void Add(BundleWriter writer, string name, JsonObject asset, Func<byte[]> fileBytes, string where)
    {
        if (asset["tone"] is JsonObject tone)
        {
            AddSamples(writer, name, tone, where, ToneSamples(tone, where));
        }
        else if (asset["noise"] is JsonObject noise)
        {
            AddSamples(writer, name, noise, where, NoiseSamples(noise, where));
        }
        else if (asset["file"] != null)
        {
            AddFile(writer, name, fileBytes(), where);
        }
        else
        {
            throw new ContentException($"{where}: an audio asset needs a 'tone', a 'noise' or a 'file'");
        }
    }

    private static void AddFile(BundleWriter writer, string name, byte[] file, string where)
    {
        AudioClip clip;
        try
        {
            clip = AudioClip.Decode(name, AudioFormats.Sniff(file) ?? throw new InvalidDataException("the file is neither WAV nor Ogg Vorbis"), 0, 0, file);
        }
        catch (InvalidDataException failure)
        {
            throw new ContentException($"{where}: {failure.Message}");
        }

        writer.AddAudio(name, AudioFormats.Sniff(file)!, clip.Channels, clip.SampleRate, clip.LengthSeconds, file);
    }

    private static void AddSamples(BundleWriter writer, string name, JsonObject sound, string where, Func<int, int, float> sample)
    {
        var seconds = Json.Float(sound, "seconds", 0.25f);
        var rate = (int)Json.Float(sound, "sampleRate", 22050f);
        if (seconds is <= 0 or > MaxSeconds || rate is < AudioFormats.MinSampleRate or > AudioFormats.MaxSampleRate)
        {
            throw new ContentException($"{where}: {seconds} s at {rate} Hz is out of range");
        }

        var volume = Math.Clamp(Json.Float(sound, "volume", 0.5f), 0f, 1f);
        var fadeOut = Math.Clamp(Json.Float(sound, "fadeOut", 0f), 0f, seconds);
        var count = (int)(seconds * rate);
        var fadeFrom = count - (int)(fadeOut * rate);
        var data = new byte[count * 2];
        for (var i = 0; i < count; i++)
        {
            var fade = i < fadeFrom ? 1f : (float)(count - i) / (count - fadeFrom);
            var value = (short)(Math.Clamp(sample(i, rate), -1f, 1f) * volume * fade * short.MaxValue);
            data[i * 2] = (byte)value;
            data[(i * 2) + 1] = (byte)(value >> 8);
        }

        writer.AddAudio(name, AudioFormats.Pcm16, 1, rate, (float)count / rate, data);
    }

    /// <summary>A waveform ("sine", "square", "saw", "triangle") whose pitch moves straight from "hertz" to "toHertz".</summary>
    private static Func<int, int, float> ToneSamples(JsonObject tone, string where)
    {
        var from = Json.Float(tone, "hertz", 440f);
        var to = Json.Float(tone, "toHertz", from);
        var seconds = Json.Float(tone, "seconds", 0.25f);
        Func<double, float> wave = (Json.OptionalString(tone, "shape") ?? "sine") switch
        {
            "sine" => static p => (float)Math.Sin(2 * Math.PI * p),
            "square" => static p => p < 0.5 ? 1f : -1f,
            "saw" => static p => (float)((2 * p) - 1),
            "triangle" => static p => (float)(p < 0.5 ? (4 * p) - 1 : 3 - (4 * p)),
            var other => throw new ContentException($"{where}: unknown tone shape '{other}'"),
        };
        var phase = 0.0;
        return (i, rate) =>
        {
            var hertz = from + ((to - from) * (i / (seconds * rate)));
            var value = wave(phase);
            phase = (phase + (hertz / rate)) % 1.0;
            return value;
        };
    }

    /// <summary>Seeded noise; "smoothing" from 0 (hiss) towards 1 (a dull rumble) filters it.</summary>
    private static Func<int, int, float> NoiseSamples(JsonObject noise, string where)
    {
        var smoothing = Json.Float(noise, "smoothing", 0f);
        if (smoothing is < 0 or >= 1)
        {
            throw new ContentException($"{where}: smoothing must lie in 0 up to 1");
        }

        var random = new Random(Json.OptionalInt(noise, "seed") ?? 1);
        // The filter takes loudness away as it smooths; this gain gives it back, so "volume" means the same.
        var gain = (float)Math.Sqrt((1 + smoothing) / (1 - smoothing));
        var last = 0f;
        return (_, _) =>
        {
            last = (last * smoothing) + ((((float)random.NextDouble() * 2) - 1) * (1 - smoothing));
            return last * gain;
        };
    }
}
