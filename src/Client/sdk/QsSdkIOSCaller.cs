using Engine.App;
using Engine.Core;

namespace Orvane
{
    /// <summary>
    /// Entry points into the makers' iOS native bridge, each a native function of the same name. Where there is
    /// no iOS side (Android, a plain desktop) each only warns and gives the empty text where a text is due, so
    /// the start-up road may send its milestones on every platform.
    /// </summary>
    public static class QsSdkIOSCaller
    {
        public const string NotOnDeviceWarning = "SdkIOSCaller需在ios真机上调用才有效";

        /// <summary>Names the scene object that receives the native callbacks.</summary>
        public static void nh_BindSceneObj(string goName) => Call(nameof(nh_BindSceneObj), goName);

        public static void nh_Login(string data) => Call(nameof(nh_Login), data);

        /// <summary>Reports a role or user.</summary>
        public static void nh_RecordUeserInfo(string data) => Call(nameof(nh_RecordUeserInfo), data);

        public static void nh_Logout(string data) => Call(nameof(nh_Logout), data);

        /// <summary>Places a payment order.</summary>
        public static void nh_Pay(string data) => Call(nameof(nh_Pay), data);

        public static string nh_GetMetaValue(string data) => CallForText(nameof(nh_GetMetaValue), data);

        public static string nh_OtherCall(string data) => CallForText(nameof(nh_OtherCall), data);

        public static void nh_RealName() => Call(nameof(nh_RealName));

        /// <summary>Reports a launch milestone.</summary>
        public static void nh_GoodSoon(int a) => Call(nameof(nh_GoodSoon), a);

        private static void Call(string function, params object?[] arguments)
        {
            if (!IosNativeCalls.TryCall(function, arguments))
            {
                WarnNotOnDevice();
            }
        }

        private static string CallForText(string function, string data)
        {
            var text = IosNativeCalls.TryCallForText(function, data);
            if (text == null)
            {
                WarnNotOnDevice();
            }

            return text ?? string.Empty;
        }

        /// <summary>
        /// Off iOS every launch milestone ends here by design, so there the warning goes to the log file only;
        /// on iOS a missing native side is worth seeing on the console.
        /// </summary>
        private static void WarnNotOnDevice()
        {
            if (World.Current.Environment.Platform == RuntimePlatform.IPhone)
            {
                QsDebuger.Wrn(NotOnDeviceWarning);
            }
            else
            {
                QsDebuger.WrnToLogOnly(NotOnDeviceWarning);
            }
        }
    }
}
