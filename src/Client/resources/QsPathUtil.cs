using Engine.Core;

namespace Orvane
{
    /// <summary>
    /// Names every folder and file of the resource system and builds the path of a bundle in each of its places:
    /// the forced-update folder, the background-download folder and the package's built-in bundle folder. Folders
    /// are read from the running world's app environment, so each test world gets its own.
    /// </summary>
    public static partial class QsPathUtil
    {
        public const string BuildInVersionConfigName = "LocalConfig.json";
        public const string LuaScriptsBundleName = "ls_pkg_711_.bytes";
        public const string DllScriptBundleName = "ds_pkg_711_.bytes";
        public const string BuildinDepConfName = "dc_pkg_711_.bytes";
        public const string ConfigBundleName = "cb_pkg_711_.bytes";
        public const string LanguageConfName = "lg_pkg_711_.bytes";
        public const string BuildFlagFile = "buildFlag.txt";
        public const string BuildInFileListName = "buildin_res_list.bytes";
        public const string NameRefName = "res_name_ref_map.bytes";
        public const string UpdateLanguageSuffix = ".lgbytes";
        public const string UpdateLuaSuffix = ".lbytes";
        public const string UpdateBeanSuffix = ".bbytes";
        public const string UpdateDepSuffix = ".dbytes";
        public const string abSuffix = ".9";
        public const string bytesSuffix = ".bytes";

        /// <summary>The resource language; set by the language configuration and the launch.</summary>
        public static string resLanguage = string.Empty;

        private static string Writable => World.Current.Environment.WritableFolder;

        /// <summary>
        /// The package's built-in bundle folder. On the phone this is a URL into the installed package; the engine
        /// layer reads the package's files from the streaming folder, so that is where built-in bundles lie.
        /// </summary>
        public static string abBuildinPath => World.Current.Environment.StreamingFolder + "/";

        public static string abBackPath => Writable + "/ab/";

        public static string abforcepath => Writable + "/force/";

        public static string ForceFileListOutPath => GetConfigPath() + "force.conf";

        public static string ForceFileTmpLoadedPath => GetConfigPath() + "tmpLoaded.conf";

        public static string UpdatedConfPath => GetConfigPath() + "important.json";

        public static string BackLocalConfigPath => GetConfigPath() + "local.conf";

        public static string BackServerConfigPath => GetConfigPath() + "server.conf";

        public static string GetConfigPath() => Writable + "/config/";

        public static string GetForceABPath(string? resName = null) => InFolder(abforcepath, resName, true);

        public static string GetBackABPath(string? resName = null) => InFolder(abBackPath, resName, true);

        public static string GetWWWABBuildInPath(string? resName = null) => InFolder(abBuildinPath, resName, true);

        public static string GetABBuildinPath(string? resName = null, bool checkSuffix = true) => InFolder(abBuildinPath, resName, checkSuffix);

        /// <summary>The forced folder's file, else the background folder's, else the built-in path.</summary>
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

        public static string GetServerPath(string url, string resName) => url + WithBundleSuffix(resName);

        /// <summary>".9" appended to a name that holds no ".".</summary>
        public static string WithBundleSuffix(string resName) => resName.Contains('.') ? resName : resName + abSuffix;

        public static void InitPath()
        {
            Directory.CreateDirectory(GetConfigPath());
            Directory.CreateDirectory(abBackPath);
            Directory.CreateDirectory(abforcepath);
        }

        public static void ClearForce()
        {
            DeleteFiles(UpdatedConfPath, ForceFileListOutPath, ForceFileTmpLoadedPath);
            EmptyFolder(abforcepath);
        }

        public static void ClearBack()
        {
            DeleteFiles(BackLocalConfigPath, BackServerConfigPath);
            EmptyFolder(abBackPath);
        }

        public static void ClearConfigAndForceAndBack()
        {
            EmptyFolder(GetConfigPath());
            EmptyFolder(abforcepath);
            EmptyFolder(abBackPath);
        }

        private static string InFolder(string folder, string? resName, bool appendSuffix)
        {
            if (string.IsNullOrEmpty(resName))
            {
                return folder;
            }

            if (QsResDepManager.Singleton.IsDefLanguage(resName) && !string.IsNullOrEmpty(resLanguage))
            {
                folder = folder + resLanguage + "/";
            }

            return folder + (appendSuffix ? WithBundleSuffix(resName) : resName);
        }

        private static void DeleteFiles(params string[] paths)
        {
            foreach (var path in paths)
            {
                if (File.Exists(path))
                {
                    File.Delete(path);
                }
            }
        }

        private static void EmptyFolder(string folder)
        {
            if (!Directory.Exists(folder))
            {
                return;
            }

            foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
            {
                File.Delete(file);
            }

            foreach (var sub in Directory.GetDirectories(folder))
            {
                Directory.Delete(sub, recursive: true);
            }
        }
    }
}
