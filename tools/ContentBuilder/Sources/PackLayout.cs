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

    /// <summary>The zip containers' password unless the build sets its own.</summary>
    public const string DefaultZipPassword = "7110";

    /// <summary>Build setting (process environment) that carries the zip password.</summary>
    public const string ZipPasswordSetting = "ORVANE_ZIP_PASSWORD";

    public static string ZipPassword()
    {
        var setting = Environment.GetEnvironmentVariable(ZipPasswordSetting);
        return string.IsNullOrEmpty(setting) ? DefaultZipPassword : setting;
    }

    /// <summary>MD5 as the client compares it: 32 upper-case hexadecimal digits.</summary>
    public static string Md5(ReadOnlySpan<byte> bytes) => Convert.ToHexString(System.Security.Cryptography.MD5.HashData(bytes));
}
