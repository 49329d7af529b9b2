using System.Text.Json.Nodes;
using Engine.Bundles;
using Engine.UI;

namespace ContentBuilder;

/// <summary>
/// UI packages under content/ui, one file each: {"description": the package description, "art": {image: picture
/// drawn by <see cref="ArtGenerator"/>}}. The client's views add a package through a loader over the resource
/// cache, which asks for every asset the package needs as a resource of its own, lower-cased. So each asset
/// ("Loading_ui", "Loading_bar_fill") becomes its own bundle of the lower-cased name, holding that one asset
/// under the same name.
/// </summary>
public static class UIPackageSources
{
    public const string FolderName = "ui";

    /// <summary>One bundle source per asset of every package; nothing when there is no ui folder.</summary>
    public static IEnumerable<BundleSource> Read(string contentFolder)
    {
        var folder = Path.Combine(contentFolder, FolderName);
        if (!Directory.Exists(folder))
        {
            yield break;
        }

        foreach (var path in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            var where = FolderName + "/" + Path.GetFileName(path);
            var description = Parse(DescriptionText(Json.ReadObject(path), where), where);
            var assetNames = new[] { UIPackage.DescriptionAssetName(description.Name) }
                .Concat(description.Images.Select(image => UIPackage.ImageAssetName(description.Name, image)));
            foreach (var assetName in assetNames)
            {
                var resourceName = assetName.ToLowerInvariant();
                if (!ContentPaths.IsPlainRelative(resourceName) || resourceName.Contains('/'))
                {
                    throw new ContentException($"{where}: '{assetName}' makes no plain resource name");
                }

                yield return new BundleSource(resourceName, null, path, Array.Empty<string>()) { PackageAsset = assetName };
            }
        }
    }

    private static string DescriptionText(JsonObject file, string where) =>
        (file["description"] as JsonObject ?? throw new ContentException($"{where}: 'description' must be the package description object")).ToJsonString();

    private static PackageDescription Parse(string descriptionJson, string where)
    {
        try
        {
            return PackageDescription.Parse(descriptionJson);
        }
        catch (FormatException failure)
        {
            throw new ContentException($"{where}: {failure.Message}");
        }
    }

    /// <summary>Builds the bundles of package assets, drawing each package's pictures once per build.</summary>
    public sealed class Compiler
    {
        private readonly Dictionary<string, IReadOnlyList<UIPackageAsset>> packages = new(StringComparer.Ordinal);

        public byte[] Bundle(BundleSource source)
        {
            var assetName = source.PackageAsset ?? throw new ArgumentException("not an asset of a UI package", nameof(source));
            var asset = Assets(source.DescriptionPath, source.Where).First(a => a.Name == assetName);
            var writer = new BundleWriter(source.ResourceName);
            if (asset.IsImage)
            {
                writer.AddTexture(source.ResourceName, asset.Bytes);
            }
            else
            {
                writer.AddBytes(source.ResourceName, asset.Bytes);
            }

            return writer.ToBytes();
        }

        private IReadOnlyList<UIPackageAsset> Assets(string path, string where)
        {
            if (packages.TryGetValue(path, out var known))
            {
                return known;
            }

            var file = Json.ReadObject(path);
            var art = file["art"] as JsonObject ?? new JsonObject();
            try
            {
                var assets = UIPackageWriter.Assets(DescriptionText(file, where), image => art[image] is JsonObject picture ? ArtGenerator.Png(picture, $"{where} image '{image}'") : null, out _);
                packages[path] = assets;
                return assets;
            }
            catch (FormatException failure)
            {
                throw new ContentException($"{where}: {failure.Message}");
            }
        }
    }
}
