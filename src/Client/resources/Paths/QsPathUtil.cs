using System.Reflection;
using Engine.Core;

namespace Orvane
{
    /// <summary>
    /// Names every folder and file of the resource system and builds the path of a bundle in each of its places:
    /// the forced-update folder, the background-download folder and the package's built-in bundle folder. It also
    /// sets up and clears the writable folders, reads the packed data files and opens their zip containers.
    /// The static state is set when the class is first used in a world, from that world's environment; a new world
    /// (as each test makes) starts it afresh, so no path of an earlier world is ever used.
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

        private static readonly PerWorld<PathState> States = new(static world => new PathState(world));

        /// <summary>The resource language: picks language variants of resources ("english", "japanese", ...).</summary>
        public static string resLanguage
        {
            get => State.Language;
            set => State.Language = value ?? string.Empty;
        }

        /// <summary>Password of the zip containers; the remote version configuration may replace it.</summary>
        public static string ByteCode
        {
            get => State.ByteCode;
            set => State.ByteCode = value ?? string.Empty;
        }

        /// <summary>
        /// The package's built-in bundle folder: the engine's streaming folder. On the phone that folder is the
        /// package's asset area (a "jar:file://...!/assets/" address); on the desktop it is a plain folder, so the
        /// built-in path is one the file functions can open.
        /// </summary>
        public static string abBuildinPath => State.BuiltIn;

        public static string abBackPath => WritablePath + "/ab/";

        public static string abforcepath => WritablePath + "/force/";

        public static string ForceFileListOutPath => GetConfigPath() + "force.conf";

        public static string ForceFileTmpLoadedPath => GetConfigPath() + "tmpLoaded.conf";

        public static string UpdatedConfPath => GetConfigPath() + "important.json";

        public static string BackLocalConfigPath => GetConfigPath() + "local.conf";

        public static string BackServerConfigPath => GetConfigPath() + "server.conf";

        /// <summary>The password the build put into the client; it must match the containers the build made.</summary>
        public static string BuiltInByteCode =>
            typeof(QsPathUtil).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(static a => a.Key == ByteCodeSettingName)?.Value ?? string.Empty;

        private static string WritablePath => State.Writable;

        public static string GetConfigPath() => WritablePath + ConfigFolderName;

        /// <summary>
        /// The current world's paths, set up at their first use in it. Without a world there is no writable folder,
        /// and a path made up anyway would point at the file system's root.
        /// </summary>
        private static PathState State =>
            States.For(World.HasCurrent ? World.Current : throw new InvalidOperationException("the resource paths need a running world"));

        /// <summary>A world's folders, as its environment gives them, and its language and container password.</summary>
        private sealed class PathState(World world)
        {
            public string Writable { get; } = world.Environment.WritableFolder;

#pragma warning disable RS0030 // The resource paths are where the client reaches the package's folder.
            public string BuiltIn { get; } = world.Environment.StreamingFolder + "/";
#pragma warning restore RS0030

            public string Language { get; set; } = string.Empty;

            public string ByteCode { get; set; } = BuiltInByteCode;
        }
    }
}
