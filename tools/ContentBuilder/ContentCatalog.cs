namespace ContentBuilder;

/// <summary>
/// One bundle to build: its description file and where it goes. <see cref="FileName"/> is the package-relative
/// path without the suffix: the resource name, or language + "/" + resource name for a language variant.
/// <see cref="Version"/> is the bundle's version in the server's version list and the expansion file.
/// </summary>
public sealed record BundleSource(string ResourceName, string? Language, string DescriptionPath, IReadOnlyList<string> Dependencies, int Version = 1)
{
    public string FileName => Language == null ? ResourceName : Language + "/" + ResourceName;

    /// <summary>
    /// For one asset of a UI package (<see cref="UIPackageSources"/>): the name the package asks for; the bundle
    /// then holds only that asset. None for a bundle that a description under content/bundles lists.
    /// </summary>
    public string? PackageAsset { get; init; }

    /// <summary>The description's place, for messages.</summary>
    public string Where => PackageAsset == null
        ? "content/bundles/" + FileName + ".json"
        : UIPackageSources.FolderName + "/" + Path.GetFileName(DescriptionPath) + " (" + PackageAsset + ")";
}

/// <summary>
/// What content/ holds: the language folders named in content/content.json ("languages", and "default": the
/// language the plain bundles stand for, which needs no folder of its own), one bundle per
/// description under content/bundles and one per asset of each UI package under content/ui. A description's path without ".json" is its resource name; a first folder
/// that is a listed language makes it that language's variant of the resource. Dependencies are checked here:
/// each names a resource of the package, and none leads back to where it started. So are variants: the client
/// looks a language's variant up in its folder and nowhere else, so every listed language but the default has a
/// variant of each resource that any language has one of.
/// </summary>
public sealed class ContentCatalog
{
    public const string BundleFolderName = "bundles";

    public const string SettingsFileName = "content.json";

    private ContentCatalog(string contentFolder, IReadOnlyList<string> languages, IReadOnlyList<BundleSource> bundles)
    {
        ContentFolder = contentFolder;
        Languages = languages;
        Bundles = bundles;
    }

    public string ContentFolder { get; }

    public IReadOnlyList<string> Languages { get; }

    /// <summary>Every bundle, ordered by file name so builds are repeatable.</summary>
    public IReadOnlyList<BundleSource> Bundles { get; }

    public static ContentCatalog Read(string contentFolder)
    {
        var bundleFolder = Path.Combine(contentFolder, BundleFolderName);
        if (!Directory.Exists(bundleFolder))
        {
            throw new ContentException($"{bundleFolder} does not exist");
        }

        var settings = ReadSettings(contentFolder);
        var languages = ReadLanguages(settings);
        var bundles = new List<BundleSource>();
        foreach (var path in Directory.GetFiles(bundleFolder, "*.json", SearchOption.AllDirectories))
        {
            var fileName = Path.GetRelativePath(bundleFolder, path).Replace(Path.DirectorySeparatorChar, '/')[..^".json".Length];
            var slash = fileName.IndexOf('/');
            var language = slash > 0 && languages.Contains(fileName[..slash]) ? fileName[..slash] : null;
            var resourceName = language == null ? fileName : fileName[(slash + 1)..];
            var where = "content/bundles/" + fileName + ".json";
            if (!ContentPaths.IsPlainRelative(fileName) || !string.Equals(resourceName, resourceName.ToLowerInvariant(), StringComparison.Ordinal))
            {
                // The resource cache asks for lower-case names; a capital would make a bundle nobody can reach.
                throw new ContentException($"{where}: resource names are plain lower-case relative names");
            }

            var description = Json.ReadObject(path);
            var dependencies = Json.Strings(description, "dependencies", where);
            var version = Json.OptionalInt(description, "version") ?? 1;
            if (version < 1)
            {
                throw new ContentException($"{where}: 'version' counts from 1");
            }

            if (language != null && dependencies.Length > 0)
            {
                throw new ContentException($"{where}: a language variant takes the dependencies of its resource; list them there");
            }

            bundles.Add(new BundleSource(resourceName, language, path, dependencies, version));
        }

        bundles.AddRange(UIPackageSources.Read(contentFolder));
        bundles.Sort((a, b) => string.CompareOrdinal(a.FileName, b.FileName));
        CheckUnique(bundles);
        CheckDependencies(bundles);
        CheckVariants(bundles);
        CheckEveryLanguageHasItsVariants(bundles, languages, ReadDefaultLanguage(settings, languages));
        return new ContentCatalog(contentFolder, languages.Order(StringComparer.Ordinal).ToArray(), bundles);
    }

    private static System.Text.Json.Nodes.JsonObject? ReadSettings(string contentFolder)
    {
        var path = Path.Combine(contentFolder, SettingsFileName);
        return File.Exists(path) ? Json.ReadObject(path) : null;
    }

    private static HashSet<string> ReadLanguages(System.Text.Json.Nodes.JsonObject? settings)
    {
        var languages = settings != null
            ? Json.Strings(settings, "languages", "content/" + SettingsFileName).ToHashSet(StringComparer.Ordinal)
            : new HashSet<string>(StringComparer.Ordinal);
        foreach (var language in languages.Where(l => l.Length == 0 || l.Contains('/') || !ContentPaths.IsPlainRelative(l)))
        {
            throw new ContentException($"content/{SettingsFileName}: '{language}' is no language folder name");
        }

        return languages;
    }

    private static void CheckUnique(IReadOnlyList<BundleSource> bundles)
    {
        for (var i = 1; i < bundles.Count; i++)
        {
            if (bundles[i].FileName == bundles[i - 1].FileName)
            {
                throw new ContentException($"{bundles[i].Where}: the bundle '{bundles[i].FileName}' also comes from {bundles[i - 1].Where}");
            }
        }
    }

    private static void CheckDependencies(IReadOnlyList<BundleSource> bundles)
    {
        var byName = bundles.Where(b => b.Language == null).ToDictionary(b => b.ResourceName, StringComparer.Ordinal);
        foreach (var bundle in bundles)
        {
            foreach (var dependency in bundle.Dependencies.Where(d => !byName.ContainsKey(d)))
            {
                throw new ContentException($"{bundle.Where}: dependency '{dependency}' has no description");
            }
        }

        var finished = new HashSet<string>(StringComparer.Ordinal);
        var chain = new List<string>();
        foreach (var bundle in byName.Keys)
        {
            Walk(bundle);
        }

        void Walk(string name)
        {
            if (finished.Contains(name))
            {
                return;
            }

            if (chain.Contains(name))
            {
                throw new ContentException($"dependency cycle: {string.Join(" -> ", chain)} -> {name}");
            }

            chain.Add(name);
            foreach (var next in byName[name].Dependencies)
            {
                Walk(next);
            }

            chain.RemoveAt(chain.Count - 1);
            finished.Add(name);
        }
    }

    private static string? ReadDefaultLanguage(System.Text.Json.Nodes.JsonObject? settings, HashSet<string> languages)
    {
        var fallback = settings == null ? null : Json.OptionalString(settings, "default");
        if (fallback != null && !languages.Contains(fallback))
        {
            throw new ContentException($"content/{SettingsFileName}: the default language '{fallback}' is not among \"languages\"");
        }

        return fallback;
    }

    private static void CheckEveryLanguageHasItsVariants(IReadOnlyList<BundleSource> bundles, HashSet<string> languages, string? defaultLanguage)
    {
        var variants = bundles.Where(static b => b.Language != null).Select(static b => (b.Language!, b.ResourceName)).ToHashSet();
        foreach (var resource in variants.Select(static v => v.ResourceName).Distinct().Order(StringComparer.Ordinal))
        {
            foreach (var language in languages.Where(l => l != defaultLanguage && !variants.Contains((l, resource))).Order(StringComparer.Ordinal))
            {
                throw new ContentException($"content/bundles/{language}/{resource}.json is missing: the language '{language}' needs its own variant of '{resource}', as another language has one (or make it the \"default\" in content/{SettingsFileName})");
            }
        }
    }

    private static void CheckVariants(IReadOnlyList<BundleSource> bundles)
    {
        var plain = bundles.Where(b => b.Language == null).Select(b => b.ResourceName).ToHashSet(StringComparer.Ordinal);
        foreach (var variant in bundles.Where(b => b.Language != null && !plain.Contains(b.ResourceName)))
        {
            throw new ContentException($"{variant.Where}: a language variant needs the resource itself ({variant.ResourceName}) for the other languages");
        }
    }
}
