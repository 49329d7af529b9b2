using Engine.App;
using Engine.Core;
using Orvane;

namespace Client.Tests.Sdk;

public sealed class PellowListenerTests : IDisposable
{
    private const string Token = "tok-SECRET-123";

    private readonly SdkWorld sdk = new(RuntimePlatform.IPhone);

    public void Dispose() => sdk.Dispose();

    /// <summary>What the game-logic module does: derive and read the payloads itself.</summary>
    private sealed class GameListener : PellowListener
    {
        public List<object?> Heard { get; } = new();

        public override void onLoginChenggong(string userInfo) => Heard.Add(PellowPayloads.Login(userInfo));

        public override void onPurchaseFail() => Heard.Add("purchase failed");

        public override void findProductInfoChenggong(string products) => Heard.Add(PellowPayloads.FirstProduct(products));
    }

    [Fact]
    public void Login_fields_are_read_as_text_whatever_their_JSON_kind()
    {
        var login = PellowPayloads.Login($"{{\"uid\":10001,\"token\":\"{Token}\",\"loginType\":2,\"isNewUser\":true,\"isGuest\":\"0\"}}");

        Assert.Equal(new PellowLoginInfo("10001", Token, "2", "true", "0"), login);
        Assert.DoesNotContain(Token, login!.ToString());
    }

    [Fact]
    public void Bind_and_order_payloads_read_their_fields_and_missing_ones_are_empty()
    {
        Assert.Equal(new PellowBindInfo("7", Token, "3"), PellowPayloads.Binding("onBindChenggong", $"{{\"uid\":\"7\",\"token\":\"{Token}\",\"type\":3}}"));
        Assert.Equal(new PellowOrderInfo("gem", "o-1", "", "r"), PellowPayloads.Order("{\"productId\":\"gem\",\"orderNo\":\"o-1\",\"receiptString\":\"r\"}"));
        Assert.DoesNotContain(Token, PellowPayloads.Binding("onBindChenggong", $"{{\"token\":\"{Token}\"}}")!.ToString());
    }

    [Theory]
    [InlineData("not json " + Token)]
    [InlineData("[\"" + Token + "\"]")]
    [InlineData("")]
    [InlineData(null)]
    public void A_payload_that_is_not_a_JSON_object_is_logged_without_its_text_and_ignored(string? payload)
    {
        Assert.Null(PellowPayloads.Login(payload));

        Assert.Single(sdk.LinesWith("PellowListener.onLoginChenggong: payload"));
        Assert.Empty(sdk.LinesWith(Token));
    }

    public static TheoryData<string?, string, bool> ProductLists => new()
    {
        { "[{\"productId\":\"gem\",\"productName\":\"Gems\",\"productDesc\":\"d\",\"price\":0.99,\"total\":2,\"extras_params\":\"e\"},{\"productId\":\"x\"}]", "gem|Gems|d|0.99|2|e", false },
        { "[]", "|||||", false },
        { "{\"productId\":\"gem\"}", "|||||", true },
        { "garbage", "|||||", true },
    };

    [Theory]
    [MemberData(nameof(ProductLists))]
    public void The_first_product_is_read_and_a_list_that_is_not_one_gives_empty_values(string? products, string expected, bool logged)
    {
        var first = PellowPayloads.FirstProduct(products);

        Assert.Equal(expected, string.Join("|", first.ProductId, first.ProductName, first.ProductDesc, first.Price, first.Total, first.ExtrasParams));
        Assert.Equal(logged, sdk.LinesWith("PellowListener.findProductInfoChenggong").Count == 1);
    }

    [Fact]
    public void Restored_products_are_only_parsed()
    {
        Assert.True(PellowPayloads.Restored("[{\"productId\":\"gem\"}]")!.IsArray);
        Assert.Null(PellowPayloads.Restored("{broken"));
        Assert.Single(sdk.LinesWith("PellowListener.onRestoreChenggong"));
    }

    [Fact]
    public void Kit_results_reach_the_derived_handlers_by_name_on_the_next_frame()
    {
        var listener = new SceneObject("KitListener").AddComponent<GameListener>();
        sdk.Ios.Kit.Token = Token;
        sdk.Ios.Kit.PurchasesSucceed = false;

        RWN_KM_Game.nhWineSetListener(listener);
        RWN_KM_Game.nhFastLogin(false);
        RWN_KM_Game.nhFastCongzi("gem_60", "60 Gems", "0.99", "o-1", "http://cb", "");
        RWN_KM_Game.nhFastFindProductInfo(["gem_60"]);
        Assert.Empty(listener.Heard);
        sdk.World.Step();

        var login = Assert.IsType<PellowLoginInfo>(listener.Heard[0]);
        Assert.Equal((sdk.Ios.Kit.UserId, Token, "0", "false", "false"), (login.Uid, login.Token, login.LoginType, login.IsNewUser, login.IsGuest));
        Assert.Equal("purchase failed", listener.Heard[1]);
        Assert.Equal("60 Gems", Assert.IsType<PellowProductInfo>(listener.Heard[2]).ProductName);
        Assert.Empty(sdk.LinesWith(Token));
    }

    [Fact]
    public void The_base_handlers_read_every_payload_and_a_bad_one_is_logged_and_ignored()
    {
        var listener = new SceneObject("KitListener").AddComponent<PellowListener>();
        RWN_KM_Game.nhWineSetListener(listener);
        sdk.Ios.Kit.Token = Token;

        RWN_KM_Game.nhFastInit();
        RWN_KM_Game.nhFastLogin(true);
        RWN_KM_Game.nhFastBindAccountWithType(1);
        RWN_KM_Game.nhFastUnbindAccountWithType(1);
        RWN_KM_Game.nhFastCongzi("gem_60", "60 Gems", "0.99", "o-1", "http://cb", "");
        RWN_KM_Game.nhFastRestoreNonConsumptionProducts();
        RWN_KM_Game.nhFastLogout();
        RWN_KM_Game.nhFastAccountDeletion();
        sdk.World.SendMessage("KitListener", "onLoginChenggong", "token=" + Token);
        sdk.World.Step();

        Assert.Single(sdk.LinesWith("PellowListener.onLoginChenggong: payload is not JSON, ignored"));
        Assert.Empty(sdk.LinesWith("PellowListener.onBind"));
        Assert.Empty(sdk.LinesWith(Token));
    }
}
