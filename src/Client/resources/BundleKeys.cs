namespace Orvane
{
    /// <summary>The bundle-suffix rules of look-up keys, and the logging of list entries that are refused.</summary>
    internal static class BundleKeys
    {
        /// <summary>".9" appended to a name that holds no "." (the built-in pack, the version lists).</summary>
        public static string WithSuffix(string name) => name.Contains('.') ? name : name + QsPathUtil.abSuffix;

        /// <summary>".9" appended to a name that does not end with it (the expansion file).</summary>
        public static string EndingInSuffix(string name) => name.EndsWith(QsPathUtil.abSuffix, StringComparison.Ordinal) ? name : name + QsPathUtil.abSuffix;

        /// <summary>The resource name with the current language folder in front when the resource has a variant in it.</summary>
        public static string WithLanguageFolder(string resName) =>
            QsResDepManager.Singleton.IsDefLanguage(resName) ? QsPathUtil.resLanguage + "/" + resName : resName;

        /// <summary>Logs an entry of a stored or downloaded list that was skipped; the caller skips it.</summary>
        public static void Reject(string list, string? name) =>
            QsDebuger.Err("rejected entry of " + list + ": not a plain relative name or outside its file", name ?? "Null");
    }
}
