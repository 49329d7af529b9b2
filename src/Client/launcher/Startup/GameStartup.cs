using System.Collections;
using System.Reflection;
using Engine.App;
using Engine.Core;
using Engine.Logging;
using Engine.Time;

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

        /// <summary>The entry point every game-logic module offers: a type without namespace and its static method.</summary>
        public const string EntryTypeName = "GameManager";
        public const string EntryMethodName = "Initialize";

        /// <summary>Set by the scene; handed to the launch sequence and to the module's entry point.</summary>
        public bool debugMode;

        /// <summary>Set by the scene; becomes the quality settings' render pipeline when present.</summary>
        public object? pipelineAsset;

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
                environment.RenderPipeline = pipelineAsset;
            }

            StartupSeams.SendMilestone(1);

            QsDebuger.Enabled = true;
            EngineLog.MessageLogged -= QsDebuger.OnSystemLog;
            EngineLog.MessageLogged += QsDebuger.OnSystemLog;

            shaderListObj = StartupSeams.LoadShaderList();
            StartupSeams.RouteLookups();
            StartupSeams.FullNotchScreen();

            Owner.AddComponent<QsCoroutineManager>();

            environment.AutoRotate = true;
            environment.AllowedOrientations = OrientationSet.LandscapeLeft | OrientationSet.LandscapeRight;
            environment.SleepTimeout = AppEnvironment.NeverSleep;

            QsDebuger.Log("GameLaucher.awake.end");
            StartupSeams.SendMilestone(2);

            StartupSeams.ReadChannel();
            StartupSeams.SetupLocalConfig();

            Action continuation;
            if (StartupSeams.TakeShortWay())
            {
                QsDebuger.Err("local mark");
                StartupSeams.PrepareShortWay();
                continuation = launchGame;
            }
            else
            {
                continuation = updateRes;
            }

            StartupSeams.ShowSplash(continuation);
        }

        private void updateRes() => StartupSeams.RunLaunchSequence(launchGame, debugMode);

        private void launchGame()
        {
            Destroy(shaderListObj);
            shaderListObj = null;
            StartupSeams.ReturnShaderList();
            StartRoutine(launchMono());
        }

        private IEnumerator launchMono()
        {
            QsDebuger.Log("launchMono", LogNumbers.Seconds(FrameTime.RealTimeSinceStart));
            // A module dropped into the writable folder by hand is a developer's and only runs in a debug start.
            HotUpdateApp.AllowWritableFolderModule = debugMode;
            var module = StartupSeams.LoadGameModule();
            if (module != null)
            {
                var entry = FindEntry(module)
                    ?? throw new MissingMethodException($"the game-logic module has no public static {EntryTypeName}.{EntryMethodName}");
                HandedOver = true;
                entry.Invoke(null, new object[] { Owner, debugMode });
            }

            yield return null;
        }

        /// <summary>The module's "GameManager" type without namespace and its public static "Initialize".</summary>
        internal static MethodInfo? FindEntry(Assembly module)
        {
            var type = module.GetType(EntryTypeName, throwOnError: false);
            return type?.GetMethod(EntryMethodName, BindingFlags.Public | BindingFlags.Static, new[] { typeof(SceneObject), typeof(bool) });
        }
    }
}
