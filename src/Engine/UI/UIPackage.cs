using Engine.Bundles;
using Engine.Core;
using Engine.Logging;

namespace Engine.UI;

/// <summary>
/// What a package's loader hands out: an asset, and whether the package destroys it when it is removed.
/// A loader that lends assets owned elsewhere (a resource cache) says false and gets them back its own way.
/// </summary>
public readonly record struct UIAssetLoan(Asset Asset, bool DestroyWithPackage);

/// <summary>
/// Finds an asset of a package by name and type; none when it cannot. A package asks for its description
/// (<see cref="UIPackage.DescriptionAssetName"/>) and for each of its images (<see cref="UIPackage.ImageAssetName"/>).
/// </summary>
public delegate UIAssetLoan? UIAssetLoader(string name, Type assetType);

/// <summary>
/// An added UI package: its description, its images and the components built from them. Removing it destroys
/// the assets its loader gave it to own; widgets already built stay, but draw no picture whose texture is gone.
/// </summary>
public sealed class UIPackage
{
    private readonly Dictionary<string, Texture> images = new(StringComparer.Ordinal);
    private readonly List<Asset> owned = new();

    internal UIPackage(PackageDescription description)
    {
        Description = description;
    }

    public string Name => Description.Name;

    public PackageDescription Description { get; }

    /// <summary>How many adds this package has had that no remove has answered yet.</summary>
    public int UseCount { get; internal set; } = 1;

    public bool IsRemoved { get; private set; }

    public static string DescriptionAssetName(string package) => package + "_ui";

    public static string ImageAssetName(string package, string image) => package + "_" + image;

    /// <summary>A picture of the package by its item name, or none.</summary>
    public Texture? GetImage(string name) => images.TryGetValue(name, out var texture) && texture.Alive() ? texture : null;

    /// <summary>Builds a component of this package; none (with an error logged) when it has no such component.</summary>
    public Panel? CreateComponent(string component)
    {
        if (!Description.Components.TryGetValue(component, out var description))
        {
            EngineLog.Error($"UI package '{Name}' has no component '{component}'");
            return null;
        }

        return new ComponentBuilder(this).Build(description);
    }

    internal static UIPackage? Load(string name, UIAssetLoader loader)
    {
        var descriptionName = DescriptionAssetName(name);
        var loan = Borrow(loader, descriptionName, typeof(TextAsset));
        if (loan is not { Asset: TextAsset text } descriptionLoan)
        {
            EngineLog.Error($"UI package '{name}': its description '{descriptionName}' could not be loaded");
            return null;
        }

        PackageDescription description;
        try
        {
            description = PackageDescription.Parse(text.Text);
        }
        catch (FormatException failure)
        {
            EngineLog.Error($"UI package '{name}': {failure.Message}");
            return null;
        }
        finally
        {
            if (descriptionLoan.DestroyWithPackage)
            {
                EngineObject.Destroy(text);
            }
        }

        if (description.Name != name)
        {
            EngineLog.Error($"UI package '{name}': its description is of the package '{description.Name}'");
            return null;
        }

        var package = new UIPackage(description);
        foreach (var image in description.Images)
        {
            var imageLoan = Borrow(loader, ImageAssetName(name, image), typeof(Texture));
            if (imageLoan is { Asset: Texture texture } textureLoan)
            {
                package.images[image] = texture;
                if (textureLoan.DestroyWithPackage)
                {
                    package.owned.Add(texture);
                }
            }
            else
            {
                EngineLog.Warning($"UI package '{name}': image '{image}' could not be loaded");
            }
        }

        return package;
    }

    internal void Release()
    {
        IsRemoved = true;
        foreach (var asset in owned)
        {
            EngineObject.Destroy(asset);
        }

        owned.Clear();
        images.Clear();
    }

    private static UIAssetLoan? Borrow(UIAssetLoader loader, string name, Type type)
    {
        try
        {
            return loader(name, type);
        }
        catch (Exception failure)
        {
            EngineLog.Exception(failure);
            return null;
        }
    }
}

/// <summary>
/// The packages added to the current world's UI, by name. Adding a package that is already there returns it
/// and counts the add; each remove answers one add and the package goes when the last is answered, so two
/// screens can share a package and release it independently.
/// </summary>
public static class UIPackages
{
    /// <summary>Adds a package through its loader; none (with an error logged) when it cannot be loaded.</summary>
    public static UIPackage? Add(string name, UIAssetLoader loader) => UIContext.Current.Packages.Add(name, loader);

    /// <summary>A loader that takes a package's assets from a loaded bundle, which keeps owning them.</summary>
    public static UIAssetLoader FromBundle(Bundle bundle) =>
        (name, type) => bundle.LoadAsset(name, type) is { } asset ? new UIAssetLoan(asset, DestroyWithPackage: false) : null;

    /// <summary>Answers one add; true when the package was removed for good.</summary>
    public static bool Remove(string name) => UIContext.Current.Packages.Remove(name);

    public static UIPackage? Find(string name) => UIContext.Current.Packages.Find(name);

    public static bool IsAdded(string name) => Find(name) != null;

    /// <summary>Builds a component of an added package, or none (with an error logged).</summary>
    public static Panel? CreateComponent(string package, string component)
    {
        var found = Find(package);
        if (found == null)
        {
            EngineLog.Error($"UI package '{package}' is not added");
            return null;
        }

        return found.CreateComponent(component);
    }
}

internal sealed class PackageRegistry
{
    private readonly Dictionary<string, UIPackage> packages = new(StringComparer.Ordinal);

    public UIPackage? Add(string name, UIAssetLoader loader)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(loader);
        if (packages.TryGetValue(name, out var existing))
        {
            existing.UseCount++;
            return existing;
        }

        var package = UIPackage.Load(name, loader);
        if (package != null)
        {
            packages[name] = package;
        }

        return package;
    }

    public bool Remove(string name)
    {
        if (!packages.TryGetValue(name, out var package))
        {
            return false;
        }

        if (--package.UseCount > 0)
        {
            return false;
        }

        packages.Remove(name);
        package.Release();
        return true;
    }

    public UIPackage? Find(string name) => packages.GetValueOrDefault(name);
}
