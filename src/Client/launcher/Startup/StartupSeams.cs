using Orvane.Basic;
using Engine.App;
using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.UI;

namespace Orvane
{
    /// <summary>
    /// The start-up component's steps that reach other services, each a plain delegate whose default is the real
    /// call, so a test can put a recording step in its place.
    /// </summary>
    public static class StartupSeams
    {
        public const string StartupFontName = "Microsoft YaHei";
        public const string StartupFontAsset = "Fonts/msyhbd";

        /// <summary>Sends a launch milestone to the native side.</summary>
        public static Action<int> SendMilestone { get; set; } = QsSdkIOSCaller.nh_GoodSoon;

        /// <summary>Takes the shader-list object from the resource cache; may return none.</summary>
        public static Func<SceneObject?> LoadShaderList { get; set; } = LoadShaderListObject;

        /// <summary>Returns the shader-list object to the resource cache at launch.</summary>
        public static Action ReturnShaderList { get; set; } = ReturnShaderListObject;

        /// <summary>Points the shader, text-renderer and font look-ups at the built-in resources.</summary>
        public static Action RouteLookups { get; set; } = RouteLookupsToBuiltIns;

        /// <summary>Asks the Android SDK to draw into the notch area; other platforms have no such SDK.</summary>
        public static Action FullNotchScreen { get; set; } = NotchScreenOnAndroid;

        /// <summary>Reads the channel file.</summary>
        public static Action ReadChannel { get; set; } = QsChannelManager.Init;

        /// <summary>Reads the local configuration.</summary>
        public static Action SetupLocalConfig { get; set; } = SetupLocalConfigOnce;

        /// <summary>Whether the fresh review build's short way is taken.</summary>
        public static Func<bool> TakeShortWay { get; set; } = IsFreshReviewBuild;

        /// <summary>The short way's preparations before the splash.</summary>
        public static Action PrepareShortWay { get; set; } = PrepareReviewBuild;

        /// <summary>Shows the splash and calls the continuation once when it ends.</summary>
        public static Action<Action> ShowSplash { get; set; } = next => { Skipped("splash"); next(); };

        /// <summary>Runs the launch sequence with the debug flag and calls back when it is done.</summary>
        public static Action<Action, bool> RunLaunchSequence { get; set; } = LaunchSequence;

        /// <summary>Loads the game-logic module and returns it, or none.</summary>
        public static Func<System.Reflection.Assembly?> LoadGameModule { get; set; } = LoadModule;

        /// <summary>Puts every seam back to its default (tests).</summary>
        public static void Reset()
        {
            SendMilestone = QsSdkIOSCaller.nh_GoodSoon;
            LoadShaderList = LoadShaderListObject;
            ReturnShaderList = ReturnShaderListObject;
            RouteLookups = RouteLookupsToBuiltIns;
            FullNotchScreen = NotchScreenOnAndroid;
            ReadChannel = QsChannelManager.Init;
            SetupLocalConfig = SetupLocalConfigOnce;
            TakeShortWay = IsFreshReviewBuild;
            PrepareShortWay = PrepareReviewBuild;
            ShowSplash = next => { Skipped("splash"); next(); };
            RunLaunchSequence = LaunchSequence;
            LoadGameModule = LoadModule;
        }

        private static void NotchScreenOnAndroid()
        {
            if (World.Current.Environment.Platform == RuntimePlatform.Android)
            {
                GameSDK.Singleton.FullNotchScreen();
            }
        }

        private static SceneObject? LoadShaderListObject() =>
            QsResManager.Singleton.LoadGoSync(GameStartup.shader_list_res_name, Vector3.Zero, Quaternion.Identity, preferCache: false);

        private static void ReturnShaderListObject() => QsResManager.Singleton.ReturnObj(GameStartup.shader_list_res_name);

        /// <summary>
        /// Shaders are found through the built-in resources (which ask the shader list first), and the UI's default
        /// font is the built-in "Microsoft YaHei". The skeletal runtime and the text renderer of a phone build have
        /// no stand-in here that looks anything up, so their look-ups are not routed.
        /// </summary>
        private static void RouteLookupsToBuiltIns()
        {
            PipelineRes.shaderGetter = QsBibResources.FindShader;
            UIFonts.DefaultFont = StartupFontName;
            UIFonts.Register(StartupFontName, QsBibResources.Load<Font>(StartupFontAsset));
        }

        private static void SetupLocalConfigOnce() => QsLocalConfig.Singleton.Setup();

        /// <summary>
        /// A review build made in the last 14 days goes straight to the game. The build age is only worked out
        /// when the build carries the "sl" setting.
        /// </summary>
        private static bool IsFreshReviewBuild()
        {
            var localConfig = QsLocalConfig.Singleton;
            return !string.IsNullOrEmpty(localConfig.GetSetting("sl")) && !localConfig.IsBuildOverDays(14);
        }

        /// <summary>
        /// The review build runs under the mark in English on the package's own lists and tables; its server
        /// list and notice are the documents built into the package.
        /// </summary>
        private static void PrepareReviewBuild()
        {
            QsVersionConfig.IsUnderMark = true;
            QsPathUtil.resLanguage = "english";
            QsResDepManager.Singleton.LoadDeps(false);
            QsConfigManager.Singleton.LoadBeans(false);
            LaunchSeams.ServerList().CheckDownload(null, true);
            LaunchSeams.Notice().CheckDownload(null, true);
        }

        private static void LaunchSequence(Action next, bool debugMode) => QsStartupManager.Singleton.Launch(next, debugMode);

        private static System.Reflection.Assembly? LoadModule()
        {
            HotUpdateApp.Run();
            return HotUpdateApp.GameAssembly;
        }

        private static void Skipped(string step) => QsDebuger.Wrn("start-up step not in this build: " + step);
    }
}
