using System.Text.Json;
using Engine.Json;
using Engine.Logging;

namespace Engine.Settings;

/// <summary>
/// Persistent integer, float and text values by key, kept in one file of the writable folder. Changes live in
/// memory until <see cref="Save"/>; a save writes a temporary file and renames it over the old one, so a crash
/// mid-save leaves the previous values intact.
/// </summary>
public sealed class SavedSettings
{
    public const string FileName = "settings.json";

    private readonly object gate = new();
    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private bool dirty;

    public SavedSettings(string path)
    {
        FilePath = path;
        Load();
    }

    public string FilePath { get; }

    /// <summary>
    /// Why the stored file was dropped when it was read (damaged or unreadable), or none. The settings are read
    /// when the world is made, before the app has hooked its log, so the app reports this itself once it has.
    /// </summary>
    public string? LoadProblem { get; private set; }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            return values.TryGetValue(key, out var e) && e.Kind == EntryKind.Int ? (int)e.Number : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
        {
            return values.TryGetValue(key, out var e) && e.Kind == EntryKind.Float ? (float)e.Number : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            return values.TryGetValue(key, out var e) && e.Kind == EntryKind.Text ? e.Text! : defaultValue;
        }
    }

    public bool HasKey(string key)
    {
        lock (gate)
        {
            return values.ContainsKey(key);
        }
    }

    public void SetInt(string key, int value) => Set(key, new Entry(EntryKind.Int, value, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(EntryKind.Float, value, null));

    public void SetString(string key, string value) => Set(key, new Entry(EntryKind.Text, 0, value ?? string.Empty));

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            dirty |= values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            dirty |= values.Count > 0;
            values.Clear();
        }
    }

    /// <summary>Writes the values when any changed since the last save; a failed write is logged and kept for the next save.</summary>
    public void Save()
    {
        try
        {
            SaveOrThrow();
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("settings not saved: " + failure.Message);
        }
    }

    /// <summary>
    /// As <see cref="Save"/>, for a caller that must know the values reached the disk: a failed write reaches it
    /// (the changes stay pending, so a later save writes them).
    /// </summary>
    public void SaveOrThrow()
    {
        string json;
        lock (gate)
        {
            if (!dirty)
            {
                return;
            }

            json = Serialize();
            dirty = false;
        }

        try
        {
            WriteAtomically(FilePath, json);
        }
        catch
        {
            lock (gate) { dirty = true; }
            throw;
        }
    }

    /// <summary>
    /// Writes the text to a temporary file beside the target, then renames it over the target. The file is the
    /// app's own, in the folder it sits in, so a folder standing at its path there is cleared.
    /// </summary>
    internal static void WriteAtomically(string path, string text) =>
        Files.OwnedPaths.WriteFile(Path.GetDirectoryName(Path.GetFullPath(path)), path, () => Files.AtomicFile.WriteAllText(path, text));

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // Setting a value it already has changes nothing on disk, so the next save has nothing to write: the
            // start-up sets several keys to what they were, and each would otherwise rewrite the file at the end.
            if (values.TryGetValue(key, out var current) && current == entry)
            {
                return;
            }

            values[key] = entry;
            dirty = true;
        }
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            // Parsed as the file's UTF-8 bytes by the engine's own JSON reading, which the start-up needs anyway:
            // going through text first, or through a second kind of JSON document, costs a cold start several
            // milliseconds for a file of a few lines.
            ReadOnlyMemory<byte> bytes = File.ReadAllBytes(FilePath);
            if (bytes.Span.StartsWith(Utf8Bom))
            {
                bytes = bytes[Utf8Bom.Length..];
            }

            var root = JNode.Parse(bytes.Span);
            if (!root.IsObject)
            {
                throw new FormatException("the file holds no object of settings");
            }

            foreach (var (key, stored) in root.Members)
            {
                values[key] = ReadEntry(key, stored);
            }
        }
        catch (Exception failure) when (failure is JNodeFormatException or FormatException
            or IOException or UnauthorizedAccessException)
        {
            // A damaged file must not stop the app; the values start empty and the next save replaces it.
            values.Clear();
            LoadProblem = "settings file unreadable, starting empty: " + failure.Message;
            EngineLog.Error(LoadProblem);
        }
    }

    /// <summary>One stored value: its kind ("i", "f", or text) and a value of that kind; anything else is damage.</summary>
    private static Entry ReadEntry(string key, JNode stored)
    {
        var value = stored["v"];
        if (!stored.IsObject || !stored["k"].IsString || !value.Exists)
        {
            throw new FormatException($"setting {key} is not a kind and a value");
        }

        return stored["k"].AsString switch
        {
            "i" when value.IsInteger && value.AsLong is >= int.MinValue and <= int.MaxValue => new Entry(EntryKind.Int, value.AsLong, null),
            "f" when value.IsNumber => new Entry(EntryKind.Float, value.AsDouble, null),
            "i" or "f" => throw new FormatException($"setting {key} is not the number its kind says"),
            _ when value.IsString || value.IsNull => new Entry(EntryKind.Text, 0, value.IsNull ? string.Empty : value.AsString),
            _ => throw new FormatException($"setting {key} is not text"),
        };
    }

    private string Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, entry) in values.OrderBy(static p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (entry.Kind)
                {
                    case EntryKind.Int:
                        writer.WriteString("k", "i");
                        writer.WriteNumber("v", (int)entry.Number);
                        break;
                    case EntryKind.Float:
                        writer.WriteString("k", "f");
                        writer.WriteNumber("v", (float)entry.Number);
                        break;
                    default:
                        writer.WriteString("k", "s");
                        writer.WriteString("v", entry.Text);
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private enum EntryKind
    {
        Int,
        Float,
        Text,
    }

    // A class rather than a struct: a dictionary over a struct of our own is compiled at its first use in every
    // start, one of the settings being the first thing a world reads; over a class it shares the runtime's code.
    private sealed record Entry(EntryKind Kind, double Number, string? Text);
}
