/*
 * Offers the product list and payment as named SDKManager calls. The public methods wrap their
 * arguments in a request and send it under a name that BindSDKInterface has tied to an abstract
 * handler, which a subclass implements. Responses reach the caller's callback unchanged, so the
 * caller reads the error code.
 */
using Engine;
using ZarnSpace;

namespace VoVi.Orin.SDK.Moudles;

/// <summary>The product list and payment.</summary>
public abstract class Product : SdkModudle
{
    public const string EmptyPayInfoText = "支付参数为空";

    public class PayInfo : SDKRequest
    {
        /// <summary>The payment as JSON.</summary>
        public string? payInfoJsonString;
    }

    public class GetListProductResponse : SDKResponse
    {
        public List<ProductItem>? product_list;
    }

    public class ProductItem
    {
        public int id;
        public string? type;
        public string? lang_code;
        public string? product_id;
        public string? name;
        public string? desc;
        public int price;
        public int amount;
        public string? currency;
        /// <summary>
        /// Can be null; its price is text, while the price above is an int, so the two can't be
        /// compared directly.
        /// </summary>
        public LocalData? local;
    }

    /// <summary>The store's localised price, currency and title.</summary>
    public class LocalData
    {
        public string? price;
        public string? currencyCode;
        public string? title;
    }

    protected internal override void Initialize()
    {
    }

    protected internal override void Release()
    {
    }

    protected internal override void BindSDKInterface(SDKInterfaceRegiseter interfaceRegister)
    {
        // These names must match the strings passed to SDKManager.Call below, letter for letter;
        // the compiler doesn't check them.
        interfaceRegister.RegistAsync<SDKRequest, GetListProductResponse>("OnGetListProduct", OnGetListProduct);
        interfaceRegister.RegistAsync<PayInfo, SDKResponse>("OnPayProduct", OnPayProduct);
    }

    protected abstract void OnGetListProduct(SDKRequest request);

    protected abstract void OnPayProduct(PayInfo request);

    public void GetListProduct(Action<GetListProductResponse>? callback) => SDKManager.Call("OnGetListProduct", new SDKRequest(), callback);

    /// <summary>Pays; a missing payment is logged and answered with the payment's failure code.</summary>
    public void PayProduct(string? payInfoJsonString, Action<SDKResponse>? callback)
    {
        // Stops null or "" before any request is built. The callback then runs inside this call,
        // before PayProduct returns.
        if (string.IsNullOrEmpty(payInfoJsonString))
        {
            Debug.LogError(EmptyPayInfoText);
            callback?.Invoke(new SDKResponse(ZarnSDKCode.Pay_Fail, EmptyPayInfoText));
            return;
        }
        SDKManager.Call("OnPayProduct", new PayInfo { payInfoJsonString = payInfoJsonString }, callback);
    }
}
