/*
 * Plays the publisher kit by defining its functions in the iOS native table, each backed by a
 * small in-memory account and shop. Most calls change that state at once and answer null; their
 * outcome travels separately through Send, which hands a handler name and text to the messenger
 * for the current Listener. A few getters answer directly instead. The listener must therefore be
 * set before any call whose result matters, and the settable properties decide what later calls
 * report.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Engine.Json;
using Engine.Logging;

namespace Native.Simulated;

/// <summary>A product of the simulated kit's store.</summary>
public sealed record SimulatedProduct(string ProductId, string Name, string Description, string Price);

/// <summary>
/// The publisher kit's iOS functions (account, payment, sharing) on the simulated device. Results go, a frame
/// later, as JSON texts to the handlers of the listener object named by "fastSetListener", as the kit does.
/// </summary>
public sealed class SimulatedPublisherKit
{
    private readonly NativeMessenger messenger;
    /// <summary>
    /// Used as a set: a type is bound while its key is present, and the value is not read.
    /// </summary>
    private readonly ConcurrentDictionary<int, bool> boundTypes = new();
    /// <summary>
    /// Holds each successful purchase, repeats included; Restore removes the duplicates when it
    /// reports them.
    /// </summary>
    private readonly ConcurrentQueue<string> purchased = new();
    private int orderCount;

    internal SimulatedPublisherKit(SimulatedIosNatives natives, NativeMessenger messenger)
    {
        this.messenger = messenger;
        // The bodies cast their arguments directly: a text may be null, but a value of another
        // type throws InvalidCastException out of the native call.
        natives.Define("fastSetListener", args => Do(() => Listener = (string?)args[0]));
        natives.Define("speedInit", _ => Do(() => Send("onInitChenggong", "init success")));
        natives.Define("speedLogin", _ => Do(() => LogIn(loginType: 0, guest: false)));
        // This unboxes, so the caller must pass exactly an int; a long or a null throws.
        natives.Define("speedLoginWithType", args => Do(() => LogIn((int)args[0]!, guest: false)));
        natives.Define("speedFastStartGame", _ => Do(() => LogIn(loginType: 0, guest: true)));
        // Answered as the return value, so it works without a listener.
        natives.Define("speedGetUserBindInfo", _ => BindInfo());
        natives.Define("speedLogout", _ => Do(() => LogOut("onLogoutChenggong", "logout")));
        natives.Define("speedAccountDeletion", _ => Do(() => LogOut("onGameLogoutChenggong", "account deleted")));
        natives.Define("speedBindAccount", _ => Do(() => Bind(0, bind: true)));
        natives.Define("speedBindAccountWithType", args => Do(() => Bind((int)args[0]!, bind: true)));
        natives.Define("speedUnbindAccountWithType", args => Do(() => Bind((int)args[0]!, bind: false)));
        // Only the first and fourth arguments are used, as product id and game order number, yet
        // the caller has to pass at least four or the index fails.
        natives.Define("speedCongci", args => Do(() => Purchase((string?)args[0], (string?)args[3])));
        natives.Define("speedRestoreNonConsumptionProducts", _ => Do(Restore));
        natives.Define("speedFindProductInfo", args => Do(() => FindProducts((string?)args[0])));
        natives.Define("speedShowMenu", _ => Do(() => MenuShown = true));
        natives.Define("speedDismissMenu", _ => Do(() => MenuShown = false));
        foreach (var recordedOnly in new[] { "speedUserCenter", "speedSetRoleInfo", "okShare" })
        {
            natives.Define(recordedOnly, _ => null);
        }

        // Empty until a login and again after a logout, whatever UserId holds.
        natives.Define("fastGetUserId", _ => LoggedIn ? UserId : string.Empty);
        natives.Define("fastGetDeviceId", _ => messenger.World.Environment.Device.UniqueId);
    }

    /// <summary>The scene object whose handlers receive the kit's results.</summary>
    public string? Listener { get; private set; }

    public string UserId { get; set; } = "10001";

    public string Token { get; set; } = "simulated-login-token";

    public bool IsNewUser { get; set; }

    public bool LoggedIn { get; private set; }

    public bool MenuShown { get; private set; }

    /// <summary>Whether payments go through; false answers every order with "onPurchaseFail".</summary>
    public bool PurchasesSucceed { get; set; } = true;

    /// <summary>Whether restoring purchases works; false answers with "onRestoreFail".</summary>
    public bool RestoreSucceeds { get; set; } = true;

    /// <summary>
    /// Ids are compared case-sensitively. Entries added or removed here take effect at the next
    /// purchase or product query.
    /// </summary>
    public ConcurrentDictionary<string, SimulatedProduct> Products { get; } = new(StringComparer.Ordinal)
    {
        ["gem_60"] = new SimulatedProduct("gem_60", "60 Gems", "A small pile of gems", "0.99"),
    };

    /// <summary>
    /// Lets a void action serve as a function body, which must return something; null stands for no
    /// answer.
    /// </summary>
    private static object? Do(Action action)
    {
        action();
        return null;
    }

    /// <summary>
    /// The listener is read when the result is produced, so a result raised before
    /// "fastSetListener" is logged and lost, not kept for a later listener.
    /// </summary>
    private void Send(string handler, string? payload)
    {
        if (Listener == null)
        {
            EngineLog.Warning($"publisher kit result {handler} dropped: no listener set");
            return;
        }

        messenger.SendLater(Listener, handler, payload);
    }

    private void LogIn(int loginType, bool guest)
    {
        // Set before the result is sent, so "fastGetUserId" already answers the id when the login
        // handler runs a frame later.
        LoggedIn = true;
        var info = JNode.NewObject();
        info["uid"] = UserId;
        info["token"] = Token;
        info["loginType"] = loginType;
        info["isNewUser"] = IsNewUser;
        info["isGuest"] = guest;
        Send("onLoginChenggong", info.ToJson());
    }

    private void LogOut(string handler, string message)
    {
        // Only the login flag changes; bound types and past purchases survive a logout and an
        // account deletion.
        LoggedIn = false;
        Send(handler, message);
    }

    /// <summary>
    /// Repeating a call does no harm: binding a bound type keeps one entry, and unbinding an
    /// unbound one still reports success. No login is required.
    /// </summary>
    private void Bind(int type, bool bind)
    {
        if (bind)
        {
            boundTypes[type] = true;
        }
        else
        {
            boundTypes.TryRemove(type, out _);
        }

        var info = JNode.NewObject();
        info["uid"] = UserId;
        info["token"] = Token;
        info["type"] = type;
        Send(bind ? "onBindChenggong" : "onUnBindChenggong", info.ToJson());
    }

    private string BindInfo()
    {
        var info = JNode.NewObject();
        info["uid"] = LoggedIn ? UserId : string.Empty;
        var types = JNode.NewArray();
        // Sorted because the dictionary has no fixed order: binding 5 and then 2 always lists 2,
        // 5. The types are listed even when logged out, with an empty uid.
        foreach (var type in boundTypes.Keys.Order())
        {
            types.Add(type);
        }

        info["bindTypes"] = types;
        return info.ToJson();
    }

    private void Purchase(string? productId, string? gameOrderNo)
    {
        // The null test has to come before ContainsKey, which throws on a null key. A switched-off
        // shop, a missing id and an unknown id give the same answer, without a payload.
        if (!PurchasesSucceed || productId == null || !Products.ContainsKey(productId))
        {
            Send("onPurchaseFail", null);
            return;
        }

        purchased.Enqueue(productId);
        var order = JNode.NewObject();
        order["productId"] = productId;
        // Numbers start at 1, giving "sim-order-1", and are taken only by purchases that succeed.
        // The atomic increment keeps them unique if calls come from several threads.
        order["orderNo"] = "sim-order-" + Interlocked.Increment(ref orderCount).ToString(CultureInfo.InvariantCulture);
        order["gameOrderNo"] = gameOrderNo ?? string.Empty;
        order["receiptString"] = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes("receipt:" + productId));
        Send("onPurchaseChenggong", order.ToJson());
    }

    private void Restore()
    {
        if (!RestoreSucceeds)
        {
            Send("onRestoreFail", "restore failed");
            return;
        }

        var products = JNode.NewArray();
        // Buying "gem_60" twice restores it once. With nothing bought, the success handler still
        // gets an empty array.
        foreach (var productId in purchased.Distinct())
        {
            var product = JNode.NewObject();
            product["productId"] = productId;
            products.Add(product);
        }

        Send("onRestoreChenggong", products.ToJson());
    }

    private void FindProducts(string? joinedIds)
    {
        var found = JNode.NewArray();
        // Blank parts are dropped after trimming, so "gem_60, ,x" gives the two ids "gem_60" and
        // "x"; null gives none and ends in the failure answer.
        var ids = (joinedIds ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var id in ids)
        {
            if (Products.TryGetValue(id, out var product))
            {
                var entry = JNode.NewObject();
                entry["productId"] = product.ProductId;
                entry["productName"] = product.Name;
                entry["productDesc"] = product.Description;
                entry["price"] = product.Price;
                // Counts the ids asked for, not those found: with only "gem_60" in the store,
                // "gem_60,x" returns one entry whose total is 2.
                entry["total"] = ids.Length;
                entry["extras_params"] = string.Empty;
                found.Add(entry);
            }
        }

        // Unknown ids are skipped silently, so the query fails only when not a single id matched.
        if (found.Count == 0)
        {
            Send("findProductInfoFail", "no product found");
            return;
        }

        Send("findProductInfoChenggong", found.ToJson());
    }
}
