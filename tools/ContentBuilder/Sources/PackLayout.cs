namespace ContentBuilder.Sources;

/// <summary>Names and constants the client expects of the packs this builder writes.</summary>
public static class PackLayout
{
    /// <summary>The built-in pack (one-pack builds) or its configuration bundle; without ".9" it names the configuration asset.</summary>
    public const string BuiltInPackName = "DF5D114F8C270D50BC0B402B33767B25.9";

    public const string BuiltInConfigAssetName = "DF5D114F8C270D50BC0B402B33767B25";

    /// <summary>Length of the configuration bundle at the start of the pack; entry offsets count from its end.</summary>
    public const int BuiltInConfigLength = 913466;

    /// <summary>The review content pack's file, and the name of its configuration asset.</summary>
    public const string ReviewPackName = "b";

    public const string DependencyManifestName = "dc_pkg_711_.bytes";

    public const string LanguageListName = "lg_pkg_711_.bytes";

    public const string ConfigTablesName = "cb_pkg_711_.bytes";

    /// <summary>Stands in the expansion header's MD5 field while its MD5 is computed; the client uses the same text.</summary>
    public const string ExpansionMd5Placeholder = "ORVANE-EXPANSION-HEADER-MD5-SLOT";

    /// <summary>Name of the build setting (Directory.Build.props) that the builder and the client both take the zip password from.</summary>
    public const string ZipPasswordSetting = "ContainerPassword";

    /// <summary>The zip containers' password as this build was given it.</summary>
    public static string ZipPassword() =>
        typeof(PackLayout).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>()
            .FirstOrDefault(static a => a.Key == ZipPasswordSetting)?.Value
        ?? throw new InvalidOperationException("the build gave the content builder no zip password");

    /// <summary>MD5 as the client compares it: 32 upper-case hexadecimal digits.</summary>
    public static string Md5(ReadOnlySpan<byte> bytes) => Convert.ToHexString(System.Security.Cryptography.MD5.HashData(bytes));
}
