using Engine.Bundles;

namespace Engine.UI;

/// <summary>One stored asset of a UI package: the name the package asks for, and the description text or a picture's PNG.</summary>
public sealed record UIPackageAsset(string Name, bool IsImage, byte[] Bytes);

/// <summary>
/// Puts a UI package into bundles the way <see cref="UIPackages.Add"/> asks for it: the description as the
/// text asset "{package}_ui" and each listed image as the texture "{package}_{image}". The description is
/// checked first, so a package that could not be added fails when the content is built.
/// </summary>
public static class UIPackageWriter
{
    /// <summary>
    /// Adds the package to one bundle and returns its name. <paramref name="readImage"/> gives the PNG bytes of an
    /// image item; a missing image is an error here, since the package would show a hole where it belongs.
    /// </summary>
    public static string AddPackage(BundleWriter writer, string descriptionJson, Func<string, byte[]?> readImage)
    {
        ArgumentNullException.ThrowIfNull(writer);
        var assets = Assets(descriptionJson, readImage, out var packageName);
        foreach (var asset in assets)
        {
            if (asset.IsImage)
            {
                writer.AddTexture(asset.Name, asset.Bytes);
            }
            else
            {
                writer.AddBytes(asset.Name, asset.Bytes);
            }
        }

        return packageName;
    }

    /// <summary>
    /// The package's assets, description first, for stores that keep them apart (a resource cache whose loader
    /// asks for each asset as a resource of its own). Checked exactly as <see cref="AddPackage"/> checks.
    /// </summary>
    public static IReadOnlyList<UIPackageAsset> Assets(string descriptionJson, Func<string, byte[]?> readImage, out string packageName)
    {
        ArgumentNullException.ThrowIfNull(readImage);
        var description = PackageDescription.Parse(descriptionJson);
        packageName = description.Name;
        var assets = new List<UIPackageAsset>
        {
            new(UIPackage.DescriptionAssetName(description.Name), false, System.Text.Encoding.UTF8.GetBytes(descriptionJson)),
        };
        foreach (var image in description.Images)
        {
            var png = readImage(image) ?? throw new FormatException($"package '{description.Name}': image '{image}' has no picture");
            assets.Add(new UIPackageAsset(UIPackage.ImageAssetName(description.Name, image), true, png));
        }

        return assets;
    }
}
