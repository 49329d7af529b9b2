using Engine.Bundles;
using System.Reflection.PortableExecutable;

namespace ContentBuilder;

/// <summary>
/// What a build takes from outside the content folder: the game-logic module that the build of the solution
/// produced, and the metadata images of the libraries the module runs against (this machine's own copies, the
/// ones the client is built with).
/// </summary>
public sealed class BuildInputs
{
    /// <summary>The packed module's name: a bundle of that name holding one asset of that name.</summary>
    public const string ModuleBundleName = "ds_pkg_711_.bytes";

    public BuildInputs(string? modulePath) => ModulePath = modulePath;

    /// <summary>The built game-logic module, or none for a build of content alone.</summary>
    public string? ModulePath { get; }

    /// <summary>The module's bytes as the package carries them: one bundle, one asset, both named for the pack file.</summary>
    public static BuiltBundle ModuleBundle(byte[] module)
    {
        var writer = new BundleWriter(ModuleBundleName);
        writer.AddBytes(ModuleBundleName, module);
        return new BuiltBundle(new BundleSource(ModuleBundleName, null, string.Empty, Array.Empty<string>()), writer.ToBytes());
    }

    /// <summary>The built module's bytes.</summary>
    public byte[] ModuleBytes()
    {
        if (ModulePath == null || !File.Exists(ModulePath))
        {
            throw new ContentException($"the game-logic module '{ModulePath}' does not exist; build samples/GameLogic first");
        }

        return File.ReadAllBytes(ModulePath);
    }

    /// <summary>
    /// The metadata block of a library, found among the runtime's libraries or beside the builder. Only the
    /// metadata is packed: that is what the loading step reads, and it keeps the package small.
    /// </summary>
    public static byte[] MetadataImage(string libraryFile, string at)
    {
        if (!ContentPaths.IsPlainRelative(libraryFile) || libraryFile.Contains('/'))
        {
            throw new ContentException($"{at}: '{libraryFile}' is not a library file name");
        }

        var candidates = new[]
        {
            Path.Combine(System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory(), libraryFile),
            Path.Combine(AppContext.BaseDirectory, libraryFile),
        };
        var path = candidates.FirstOrDefault(File.Exists)
            ?? throw new ContentException($"{at}: no library '{libraryFile}' among the runtime's or the builder's");
        using var reader = new PEReader(File.OpenRead(path));
        if (!reader.HasMetadata)
        {
            throw new ContentException($"{at}: '{path}' carries no metadata");
        }

        return reader.GetMetadata().GetContent().ToArray();
    }
}
