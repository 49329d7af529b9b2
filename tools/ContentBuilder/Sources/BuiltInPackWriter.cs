using Engine.Bundles;

namespace ContentBuilder.Sources;

/// <summary>One bundle of a pack: its pack key (language folder and ".9" included), its separate file's name and its bytes.</summary>
public sealed record PackBundle(string Key, string File, byte[] Bundle);

/// <summary>
/// The built-in pack. Its configuration bundle (file and text asset named <see cref="PackLayout.BuiltInPackName"/>)
/// lists every bundle with key, file, MD5 and offset: oneBundle, encrypt, key length and key, then - XOR the key
/// when encrypt is set - hasAbc, the count and the entries. In one-pack builds the pack file starts with the
/// configuration bundle, padded to exactly <see cref="PackLayout.BuiltInConfigLength"/> bytes, and the bundles
/// follow at offsets counted from its end; otherwise each bundle is a file of its own beside the configuration.
/// With encrypt every bundle is stored in the scrambled layout.
/// </summary>
public sealed class BuiltInPackWriter
{
    private const string PaddingAsset = "_padding";

    public bool OneBundle { get; init; } = true;

    public bool Encrypt { get; init; } = true;

    public bool HasReviewPack { get; init; }

    /// <summary>The configuration key; a fresh one when not set.</summary>
    public byte[]? ConfigKey { get; init; }

    /// <summary>Writes the pack into the package folder; returns the files written.</summary>
    public IReadOnlyList<string> Write(string packageFolder, IReadOnlyList<PackBundle> bundles) => PackedBundles.WriteAll(packageFolder, Files(bundles));

    /// <summary>The pack's files by name in the package folder: the pack file (or the configuration and each bundle's file).</summary>
    public IReadOnlyList<PackFile> Files(IReadOnlyList<PackBundle> bundles)
    {
        var stored = PackedBundles.Stored(bundles, Encrypt);
        var offsets = PackedBundles.Offsets(stored, 0, OneBundle);
        var config = ConfigBundle(ConfigBytes(bundles, offsets), OneBundle);
        if (OneBundle)
        {
            return new[] { new PackFile(PackLayout.BuiltInPackName, PackedBundles.Concat(config, stored)) };
        }

        return PackedBundles.Separate(bundles, stored).Prepend(new PackFile(PackLayout.BuiltInPackName, config)).ToList();
    }

    /// <summary>The configuration asset's bytes.</summary>
    public byte[] ConfigBytes(IReadOnlyList<PackBundle> bundles, IReadOnlyList<int> offsets)
    {
        var key = ConfigKey ?? ScrambledBundleWriter.NewKey();
        var rest = new BigEndianWriter().Bool(HasReviewPack).Int(bundles.Count);
        for (var i = 0; i < bundles.Count; i++)
        {
            rest.String(bundles[i].Key).String(bundles[i].File).String(PackLayout.Md5(bundles[i].Bundle)).Int(offsets[i]);
        }

        var restBytes = rest.ToArray();
        if (Encrypt)
        {
            ScrambledBundleWriter.Scramble(key, restBytes);
        }

        return new BigEndianWriter().Bool(OneBundle).Bool(Encrypt).Byte((byte)key.Length).Raw(key).Raw(restBytes).ToArray();
    }

    /// <summary>The configuration bundle; in one-pack builds padded to the length the client's offsets count from.</summary>
    private static byte[] ConfigBundle(byte[] config, bool padded)
    {
        var writer = new BundleWriter(PackLayout.BuiltInConfigAssetName);
        writer.AddBytes(PackLayout.BuiltInConfigAssetName, config);
        if (!padded)
        {
            return writer.ToBytes();
        }

        var unpadded = new BundleWriter(PackLayout.BuiltInConfigAssetName);
        unpadded.AddBytes(PackLayout.BuiltInConfigAssetName, config);
        unpadded.AddBytes(PaddingAsset, Array.Empty<byte>());
        var padding = PackLayout.BuiltInConfigLength - unpadded.ToBytes().Length;
        if (padding < 0)
        {
            throw new InvalidOperationException($"the pack configuration needs {PackLayout.BuiltInConfigLength - padding} bytes, more than the {PackLayout.BuiltInConfigLength} the client expects");
        }

        writer.AddBytes(PaddingAsset, new byte[padding]);
        var bytes = writer.ToBytes();
        return bytes.Length == PackLayout.BuiltInConfigLength
            ? bytes
            : throw new InvalidOperationException($"the padded configuration bundle has {bytes.Length} bytes, not {PackLayout.BuiltInConfigLength}");
    }
}
