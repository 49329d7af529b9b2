using System.Text.Json.Nodes;
using Engine.Bundles;

namespace ContentBuilder;

/// <summary>One bundle's bytes with the source it was built from.</summary>
public sealed record BuiltBundle(BundleSource Source, byte[] Bytes)
{
    /// <summary>
    /// The bundle's file in the package and on the server, which is also its key in the packs: the file name and
    /// ".9", except for a name that has an ending of its own ("ds_pkg_711_.bytes"), which the client looks up as
    /// it stands.
    /// </summary>
    public string FileName => Source.FileName + (Source.ResourceName.Contains('.') ? string.Empty : BundleFormat.FileSuffix);
}

/// <summary>Everything the output forms write: the catalogue and each bundle's bytes, in catalogue order.</summary>
public sealed record BuiltContent(ContentCatalog Catalog, IReadOnlyList<BuiltBundle> Bundles)
{
    /// <summary>The game-logic module's bytes when the build was given one.</summary>
    public byte[]? Module { get; init; }

    /// <summary>
    /// Compiles every bundle of the catalogue, and the game-logic module's bundle when the build was given a
    /// module; the first fault in a description stops the build.
    /// </summary>
    public static BuiltContent Compile(ContentCatalog catalog, BuildInputs? inputs = null)
    {
        var built = new List<BuiltBundle>(catalog.Bundles.Count);
        var uiPackages = new UIPackageSources.Compiler();
        foreach (var source in catalog.Bundles)
        {
            if (source.PackageAsset != null)
            {
                built.Add(new BuiltBundle(source, uiPackages.Bundle(source)));
                continue;
            }

            var writer = new BundleWriter(source.ResourceName);
            var compiler = new AssetCompiler(catalog.ContentFolder, writer, source.Where);
            var assets = Json.ReadObject(source.DescriptionPath)["assets"];
            if (assets is not JsonArray list)
            {
                throw new ContentException($"{source.Where}: 'assets' must be a list");
            }

            foreach (var asset in list)
            {
                compiler.Add(asset as JsonObject ?? throw new ContentException($"{source.Where}: assets must be objects"));
            }

            built.Add(new BuiltBundle(source, writer.ToBytes()));
        }

        byte[]? module = null;
        if (inputs?.ModulePath != null)
        {
            module = inputs.ModuleBytes();
            built.Add(BuildInputs.ModuleBundle(module));
        }

        return new BuiltContent(catalog, built) { Module = module };
    }
}
