using System.Reflection;
using Engine.Core;

namespace Orvane
{
    /// <summary>
    /// Names every folder and file of the resource system and builds the path of a bundle in each of its places:
    /// the forced-update folder, the background-download folder and the package's built-in bundle folder. It also
    /// sets up and clears the writable folders, reads the packed data files and opens their zip containers.
    /// The folders are taken from the running world's environment when the class is first used.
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

        /// <summary>The build setting that holds the built-in zip container password (see Directory.Build.props).</summary>
        public const string ByteCodeSettingName = "ContainerPassword";

        private const string ConfigFolderName = "/config/";

        /// <summary>The resource language: picks language variants of resources ("english", "japanese", ...).</summary>
        public static string resLanguage = string.Empty;

        /// <summary>
        /// The package's built-in bundle folder: the engine's streaming folder. On the phone that folder is the
        /// package's asset area (a "jar:file://...!/assets/" address); on the desktop it is a plain folder, so the
        /// built-in path is one the file functions can open.
        /// </summary>
        public static string abBuildinPath = string.Empty;

        public static string abBackPath = string.Empty;
        public static string abforcepath = string.Empty;
        public static string ForceFileListOutPath = string.Empty;
        public static string ForceFileTmpLoadedPath = string.Empty;
        public static string UpdatedConfPath = string.Empty;
        public static string BackLocalConfigPath = string.Empty;
        public static string BackServerConfigPath = string.Empty;

        /// <summary>Password of the zip containers; the remote version configuration may replace it.</summary>
        public static string ByteCode = BuiltInByteCode;

        private static string writablePath = string.Empty;

        static QsPathUtil() => SetupFolders();

        /// <summary>The password the build put into the client; it must match the containers the build made.</summary>
        public static string BuiltInByteCode =>
            typeof(QsPathUtil).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(static a => a.Key == ByteCodeSettingName)?.Value ?? string.Empty;

        /// <summary>Takes the folders from the current world again and forgets the language and password (tests).</summary>
        internal static void ResetState()
        {
            resLanguage = string.Empty;
            ByteCode = BuiltInByteCode;
            SetupFolders();
        }

        private static void SetupFolders()
        {
            var environment = World.HasCurrent ? World.Current.Environment : null;
            writablePath = environment?.WritableFolder ?? string.Empty;
            abBuildinPath = environment == null ? string.Empty : environment.StreamingFolder + "/";
            abBackPath = writablePath + "/ab/";
            abforcepath = writablePath + "/force/";
            ForceFileListOutPath = writablePath + ConfigFolderName + "force.conf";
            ForceFileTmpLoadedPath = writablePath + ConfigFolderName + "tmpLoaded.conf";
            UpdatedConfPath = writablePath + ConfigFolderName + "important.json";
            BackLocalConfigPath = writablePath + ConfigFolderName + "local.conf";
            BackServerConfigPath = writablePath + ConfigFolderName + "server.conf";
        }
    }
}
