using Engine.Json;

namespace Orvane
{
    /// <summary>A login of the publisher kit. The token is a secret: the text form shows its length only.</summary>
    public sealed record PellowLoginInfo(string Uid, string Token, string LoginType, string IsNewUser, string IsGuest)
    {
        public override string ToString() =>
            $"uid={Uid}, token={PellowPayloads.Mask(Token)}, loginType={LoginType}, isNewUser={IsNewUser}, isGuest={IsGuest}";
    }

    /// <summary>A bind or unbind of the publisher kit; the token is hidden as in <see cref="PellowLoginInfo"/>.</summary>
    public sealed record PellowBindInfo(string Uid, string Token, string Type)
    {
        public override string ToString() => $"uid={Uid}, token={PellowPayloads.Mask(Token)}, type={Type}";
    }

    /// <summary>A finished purchase of the publisher kit.</summary>
    public sealed record PellowOrderInfo(string ProductId, string OrderNo, string GameOrderNo, string ReceiptString);

    /// <summary>The first product of a product query of the publisher kit.</summary>
    public sealed record PellowProductInfo(string ProductId, string ProductName, string ProductDesc, string Price, string Total, string ExtrasParams);

    /// <summary>
    /// Readers of the publisher kit's JSON payloads, every field read as text. A payload that is not the JSON
    /// the handler expects is logged and ignored (null); the log names the handler only, never the payload,
    /// which may hold a login token.
    /// </summary>
    public static class PellowPayloads
    {
        /// <summary>The login payload: "uid", "token", "loginType", "isNewUser", "isGuest".</summary>
        public static PellowLoginInfo? Login(string? userInfo) => ReadObject("onLoginChenggong", userInfo) is { } json
            ? new PellowLoginInfo(json["uid"].AsString, json["token"].AsString, json["loginType"].AsString,
                json["isNewUser"].AsString, json["isGuest"].AsString)
            : null;

        /// <summary>A bind or unbind payload: "uid", "token", "type".</summary>
        public static PellowBindInfo? Binding(string handler, string? userInfo) => ReadObject(handler, userInfo) is { } json
            ? new PellowBindInfo(json["uid"].AsString, json["token"].AsString, json["type"].AsString)
            : null;

        /// <summary>The purchase payload: "productId", "orderNo", "gameOrderNo", "receiptString".</summary>
        public static PellowOrderInfo? Order(string? orderInfos) => ReadObject("onPurchaseChenggong", orderInfos) is { } json
            ? new PellowOrderInfo(json["productId"].AsString, json["orderNo"].AsString, json["gameOrderNo"].AsString,
                json["receiptString"].AsString)
            : null;

        /// <summary>Any JSON; null (logged) when the text is none.</summary>
        public static JNode? Restored(string? products) => Parse("onRestoreChenggong", products);

        /// <summary>
        /// The first element of a product list. A list that is not a JSON array, or is empty, reads empty values
        /// (the former is logged), so a caller never fails on it.
        /// </summary>
        public static PellowProductInfo FirstProduct(string? products)
        {
            var list = Parse("findProductInfoChenggong", products);
            if (list is { IsArray: false })
            {
                Ignored("findProductInfoChenggong", "is not a JSON array");
            }

            var first = list is { IsArray: true, Count: > 0 } ? list[0] : JNode.Missing;
            return new PellowProductInfo(first["productId"].AsString, first["productName"].AsString,
                first["productDesc"].AsString, first["price"].AsString, first["total"].AsString,
                first["extras_params"].AsString);
        }

        /// <summary>A secret as it may be logged: its length only.</summary>
        public static string Mask(string? secret) => string.IsNullOrEmpty(secret) ? "(none)" : $"***({secret.Length})";

        private static JNode? ReadObject(string handler, string? text)
        {
            var json = Parse(handler, text);
            if (json is { IsObject: false })
            {
                Ignored(handler, "is not a JSON object");
                return null;
            }

            return json;
        }

        private static JNode? Parse(string handler, string? text)
        {
            if (JNode.TryParse(text, out var json))
            {
                return json;
            }

            Ignored(handler, "is not JSON");
            return null;
        }

        private static void Ignored(string handler, string why) =>
            QsDebuger.Wrn($"PellowListener.{handler}: payload {why}, ignored");
    }
}
