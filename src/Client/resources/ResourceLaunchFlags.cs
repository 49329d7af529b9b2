namespace Orvane
{
    /// <summary>
    /// The three launch flags that the resource system reads and the launcher keeps: the review mark, the
    /// package's default language and whether the package carries every bundle. <see cref="BundleSources.Connect"/>
    /// points these at the launcher's configuration; until then they read as a normal, not-full package with no
    /// default language (tests set them as each case needs).
    /// </summary>
    public static class ResourceLaunchFlags
    {
        /// <summary>The process-wide review mark.</summary>
        public static Func<bool> IsUnderMark { get; set; } = static () => false;

        /// <summary>The package's default language as a language code ("english"), as resource languages are.</summary>
        public static Func<string> DefaultLanguage { get; set; } = static () => string.Empty;

        /// <summary>True in a package that carries every bundle.</summary>
        public static Func<bool> FullPackage { get; set; } = static () => false;

        public static void Reset()
        {
            IsUnderMark = static () => false;
            DefaultLanguage = static () => string.Empty;
            FullPackage = static () => false;
        }
    }
}
