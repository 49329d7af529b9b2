using Engine.Bundles;

namespace Engine.UI;

/// <summary>
/// Puts a UI package into a bundle the way <see cref="UIPackages.Add"/> asks for it: the description as the
/// text asset "{package}_ui" and each listed image as the texture "{package}_{image}". The description is
/// checked first, so a package that could not be added fails when the content is built.
/// </summary>
public static class UIPackageWriter
{
    /// <summary>
    /// Adds the package and returns its name. <paramref name="readImage"/> gives the PNG bytes of an image item;
    /// a missing image is an error here, since the package would show a hole where it belongs.
    /// </summary>
    public static string AddPackage(BundleWriter writer, string descriptionJson, Func<string, byte[]?> readImage)
    {
        ArgumentNullException.ThrowIfNull(writer);
        var description = PackageDescription.Parse(descriptionJson);
        writer.AddText(UIPackage.DescriptionAssetName(description.Name), descriptionJson);
        foreach (var image in description.Images)
        {
            var png = readImage(image) ?? throw new FormatException($"package '{description.Name}': image '{image}' has no picture");
            writer.AddTexture(UIPackage.ImageAssetName(description.Name, image), png);
        }

        return description.Name;
    }
}
