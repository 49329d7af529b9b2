using Engine.Logging;

namespace Orvane
{
    /// <summary>
    /// The game's door to the iOS publisher kit (account, payment, sharing): each wrapper calls one native
    /// function of the kit's bridge. The kit answers later through the listener object (<see cref="PellowListener"/>).
    /// Without an iOS side the kit's functions are empty: calls do nothing and texts are empty.
    /// </summary>
    public sealed class RWN_KM_Game
    {
        public const string NullListenerError = "set QPKitListener error, listener is null";

        /// <summary>Hands the kit the name of the listener's scene object.</summary>
        public static void nhWineSetListener(PellowListener? listener)
        {
            if (listener == null)
            {
                EngineLog.Error(NullListenerError);
                return;
            }

            Call("fastSetListener", listener.Owner.Name);
        }

        public static void nhFastInit() => Call("speedInit");

        public static void nhFastLogin(bool isShowMenu) => Call("speedLogin", isShowMenu);

        public static void nhWineLoginWithType(int type) => Call("speedLoginWithType", type);

        public static void nhFastFastStartGame() => Call("speedFastStartGame");

        public static string nhWineGetUserBindInfo() => CallForText("speedGetUserBindInfo");

        /// <summary>Opens the kit's user centre.</summary>
        public static void nhFastCenter() => Call("speedUserCenter");

        public static void nhFastLogout() => Call("speedLogout");

        public static void nhFastBindAccount() => Call("speedBindAccount");

        public static void nhFastBindAccountWithType(int type) => Call("speedBindAccountWithType", type);

        public static void nhFastUnbindAccountWithType(int type) => Call("speedUnbindAccountWithType", type);

        public static void nhFastAccountDeletion() => Call("speedAccountDeletion");

        public static void nhFastShowMenu(float y) => Call("speedShowMenu", y);

        public static void nhFastDismissMenu() => Call("speedDismissMenu");

        public static void nhFastSetRoleInfo(string serverName, string serverId, string roleId, string roleName, string roleLevel, string roleVipLevel) =>
            Call("speedSetRoleInfo", serverName, serverId, roleId, roleName, roleLevel, roleVipLevel);

        /// <summary>Places a payment order.</summary>
        public static void nhFastCongzi(string productId, string productName, string amount, string orderNo, string callBackUrl, string extrasParams) =>
            Call("speedCongci", productId, productName, amount, orderNo, callBackUrl, extrasParams);

        public static void nhFastRestoreNonConsumptionProducts() => Call("speedRestoreNonConsumptionProducts");

        /// <summary>Asks for the store's product details; the ids travel joined with ",".</summary>
        public static void nhFastFindProductInfo(List<string> goodsIds)
        {
            ArgumentNullException.ThrowIfNull(goodsIds);
            Call("speedFindProductInfo", string.Join(",", goodsIds));
        }

        public static void nhShare(int tpe, string p1, string p2, string p3) => Call("okShare", tpe, p1, p2, p3);

        public string nhWineGetUserId() => CallForText("fastGetUserId");

        public string nhWineGetDeviceId() => CallForText("fastGetDeviceId");

        private static void Call(string function, params object?[] arguments) =>
            IosNativeCalls.TryCall(function, arguments);

        private static string CallForText(string function) =>
            IosNativeCalls.TryCallForText(function) ?? string.Empty;
    }
}
