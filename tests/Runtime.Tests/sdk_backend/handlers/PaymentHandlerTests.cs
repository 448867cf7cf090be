using System.Text.Json;
using StandIns;
using ZarnSpace;

namespace RuntimeTests.SdkBackend.Handlers;

/// <summary>Product lists merged with the store's entries, orders and the channel's payment, on the device.</summary>
public sealed class PaymentHandlerTests : BackendScope
{
    /// <summary>
    /// The order differs from the backend's, com.p1 appears twice and com.p3 is missing, so
    /// matching by place, repeated ids and absent entries are all put to the test.
    /// </summary>
    private const string Store = "[{\"productId\":\"com.p2\",\"price\":\"¥12\"},{\"productId\":\"com.p1\",\"price\":\"¥6\",\"currency\":\"CNY\"},{\"productId\":\"com.p1\",\"price\":\"dup\"}]";

    public PaymentHandlerTests()
    {
        Service.AddServer("s1");
        // The second price is text: the product list keeps it as "1200", while the payment must
        // carry the number 1200.
        Service.AddProduct("1", "com.p1", 600).AddProduct("2", "com.p2", "1200").AddProduct("3", "com.p3", 50);
        Device.StoreProducts = Store;
        Device.Extension = "{\"ls_a\":\"1\",\"tgs_b\":\"2\",\"other\":\"3\"}";
    }

    private string OrderPath => Service.Centre("create_order");

    private static string Local(string key) => ZarnLocalizationManager.GetLocalText(key)!;

    private static ZarnRoleInfo Role => new() { RoleId = "r1", RoleName = "Hero", RoleLevel = "3", ServerId = "s1", ServerName = "One" };

    /// <summary>
    /// The order is fixed: the server login needs the channel login, and products need both.
    /// </summary>
    private void OnServer()
    {
        Start();
        LogIn();
        ZarnSDK.LoginServer("s1");
        Await(ZarnSDKCode.Login_Game_Server_Suc);
    }

    /// <summary>
    /// Besides returning the data, this fills the cached list that Pay depends on.
    /// </summary>
    private string Products()
    {
        ZarnSDK.GetProductList("zh-CN");
        return AwaitNext(ZarnSDKCode.Get_Product_List_Suc);
    }

    /// <summary>
    /// Without a login, and with a channel login but no game server, the game gets the same text
    /// and nothing is requested.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Products_need_a_login_and_a_game_server(bool loggedIn)
    {
        Start();
        if (loggedIn)
            LogIn();

        ZarnSDK.GetProductList("zh-CN");

        Assert.Equal(Local("NEED_LOGIN"), Await(ZarnSDKCode.Get_Product_List_Fail));
        Assert.Empty(Sent(Service.Centre("goods_list")));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("USD")]
    public void Each_product_gets_the_entries_of_its_own_store_object_under_local(string? currency)
    {
        OnServer();

        ZarnSDK.GetProductList("zh-CN", currency);
        string data = Await(ZarnSDKCode.Get_Product_List_Suc);

        // For com.p1 the first store object wins, so "dup" is absent. The productId is not copied
        // into local, and com.p3, unknown to the store, gets no local at all.
        Assert.Equal(
            "{\"product_list\":[" +
            "{\"id\":\"1\",\"product_id\":\"com.p1\",\"price\":600,\"name\":\"gems\",\"desc\":\"gems pack\",\"currency\":\"CNY\",\"local\":{\"price\":\"\\u00a56\",\"currency\":\"CNY\"}}," +
            "{\"id\":\"2\",\"product_id\":\"com.p2\",\"price\":\"1200\",\"name\":\"gems\",\"desc\":\"gems pack\",\"currency\":\"CNY\",\"local\":{\"price\":\"\\u00a512\"}}," +
            "{\"id\":\"3\",\"product_id\":\"com.p3\",\"price\":50,\"name\":\"gems\",\"desc\":\"gems pack\",\"currency\":\"CNY\"}]}", data);
        var request = Sent(Service.Centre("goods_list")).Single();
        Assert.True(request.SignatureValid);
        Assert.Equal(("s1", "zh-CN", currency), (request.Value("server_id"), request.Value("lang_code"), request.Value("currency")));
        // The cache holds the bare array, while the device receives it wrapped in an object.
        Assert.Equal("{\"product_list\":" + ZarnSDKCache.Product_List + "}", Device.ProductLists.Single());
    }

    /// <summary>
    /// The last case is a proper list whose items are not objects; it fails the whole request just
    /// as unreadable text does.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"productId\":\"com.p1\"}")]
    [InlineData("[1,2]")]
    public void Store_data_that_is_no_list_of_objects_fails_the_product_list(string store)
    {
        Device.StoreProducts = store;
        OnServer();

        ZarnSDK.GetProductList("zh-CN");

        Assert.Equal(ZarnNetworkBean.ParseErrorMsg, Await(ZarnSDKCode.Get_Product_List_Fail));
        Assert.DoesNotContain(ZarnSDKCode.Get_Product_List_Suc, Codes);
    }

    [Fact]
    public void A_payment_is_matched_by_id_ordered_at_the_backend_and_paid_through_the_channel()
    {
        OnServer();
        Products();

        // ProductId, Price and Currency contradict the list on purpose: Id alone picks the
        // product, so the order must say 600 CNY and the payment com.p1. The empty CpExtra must be
        // left out of the order.
        ZarnSDK.Pay(new ZarnPayInfo { Id = "1", ProductId = "game's own", Price = 1, Currency = "USD", CpOrderId = "cp1", CpExtra = "", BuyNum = 1, RoleInfo = Role });
        Assert.Equal("o1", Await(ZarnSDKCode.Pay_Suc));

        var order = Service.Orders.Single();
        var user = Service.User("u1");
        // The comparison stops at zarn_token, so that field and whatever follows it are not
        // checked here.
        Assert.Equal(
            ["server_id", "server_name", "zarn_uid", "channel_uid", "id", "product_name", "product_desc", "price", "currency", "cp_orderid", "role_id", "role_name", "sdk_extension"],
            Sent(OrderPath).Single().Form.Select(p => p.Key).TakeWhile(k => k != "zarn_token"));
        Assert.Equal(["s1", "One", user.ZarnUid, "u1", "1", "gems", "gems pack", "600", "CNY", "cp1", "r1", "Hero"],
            new[] { "server_id", "server_name", "zarn_uid", "channel_uid", "id", "product_name", "product_desc", "price", "currency", "cp_orderid", "role_id", "role_name" }.Select(k => order.Form[k]));
        Assert.False(order.Form.ContainsKey("cp_extra"));
        // The order's extension is the reverse of the login's: ls_ and tgs_ entries are dropped,
        // the others kept, and the device id is added.
        Assert.Equal("{\"other\":\"3\",\"zarn_phone_device\":\"" + ZarnUtils.GetDeviceId() + "\"}", order.Form["sdk_extension"]);
        Assert.True(Sent(OrderPath).Single().SignatureValid);
        var pay = JsonDocument.Parse(Device.Pays.Single()).RootElement;
        Assert.Equal(("1", "com.p1", 600, "o1"), (pay.GetProperty("id").GetString(), pay.GetProperty("productId").GetString(), pay.GetProperty("price").GetInt32(), pay.GetProperty("orderId").GetString()));
        Assert.Equal("n-o1", pay.GetProperty("extension").GetProperty("notify").GetString());
        // productInfo is JSON held as text inside the payment's JSON, so it takes a second parse.
        Assert.Equal("com.p1", JsonDocument.Parse(pay.GetProperty("productInfo").GetString()!).RootElement.GetProperty("product_id").GetString());
    }

    [Fact]
    public void Two_payments_a_second_apart_each_pay_their_own_order()
    {
        // Replies take 1.5 seconds and the second payment starts 1.1 seconds after the first order
        // is seen, so the two can overlap. Order data shared between them would show up as a mixed
        // pair.
        Service.OrderDelay = TimeSpan.FromSeconds(1.5);
        OnServer();
        Products();

        ZarnSDK.Pay(new ZarnPayInfo { Id = "1", RoleInfo = Role });
        Until(() => Service.Orders.Count == 1, "the first order");
        Run(1.1);
        ZarnSDK.Pay(new ZarnPayInfo { Id = "2", RoleInfo = Role });
        Until(() => Device.Pays.Count == 2, "both payments");

        // Sorted by order id, so the test does not depend on which payment reaches the device
        // first.
        var paid = Device.Pays.Select(p => JsonDocument.Parse(p).RootElement)
            .Select(p => (p.GetProperty("orderId").GetString(), p.GetProperty("id").GetString(), p.GetProperty("productId").GetString(), p.GetProperty("price").GetInt32()))
            .OrderBy(p => p.Item1).ToArray();
        Assert.Equal([("o1", "1", "com.p1", 600), ("o2", "2", "com.p2", 1200)], paid);
    }

    /// <summary>
    /// Each listed status has its own text; 7 has none and gets the general one.
    /// </summary>
    [Theory]
    [InlineData(1000, "REAL_NAME_INCOMPLETE")]
    [InlineData(1001, "LOGIN_DISABLE")]
    [InlineData(1100, "PAY_FAIL_8")]
    [InlineData(1101, "PAY_FAIL_16")]
    [InlineData(1102, "PAY_FAIL_18")]
    [InlineData(1201, "PAY_FAIL_16_TOTAL")]
    [InlineData(1202, "PAY_FAIL_18_TOTAL")]
    [InlineData(7, "CREATE_ORDER_FAIL")]
    public void A_refused_order_fails_the_payment_with_its_text(int status, string key)
    {
        Service.OrderStatus = status;
        OnServer();
        Products();

        ZarnSDK.Pay(new ZarnPayInfo { Id = "1", RoleInfo = Role });

        Assert.Equal(Local(key), Await(ZarnSDKCode.Pay_Fail));
        Assert.Empty(Device.Pays);
    }

    /// <summary>
    /// The last two columns are the id to pay and the expected text, either a localization key or a
    /// literal. Both kinds go through Local, which must hand back a text it has no entry for.
    /// </summary>
    public static TheoryData<string, Action<PaymentHandlerTests>, string, string> FailedPayments => new()
    {
        { "an id not in the list", _ => { }, "9", "PRODUCT_INVALID" },
        { "a blank id", _ => { }, " ", "PRODUCT_INVALID" },
        { "no product list yet", t => ZarnSDKCache.Product_List = "", "1", "Internal Exception" },
        { "no channel extension", t => t.Device.Extension = null, "1", "Internal Exception" },
        { "a malformed order reply", t => t.Backend.Route("POST", t.OrderPath, SdkReply.Raw("{\"status\":1,\"msg\":\"\",\"data\":[1]}")), "1", "CREATE_ORDER_FAIL" },
        { "the order request failing", t => t.Backend.Route("POST", t.OrderPath, SdkReply.Http(500)), "1", "HTTP/1.1 500 Internal Server Error" },
    };

    [Theory]
    [MemberData(nameof(FailedPayments))]
    public void A_payment_that_cannot_be_ordered_fails_with_122(string what, Action<PaymentHandlerTests> arrange, string id, string text)
    {
        OnServer();
        Products();
        // Runs only after the server login and the product list, because a missing channel
        // extension would already fail the login.
        arrange(this);

        ZarnSDK.Pay(new ZarnPayInfo { Id = id, RoleInfo = Role });

        Assert.True(Local(text) == Await(ZarnSDKCode.Pay_Fail), what);
        Assert.Empty(Device.Pays);
    }
}
