using System.Collections;
using System.Numerics;
using System.Reflection;
using Engine.App;
using Engine.Bundles;
using Engine.Core;
using Engine.Logging;
using Engine.Time;
using Engine.UI;
using Orvane.Basic;

namespace Orvane
{
    /// <summary>
    /// The component on the first scene's start-up object, and the first code of the client that runs. Its
    /// creation prepares the process (main thread, frame rate, logging, look-ups, screen, task scheduler), reads
    /// the channel and local configuration, chooses between the normal launch and a fresh review build's short
    /// way, and hands the chosen continuation to the splash. Both end in <see cref="launchGame"/>, which loads the
    /// game-logic module and calls its entry point.
    /// </summary>
    public class GameStartup : SceneComponent
    {
        public static int CompatibleFlag = 4;

        public const string shader_list_res_name = "shader_list";

        public const string StartupFontName = "Microsoft YaHei";
        public const string StartupFontAsset = "Fonts/msyhbd";

        /// <summary>The entry point every game-logic module offers: a type without namespace and its static method.</summary>
        public const string EntryTypeName = "GameManager";
        public const string EntryMethodName = "Initialize";

        /// <summary>Set by the scene; handed to the launch sequence and to the module's entry point.</summary>
        public bool debugMode;

        /// <summary>Set by the scene; becomes the quality settings' render pipeline when present.</summary>
        public Engine.Rendering.RenderPipelineAsset? pipelineAsset;

        private SceneObject? shaderListObj;

        /// <summary>Whether the module's entry point has been called (the hand-over happened).</summary>
        public bool HandedOver { get; private set; }

        protected override void OnCreated()
        {
            var environment = World.Environment;

            TaskExt.Init();
            QsDebuger.Log(FrameTime.RealTimeSinceStart, ">GameLaucher.awake>", CompatibleFlag);
            environment.TargetFrameRate = 60;
            if (pipelineAsset != null)
            {
                World.Rendering.QualityPipeline = pipelineAsset;
            }

            World.Rendering.Extension = PipelineConfigHooks.Instance;

            QsSdkIOSCaller.nh_GoodSoon(1);

            QsDebuger.Enabled = true;
            EngineLog.MessageLogged -= QsDebuger.OnSystemLog;
            EngineLog.MessageLogged += QsDebuger.OnSystemLog;

            // The engine told the console when it read the settings, before this logger was hooked: the log gets it now.
            if (World.Settings.LoadProblem is { } settingsProblem)
            {
                QsDebuger.ErrToLogOnly(settingsProblem);
            }

            // Writes cut off by a kill or a crash leave their temporary files; nothing writes yet, so they go now.
            var stale = Engine.Files.AtomicFile.DeleteStaleTemporaries(environment.WritableFolder);
            if (stale > 0)
            {
                QsDebuger.Wrn("stale temporary files removed:", stale);
            }

            shaderListObj = QsResManager.Singleton.LoadGoSync(shader_list_res_name, Vector3.Zero, Quaternion.Identity, preferCache: false);
            RouteLookupsToBuiltIns();
            if (environment.Platform == RuntimePlatform.Android)
            {
                GameSDK.Singleton.FullNotchScreen();
            }

            Owner.AddComponent<QsCoroutineManager>();

            environment.AutoRotate = true;
            environment.AllowedOrientations = OrientationSet.LandscapeLeft | OrientationSet.LandscapeRight;
            environment.SleepTimeout = AppEnvironment.NeverSleep;

            QsDebuger.Log("GameLaucher.awake.end");
            QsSdkIOSCaller.nh_GoodSoon(2);

            QsChannelManager.Init();
            QsLocalConfig.Singleton.Setup();

            Action continuation;
            if (IsFreshReviewBuild())
            {
                QsDebuger.Err("local mark");
                PrepareReviewBuild();
                continuation = launchGame;
            }
            else
            {
                continuation = updateRes;
            }

            ClientServices.Current.Views.ShowSplash(continuation);
        }

        private void updateRes() => QsStartupManager.Singleton.Launch(launchGame, debugMode);

        private void launchGame()
        {
            Destroy(shaderListObj);
            shaderListObj = null;
            QsResManager.Singleton.ReturnObj(shader_list_res_name);
            StartRoutine(launchMono());
        }

        private IEnumerator launchMono()
        {
            QsDebuger.Log("launchMono", LogNumbers.Seconds(FrameTime.RealTimeSinceStart));
            // A module dropped into the writable folder by hand is a developer's and only runs in a debug start.
            HotUpdateApp.AllowWritableFolderModule = debugMode;
            HotUpdateApp.Run();
            var module = HotUpdateApp.GameAssembly;
            if (module != null)
            {
                var entry = FindEntry(module)
                    ?? throw new MissingMethodException($"the game-logic module has no public static {EntryTypeName}.{EntryMethodName}");
                HandedOver = true;
                entry.Invoke(null, new object[] { Owner, debugMode });
            }

            yield return null;
        }

        /// <summary>Made once and handed to the text drawing on every start.</summary>
        private static readonly Func<TextSettings?> loadTextSettings = static () => QsBibResources.Load<TextSettings>(TextSettings.ResourcePath);

        /// <summary>
        /// The pipeline, the skeleton views and the UI toolkit find their shaders through the built-in resources
        /// (which ask the shader list first), each through a delegate of its own; the text drawing finds its
        /// settings there too, and the UI's default font is the built-in "Microsoft YaHei".
        /// </summary>
        private static void RouteLookupsToBuiltIns()
        {
            PipelineRes.shaderGetter = QsBibResources.FindShader;
            SkeletonView.ShaderGetter = QsBibResources.FindShader;
            UIShaders.ConfigGetter = QsBibResources.FindShader;
            TextSettings.Lookup = loadTextSettings;
            UIFonts.DefaultFont = StartupFontName;
            UIFonts.Register(StartupFontName, QsBibResources.Load<Font>(StartupFontAsset));
        }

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
            QsServerList.Singleton.CheckDownload(null, true);
            QsNotice.Singleton.CheckDownload(null, true);
        }

        /// <summary>The module's "GameManager" type without namespace and its public static "Initialize".</summary>
        internal static MethodInfo? FindEntry(Assembly module)
        {
            // Found through the engine's type index rather than by name parsing, whose first use costs the
            // hand-over several milliseconds.
            var type = EngineTypeIndex.Named(EntryTypeName).FirstOrDefault(t => t.Assembly == module && string.IsNullOrEmpty(t.Namespace) && !t.IsNested);
            return type?.GetMethod(EntryMethodName, BindingFlags.Public | BindingFlags.Static, new[] { typeof(SceneObject), typeof(bool) });
        }
    }
}
