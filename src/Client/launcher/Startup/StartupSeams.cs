using Engine.App;
using Engine.Core;

namespace Orvane
{
    /// <summary>
    /// The start-up steps whose services are not part of this build yet. Each seam is a plain delegate that the
    /// owning service replaces when it is built; until then the step logs that it was skipped, so nothing reads
    /// as done that is not. The start-up component calls them in its fixed order.
    /// </summary>
    public static class StartupSeams
    {
        /// <summary>Sends a launch milestone to the native side.</summary>
        public static Action<int> SendMilestone { get; set; } = QsSdkIOSCaller.nh_GoodSoon;

        /// <summary>Takes the shader-list object from the resource cache; may return none.</summary>
        public static Func<SceneObject?> LoadShaderList { get; set; } = () => { Skipped("shader list"); return null; };

        /// <summary>Returns the shader-list object to the resource cache at launch.</summary>
        public static Action ReturnShaderList { get; set; } = () => { };

        /// <summary>Points the shader, text-renderer and font look-ups at the built-in resources.</summary>
        public static Action RouteLookups { get; set; } = () => Skipped("shader, text and font look-ups");

        /// <summary>Asks the Android SDK to draw into the notch area; other platforms have no such SDK.</summary>
        public static Action FullNotchScreen { get; set; } = NotchScreenOnAndroid;

        /// <summary>Reads the channel file.</summary>
        public static Action ReadChannel { get; set; } = () => Skipped("channel file");

        /// <summary>Reads the local configuration.</summary>
        public static Action SetupLocalConfig { get; set; } = () => Skipped("local configuration");

        /// <summary>Whether the fresh review build's short way is taken.</summary>
        public static Func<bool> TakeShortWay { get; set; } = () => false;

        /// <summary>The short way's preparations before the splash.</summary>
        public static Action PrepareShortWay { get; set; } = () => Skipped("review build preparations");

        /// <summary>Shows the splash and calls the continuation once when it ends.</summary>
        public static Action<Action> ShowSplash { get; set; } = next => { Skipped("splash"); next(); };

        /// <summary>Runs the launch sequence with the debug flag and calls back when it is done.</summary>
        public static Action<Action, bool> RunLaunchSequence { get; set; } = (next, _) => { Skipped("launch sequence"); next(); };

        /// <summary>Loads the game-logic module and returns it, or none.</summary>
        public static Func<System.Reflection.Assembly?> LoadGameModule { get; set; } = () => { Skipped("game-logic module"); return null; };

        /// <summary>Puts every seam back to its default (tests).</summary>
        public static void Reset()
        {
            SendMilestone = QsSdkIOSCaller.nh_GoodSoon;
            LoadShaderList = () => { Skipped("shader list"); return null; };
            ReturnShaderList = () => { };
            RouteLookups = () => Skipped("shader, text and font look-ups");
            FullNotchScreen = NotchScreenOnAndroid;
            ReadChannel = () => Skipped("channel file");
            SetupLocalConfig = () => Skipped("local configuration");
            TakeShortWay = () => false;
            PrepareShortWay = () => Skipped("review build preparations");
            ShowSplash = next => { Skipped("splash"); next(); };
            RunLaunchSequence = (next, _) => { Skipped("launch sequence"); next(); };
            LoadGameModule = () => { Skipped("game-logic module"); return null; };
        }

        private static void NotchScreenOnAndroid()
        {
            if (World.Current.Environment.Platform == RuntimePlatform.Android)
            {
                GameSDK.Singleton.FullNotchScreen();
            }
        }

        private static void Skipped(string step) => QsDebuger.Wrn("start-up step not in this build: " + step);
    }
}
