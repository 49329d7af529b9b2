using Engine.Bundles;

namespace ContentBuilder.Sources;

/// <summary>
/// The review content pack, file "b": a plain configuration bundle (text asset "b") at its start holding key
/// length and key, then - XOR the key when the built-in pack is scrambled - the game-logic assembly, the
/// dependency lists, the configuration tables and the bundle entries (key, file, offset). In one-pack form the
/// bundles follow the configuration bundle in the same file at the absolute offsets listed; otherwise each is a
/// file of its own in the package folder. The client reads it in the built-in pack's form, so
/// <see cref="OneBundle"/> and <see cref="Encrypt"/> must match the <see cref="BuiltInPackWriter"/> of the build.
/// </summary>
public sealed class ReviewPackWriter
{
    public bool OneBundle { get; init; } = true;

    /// <summary>Whether the built-in pack, and so this pack, is scrambled.</summary>
    public bool Encrypt { get; init; } = true;

    public byte[]? Dll { get; init; }

    public IReadOnlyList<KeyValuePair<string, string[]>> Dependencies { get; init; } = Array.Empty<KeyValuePair<string, string[]>>();

    public IReadOnlyList<KeyValuePair<string, byte[]>> Tables { get; init; } = Array.Empty<KeyValuePair<string, byte[]>>();

    public byte[]? ConfigKey { get; init; }

    public IReadOnlyList<string> Write(string packageFolder, IReadOnlyList<PackBundle> bundles) => PackedBundles.WriteAll(packageFolder, Files(bundles));

    /// <summary>The pack's files by name in the package folder: "b" (with the bundles in one-pack form) and, otherwise, each bundle's file.</summary>
    public IReadOnlyList<PackFile> Files(IReadOnlyList<PackBundle> bundles)
    {
        var key = ConfigKey ?? ScrambledBundleWriter.NewKey();
        var stored = PackedBundles.Stored(bundles, Encrypt);

        // Offsets are fixed-width, so the configuration's length does not depend on their values.
        var configLength = ConfigBundle(key, bundles, new int[bundles.Count]).Length;
        var config = ConfigBundle(key, bundles, PackedBundles.Offsets(stored, configLength, OneBundle));
        if (OneBundle)
        {
            return new[] { new PackFile(PackLayout.ReviewPackName, PackedBundles.Concat(config, stored)) };
        }

        return PackedBundles.Separate(bundles, stored).Prepend(new PackFile(PackLayout.ReviewPackName, config)).ToList();
    }

    private byte[] ConfigBundle(byte[] key, IReadOnlyList<PackBundle> bundles, IReadOnlyList<int> offsets)
    {
        var rest = new BigEndianWriter().Int(Dll?.Length ?? 0).Raw(Dll ?? Array.Empty<byte>()).Int(Dependencies.Count);
        foreach (var (name, deps) in Dependencies)
        {
            DependencyManifestWriter.WriteEntry(rest, name, deps);
        }

        rest.Int(Tables.Count);
        foreach (var (name, bytes) in Tables)
        {
            rest.String(name).Int(bytes.Length).Raw(bytes);
        }

        rest.Int(bundles.Count);
        for (var i = 0; i < bundles.Count; i++)
        {
            rest.String(bundles[i].Key).String(bundles[i].File).Int(offsets[i]);
        }

        var restBytes = rest.ToArray();
        if (Encrypt)
        {
            ScrambledBundleWriter.Scramble(key, restBytes);
        }

        var config = new BigEndianWriter().Byte((byte)key.Length).Raw(key).Raw(restBytes).ToArray();
        var writer = new BundleWriter(PackLayout.ReviewPackName);
        writer.AddBytes(PackLayout.ReviewPackName, config);
        return writer.ToBytes();
    }
}
