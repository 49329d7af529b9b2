namespace Orvane
{
    public static partial class QsPathUtil
    {
        public static string GetForceABPath(string? resName = null) => InFolder(abforcepath, resName, checkSuffix: true);

        public static string GetBackABPath(string? resName = null) => InFolder(abBackPath, resName, checkSuffix: true);

        /// <summary>The built-in path in the form the engine's web loads take; the same text as <see cref="GetABBuildinPath"/>.</summary>
        public static string GetWWWABBuildInPath(string? resName = null) => InFolder(abBuildinPath, resName, checkSuffix: true);

        public static string GetABBuildinPath(string? resName = null, bool checkSuffix = true) => InFolder(abBuildinPath, resName, checkSuffix);

        /// <summary>Where the bundle is now: the forced folder's file, else the background folder's, else the built-in one.</summary>
        public static string GetABPath(string resName, bool wwwPath = false)
        {
            var forced = GetForceABPath(resName);
            if (File.Exists(forced))
            {
                return forced;
            }

            var back = GetBackABPath(resName);
            if (File.Exists(back))
            {
                return back;
            }

            return wwwPath ? GetWWWABBuildInPath(resName) : GetABBuildinPath(resName);
        }

        public static bool IsInUpdateFolder(string resName) => File.Exists(GetForceABPath(resName)) || File.Exists(GetBackABPath(resName));

        /// <summary>The download address of a bundle: never in a language folder.</summary>
        public static string GetServerPath(string url, string resName) => url + WithSuffix(resName);

        /// <summary>
        /// Joins a resource name to a folder. Names reach here from downloaded lists and stored files, so only a
        /// plain relative name is joined (and a plain language folder); anything else is refused before it can
        /// point the path out of its folder.
        /// </summary>
        private static string InFolder(string folder, string? resName, bool checkSuffix)
        {
            if (string.IsNullOrEmpty(resName))
            {
                return folder;
            }

            ResourceNames.Require(resName, nameof(resName));
            if (resLanguage.Length > 0 && QsResDepManager.Singleton.IsDefLanguage(resName))
            {
                ResourceNames.RequireFolder(resLanguage, nameof(resLanguage));
                folder = folder + resLanguage + "/";
            }

            return folder + (checkSuffix ? WithSuffix(resName) : resName);
        }

        private static string WithSuffix(string resName) => resName.Contains('.') ? resName : resName + abSuffix;
    }
}
