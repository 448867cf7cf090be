namespace ZarnSpace;

/// <summary>
/// Products and payments: the product list of the current game server from the SDK backend, merged with the
/// channel store's own entries; a payment creates an order at the backend and hands it to the channel's payment.
/// Payment outcomes come from the channel (121, 122) and pass this handler's interceptor. Main thread only.
/// </summary>
public sealed partial class PaymentHandler : IPayment
{
    private static readonly int[] Codes =
    [
        ZarnSDKCode.Get_Product_List_Suc, ZarnSDKCode.Get_Product_List_Fail, ZarnSDKCode.Pay_Suc, ZarnSDKCode.Pay_Fail,
        ZarnSDKInnerCode.Get_Product_List_Entity_Result,
    ];

    private readonly IChannel? _channel;

    public PaymentHandler(IChannel? channelSDK)
    {
        _channel = channelSDK;
        ZarnListenerHandler.Instance.SetInterceptor(OnIntercept, Codes);
    }

    public void GetProductList(string langCode, string? currencyCode)
    {
        if (!ZarnSDKCache.IsChannelLogin() || string.IsNullOrWhiteSpace(ZarnSDKCache.server_id))
        {
            Raise(ZarnSDKCode.Get_Product_List_Fail, ZarnTextCode.NEED_LOGIN);
            return;
        }
        var form = new Dictionary<string, object?> { ["server_id"] = ZarnSDKCache.server_id, ["lang_code"] = langCode };
        if (!string.IsNullOrEmpty(currencyCode))
            form["currency"] = currencyCode;
        ZarnNetwork.Instance!.DoPost(ZarnSDKUrls.Get_Product_List_Url, form, result =>
        {
            var bean = ZarnNetworkBean.Parse(result);
            if (!bean.IsSuccess())
            {
                Raise(ZarnSDKCode.Get_Product_List_Fail, bean.GetMsg());
                return;
            }
            string products;
            try
            {
                var data = bean.GetData() ?? throw new FormatException("The product-list reply has no \"data\" object.");
                products = ZarnJson.Serialize(data["product_list"]);
            }
            catch (Exception e)
            {
                Log.e("The product list cannot be read: " + e.Message);
                Raise(ZarnSDKCode.Get_Product_List_Fail, ZarnNetworkBean.ParseErrorMsg);
                return;
            }
            ZarnSDKCache.Product_List = products;
            _channel?.DealProductList("{\"product_list\":" + products + "}");
        }, error => Raise(ZarnSDKCode.Get_Product_List_Fail, error), true, true);
    }

    private (bool, int, string) OnIntercept(int code, string data)
    {
        if (code != ZarnSDKInnerCode.Get_Product_List_Entity_Result)
            return (true, code, data);
        MergeProducts(data);
        return (false, code, data);
    }

    /// <summary>Gives each cached product the entries of the channel's first object of the same product id, under "local".</summary>
    private static void MergeProducts(string channelData)
    {
        List<Dictionary<string, object?>> store, products;
        try
        {
            store = Objects(channelData, "the channel's product data");
            products = Objects(ZarnSDKCache.Product_List, "the cached product list");
        }
        catch (Exception e)
        {
            // The game still hears how its request ended.
            Log.e("The product lists cannot be merged: " + e.Message);
            Raise(ZarnSDKCode.Get_Product_List_Fail, ZarnNetworkBean.ParseErrorMsg);
            return;
        }
        foreach (var product in products)
        {
            string id = ZarnUtils.Text(product.GetValueOrDefault("product_id"));
            var match = store.FirstOrDefault(s => s.TryGetValue("productId", out var p) && ZarnUtils.Text(p) == id);
            if (match == null)
                continue;
            var local = new Dictionary<string, object?>();
            foreach (var (key, value) in match)
            {
                if (key != "productId")
                    local[key] = value;
            }
            product["local"] = local;
        }
        Raise(ZarnSDKCode.Get_Product_List_Suc, ZarnJson.Serialize(new Dictionary<string, object?> { ["product_list"] = products }));
    }

    /// <summary>A JSON list of objects; a <see cref="FormatException"/> for anything else.</summary>
    private static List<Dictionary<string, object?>> Objects(string json, string what)
    {
        var list = ZarnJson.Deserialize(json) as List<object?> ?? throw new FormatException(what + " is not a JSON list.");
        return list.Select(item => item as Dictionary<string, object?> ?? throw new FormatException(what + " holds something other than objects.")).ToList();
    }

    private static void Raise(int code, string data) => ZarnListenerHandler.Instance.OnResult(code, data, false);
}
