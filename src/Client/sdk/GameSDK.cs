using Engine.App;
using Engine.Core;
using Engine.Native;
using Engine.Native.Java;

namespace Orvane
{
    /// <summary>
    /// The client's door to the makers' Android SDK and a few device services. Every call runs on the caller's
    /// thread and returns when the Java call returns; a Java failure reaches the caller unchanged (only the
    /// local-notification set-up swallows it), so the launcher sees a broken SDK rather than a silent default.
    /// </summary>
    public sealed partial class GameSDK
    {
        public const string DownloaderClass = "com.velk.gamesdk.Downloader";
        public const string GlobalClass = "com.velk.gamesdk.Global";
        public const string NotifyClass = "com.velk.gamesdk.Notify";
        public const string ScreenShotToolClass = "com.velk.gamesdk.ScreenShotTool";

        /// <summary>Free storage below this (in the SDK's own unit) counts as low.</summary>
        public const long LowStorageThreshold = 3145728;

        private static readonly PerWorldSingleton<GameSDK> perWorld = new(static () => new GameSDK(), end: static sdk => sdk.Release());

        private IJavaClass? downloader;
        private string cacheCountryCode = string.Empty;

        private GameSDK()
        {
        }

        public static GameSDK Singleton => perWorld.Instance;

        /// <summary>Lets go of the class handle and the POST client as the world ends.</summary>
        private void Release()
        {
            downloader?.Dispose();
            httpClient?.Dispose();
        }

        private static IJavaBridge Java => NativeSide.For(World.Current).Java;

        private static AppEnvironment Environment => World.Current.Environment;

        private static IJavaObject? CurrentActivity => QsAndroidBrigde.Singleton.GetCurrentActivity();

        /// <summary>Downloads the package at url to savePath; the SDK reports to method func of gameObjName.</summary>
        public void DownloadAndSaveApp(string url, string savePath, string gameObjName, string func) =>
            Downloader().CallStatic("Download", CurrentActivity, url, savePath, gameObjName, func);

        /// <summary>The size of the file at url in bytes, as the SDK measures it.</summary>
        public int GetURLFileSize(string url) => Downloader().CallStatic<int>("GetURLFileSize", url);

        public void InstallApp(string path) => CallGlobal("InstallApp", CurrentActivity, path);

        /// <summary>Lets the game draw into the display cut-out.</summary>
        public void FullNotchScreen() => CallGlobal("FullNotchScreen", CurrentActivity);

        public bool JoinQQGroup(string key) => CallGlobal<bool>("JoinQQGroup", CurrentActivity, key);

        /// <summary>Opens the app's review page; the SDK knows the app itself, so appId is not passed on.</summary>
        public void GoCommentApp(string appId) => CallGlobal("GoComment", CurrentActivity);

        public bool SetClipBoard(string text) => CallGlobal<bool>("SetClipBoardText", CurrentActivity, text);

        public string? GetMetaValue(string key, string type = "string") =>
            CallGlobal<string>("GetMetaValue", CurrentActivity, key, type);

        public string? GetStringValue(string key, string type = "string") =>
            CallGlobal<string>("GetStringValue", CurrentActivity, key, type);

        public bool JumpToAppStore() => CallGlobal<bool>("JumpToAppStore", CurrentActivity);

        /// <summary>Sets up local notifications; a failure is logged and goes no further.</summary>
        public void InitLocalNotify(string content)
        {
            try
            {
                using var notify = Java.OpenClass(NotifyClass);
                notify.CallStatic("Init", CurrentActivity, content);
            }
            catch (Exception failure)
            {
                QsDebuger.Err(failure.Message + "\n" + failure.StackTrace);
            }
        }

        public bool IsDiskLowMemory() => CallGlobal<long>("GetAvailbaleMemory", CurrentActivity) < LowStorageThreshold;

        /// <summary>Replaces the screenshot observer: screenshots are reported to method funcName of goName.</summary>
        public void ObserveScreenShot(string goName, string funcName)
        {
            using var toolClass = Java.OpenClass(ScreenShotToolClass);
            using var tool = toolClass.CallStatic<IJavaObject>("Ins", CurrentActivity)
                ?? throw new InvalidOperationException("the screenshot tool gave no observer");
            tool.Call("stopListen");
            tool.Call("startListen", goName, funcName);
        }

        /// <summary>The device's country code; with cacheFirst a code read before answers without a call.</summary>
        public string GetCountryCode(bool cacheFirst = true)
        {
            if (cacheFirst && !string.IsNullOrEmpty(cacheCountryCode))
            {
                return cacheCountryCode;
            }

            cacheCountryCode = CallGlobal<string>("getCountry", CurrentActivity) ?? string.Empty;
            return cacheCountryCode;
        }

        /// <summary>The SDK has no low-memory observer; kept so that callers need no platform test.</summary>
        public void ObserveLowMemory(string goName, string funcName)
        {
        }

        public void QuitGame() => Environment.Quit();

        public void OpenURL(string url) => Environment.OpenUrl(url);

        /// <summary>1 on a local network (Wi-Fi or cable), 2 on carrier data, 0 without network.</summary>
        public int GetNetworkType() => Environment.Device.Reachability switch
        {
            NetworkReachability.ViaLocalNetwork => 1,
            NetworkReachability.ViaCarrierData => 2,
            _ => 0,
        };

        public bool IsWifi() => GetNetworkType() == 1;

        private static void CallGlobal(string method, params object?[] arguments)
        {
            using var global = Java.OpenClass(GlobalClass);
            global.CallStatic(method, arguments);
        }

        private static T? CallGlobal<T>(string method, params object?[] arguments)
        {
            using var global = Java.OpenClass(GlobalClass);
            return global.CallStatic<T>(method, arguments);
        }

        private IJavaClass Downloader() => downloader ??= Java.OpenClass(DownloaderClass);
    }
}
