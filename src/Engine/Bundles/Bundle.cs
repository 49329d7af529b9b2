using Engine.Audio;
using Engine.Core;
using Engine.Graphics;
using Engine.Logging;
using StbImageSharp;

namespace Engine.Bundles;

/// <summary>Name, kind and engine type of one asset in a bundle, in bundle order.</summary>
public readonly record struct BundleAssetInfo(string Name, AssetKind Kind, string DataKind, Type AssetType);

/// <summary>
/// A loaded bundle: an ordered list of named, typed assets. Several assets may share a name with different
/// types. Assets are decoded when first asked for and the same object is handed out afterwards. Loads from bytes
/// that do not form a bundle give none with an error line. Main thread only.
/// </summary>
public sealed class Bundle : EngineObject
{
    /// <summary>Largest texture side accepted, in pixels.</summary>
    public const int MaxTextureSide = 8192;

    private static readonly List<Bundle> Loaded = new();

    private readonly BundleEntry[] entries;
    private readonly Asset?[] decoded;
    private BundlePayloads? payloads;

    private Bundle(BundleDirectory directory, BundlePayloads payloads, string origin)
        : base(directory.Name)
    {
        entries = directory.Entries;
        decoded = new Asset?[entries.Length];
        this.payloads = payloads;
        Length = directory.Total;
        Origin = origin;
        Loaded.Add(this);
    }

    /// <summary>Where the bundle was read from, for messages.</summary>
    public string Origin { get; }

    /// <summary>The bundle's own length in bytes.</summary>
    public int Length { get; }

    public IReadOnlyList<BundleAssetInfo> Assets => entries.Select(static e => new BundleAssetInfo(e.Name, e.Kind, e.DataKind, e.AssetType)).ToArray();

    /// <summary>Live bundles in the order they were loaded.</summary>
    public static IReadOnlyList<Bundle> AllLoaded => Loaded.ToArray();

    /// <summary>The most recently loaded live bundle of that name, the one stored references resolve against.</summary>
    public static Bundle? FindLoaded(string name)
    {
        for (var i = Loaded.Count - 1; i >= 0; i--)
        {
            if (Loaded[i].Name == name)
            {
                return Loaded[i];
            }
        }

        return null;
    }

    /// <summary>The bundle that starts at <paramref name="offset"/> in <paramref name="bytes"/>; bytes after it are ignored.</summary>
    public static Bundle? LoadFromMemory(byte[] bytes, int offset = 0, string? origin = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        origin ??= "in memory";
        if (offset < 0 || offset > bytes.Length)
        {
            EngineLog.Error($"bundle {origin}: offset {offset} is outside the {bytes.Length} bytes");
            return null;
        }

        var directory = BundleParser.Parse(bytes.AsSpan(offset), origin);
        if (directory == null)
        {
            return null;
        }

        var own = offset == 0 && bytes.Length == directory.Total ? bytes : bytes.AsSpan(offset, directory.Total).ToArray();
        return new Bundle(directory, new BundlePayloads.InMemory(own), origin);
    }

    /// <summary>
    /// Opens the bundle at <paramref name="offset"/> of a file that does not change while the bundle is loaded (the
    /// package's own): only its header and table are read and checked now, and each asset's bytes are read from
    /// the file, and checked, when the asset is first loaded. The file is not kept open between reads.
    /// </summary>
    public static Bundle? OpenFromFile(string path, long offset = 0)
    {
        var origin = offset == 0 ? path : $"{path}@{offset}";
        try
        {
            return OpenFromStreams(() => OpenAt(path, offset), origin);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"bundle {origin}: cannot open: {failure.Message}");
            return null;
        }
    }

    /// <summary>
    /// Opens a bundle through <paramref name="open"/>, which gives a new seekable stream at the bundle's first
    /// byte for every read (an unscrambling view of a file of the package, say): the header and table now, each
    /// asset's bytes when the asset is first loaded. Bytes that form no bundle give none and one error line; a
    /// failure of the first <paramref name="open"/> reaches the caller, as the stream's own would; a later one is
    /// the asset's error line.
    /// </summary>
    public static Bundle? OpenFromStreams(Func<Stream> open, string origin)
    {
        ArgumentNullException.ThrowIfNull(open);
        using var stream = open();
        var directory = BundleParser.ReadTable(stream, origin);
        return directory == null ? null : new Bundle(directory, new BundlePayloads.Reopened(open), origin);
    }

    /// <summary>The bundle that starts at <paramref name="offset"/> in a file (a bundle file, a pack, an expansion file).</summary>
    public static Bundle? LoadFromFile(string path, long offset = 0)
    {
        var origin = offset == 0 ? path : $"{path}@{offset}";
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.SequentialScan);
            if (offset < 0 || offset > stream.Length)
            {
                EngineLog.Error($"bundle {origin}: offset is outside the file");
                return null;
            }

            stream.Position = offset;
            return Read(stream, origin);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"bundle {origin}: cannot open: {failure.Message}");
            return null;
        }
    }

    /// <summary>The bundle that starts at the stream's position; the stream is left just after it.</summary>
    public static Bundle? LoadFromStream(Stream stream, string? origin = null)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return Read(stream, origin ?? "from a stream");
    }

    public static BundleLoadRequest LoadFromMemoryAsync(byte[] bytes, int offset = 0, int priority = 0) =>
        BundleLoadRequest.Queue(() => LoadFromMemory(bytes, offset), priority);

    public static BundleLoadRequest LoadFromFileAsync(string path, long offset = 0, int priority = 0) =>
        BundleLoadRequest.Queue(() => LoadFromFile(path, offset), priority);

    public static BundleLoadRequest LoadFromStreamAsync(Stream stream, int priority = 0) =>
        BundleLoadRequest.Queue(() => LoadFromStream(stream), priority);

    /// <summary>Unloads every live bundle (a world that goes away, or tests that start afresh).</summary>
    public static void UnloadAll(bool unloadLoadedAssets)
    {
        foreach (var bundle in Loaded.ToArray())
        {
            bundle.Unload(unloadLoadedAssets);
        }
    }

    public bool Contains(string name) => !IsDestroyed && entries.Any(e => e.Name == name);

    /// <summary>The first asset of that name (of that type or a subtype, when given) in bundle order; none when absent.</summary>
    public Asset? LoadAsset(string name, Type? type = null)
    {
        if (IsDestroyed)
        {
            EngineLog.Error($"bundle {Name} has been unloaded; cannot load {name}");
            return null;
        }

        for (var i = 0; i < entries.Length; i++)
        {
            if (entries[i].Name == name && (type == null || Fits(entries[i], type)))
            {
                var asset = Decode(i);
                if (asset != null && (type == null || type.IsInstanceOfType(asset)))
                {
                    return asset;
                }
            }
        }

        return null;
    }

    public T? LoadAsset<T>(string name) where T : Asset => LoadAsset(name, typeof(T)) as T;

    /// <summary>Every asset (of that type or a subtype, when given) in bundle order.</summary>
    public Asset[] LoadAllAssets(Type? type = null)
    {
        if (IsDestroyed)
        {
            return Array.Empty<Asset>();
        }

        var found = new List<Asset>();
        for (var i = 0; i < entries.Length; i++)
        {
            if (type == null || Fits(entries[i], type))
            {
                var asset = Decode(i);
                if (asset != null && (type == null || type.IsInstanceOfType(asset)))
                {
                    found.Add(asset);
                }
            }
        }

        return found.ToArray();
    }

    public T[] LoadAllAssets<T>() where T : Asset => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    public AssetLoadRequest LoadAssetAsync(string name, Type? type = null, int priority = 0) =>
        AssetLoadRequest.Queue(() => new[] { LoadAsset(name, type) }, priority);

    public AssetLoadRequest LoadAllAssetsAsync(Type? type = null, int priority = 0) =>
        AssetLoadRequest.Queue(() => LoadAllAssets(type), priority);

    /// <summary>
    /// Unloads the bundle. With <paramref name="unloadLoadedAssets"/> every asset it handed out is destroyed too;
    /// without, those assets stay usable but nothing more can be loaded from the bundle.
    /// </summary>
    public void Unload(bool unloadLoadedAssets)
    {
        if (IsDestroyed)
        {
            return;
        }

        if (unloadLoadedAssets)
        {
            foreach (var asset in decoded)
            {
                Destroy(asset);
            }
        }

        Destroy(this);
    }

    protected override void DestroyCore()
    {
        Loaded.Remove(this);
        Array.Clear(decoded);
        payloads = null;
        base.DestroyCore();
    }

    private static Bundle? Read(Stream stream, string origin)
    {
        var bytes = BundleParser.ReadBundleBytes(stream, origin);
        if (bytes == null)
        {
            return null;
        }

        var directory = BundleParser.Parse(bytes, origin);
        return directory == null ? null : new Bundle(directory, new BundlePayloads.InMemory(bytes), origin);
    }

    private static FileStream OpenAt(string path, long offset)
    {
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        if (offset < 0 || offset > stream.Length)
        {
            stream.Dispose();
            throw new ArgumentException("offset is outside the file");
        }

        stream.Position = offset;
        return stream;
    }

    private static bool Fits(BundleEntry entry, Type type) => type.IsAssignableFrom(entry.AssetType) || entry.AssetType.IsAssignableFrom(type);

    private Asset? Decode(int index)
    {
        if (decoded[index] is { } ready && ready.Alive())
        {
            return ready;
        }

        var entry = entries[index];
        try
        {
            var payload = payloads?.Read(entry);
            if (payload == null || !BundleParser.PayloadIntact(entry, payload.Value.Span, Name))
            {
                return null;
            }

            var asset = DecodePayload(entry, payload.Value.Span);
            if (asset != null)
            {
                asset.Bundle = this;
                decoded[index] = asset;
            }

            return asset;
        }
        catch (BundleFormatException failure)
        {
            EngineLog.Error($"bundle {Name}: asset {entry.Name}: {failure.Message}");
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // A bundle opened from its file reads the asset now; the file may have gone since.
            EngineLog.Error($"bundle {Name}: asset {entry.Name} cannot be read: {failure.Message}");
        }
        catch (Exception failure) when (entry.Kind is AssetKind.Texture or AssetKind.Data or AssetKind.Audio)
        {
            // The image and sound decoders and the registered data decoders report bad bytes by throwing.
            EngineLog.Error($"bundle {Name}: asset {entry.Name} cannot be decoded: {failure.Message}");
        }

        return null;
    }

    /// <summary>
    /// The decoder allocates the pixels from the size in the picture's header, so a small file could ask for
    /// gigabytes; the header is read first and a size beyond any texture we draw is refused.
    /// </summary>
    private static void CheckPictureSize(byte[] png)
    {
        var info = ImageInfo.FromStream(new MemoryStream(png, writable: false))
            ?? throw new BundleFormatException("the picture is in no format the decoder reads");
        if (info.Width <= 0 || info.Height <= 0 || info.Width > MaxTextureSide || info.Height > MaxTextureSide)
        {
            throw new BundleFormatException($"picture size {info.Width}x{info.Height} is beyond {MaxTextureSide} pixels a side");
        }
    }

    private Asset? DecodePayload(BundleEntry entry, ReadOnlySpan<byte> payload)
    {
        var reader = new ByteReader(payload);
        switch (entry.Kind)
        {
            case AssetKind.Text:
                return new TextAsset(entry.Name, payload.ToArray());
            case AssetKind.Texture:
                var png = payload.ToArray();
                CheckPictureSize(png);
                var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
                return new Texture(entry.Name, image.Width, image.Height, image.Data);
            case AssetKind.Sprite:
                var textureIndex = reader.ReadUInt32();
                var region = new RectF(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
                var pivotX = reader.ReadSingle();
                var pivotY = reader.ReadSingle();
                if (textureIndex >= entries.Length || entries[textureIndex].Kind != AssetKind.Texture)
                {
                    throw new BundleFormatException($"sprite refers to asset {textureIndex}, which is no texture");
                }

                return new Sprite(entry.Name, Decode((int)textureIndex) as Texture, region, pivotX, pivotY);
            case AssetKind.StoredObject:
                return new StoredObject(entry.Name, StoredNode.Read(ref reader, 0));
            case AssetKind.Shader:
                return Rendering.StoredRenderAssets.DecodeShader(entry.Name, payload);
            case AssetKind.Material:
                var shaderName = reader.ReadString();
                var count = reader.ReadShortCount(minItemSize: 3);
                var properties = new Dictionary<string, StoredValue>(count, StringComparer.Ordinal);
                for (var i = 0; i < count; i++)
                {
                    var property = reader.ReadString();
                    properties[property] = StoredValue.Read(ref reader, 0);
                }

                return new Material(entry.Name, shaderName, properties);
            case AssetKind.Audio:
                var format = reader.ReadString();
                int channels = reader.ReadUInt16();
                var sampleRate = reader.ReadInt32();
                reader.ReadSingle();
                return AudioClip.Decode(entry.Name, format, channels, sampleRate, reader.ReadBlock());
            case AssetKind.MixerGroup:
                return MixerGroup.Read(entry.Name, ref reader);
            case AssetKind.Font:
                var family = reader.ReadString();
                return new Font(entry.Name, family, reader.ReadBlock());
            case AssetKind.Data:
                return DataAssetKinds.Decode(entry.Name, entry.DataKind, payload.ToArray());
            default:
                return null;
        }
    }
}
