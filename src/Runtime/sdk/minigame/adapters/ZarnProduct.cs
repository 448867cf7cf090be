using ZarnSpace;

namespace VoVi.Orin.SDK.Moudles;

/// <summary>Products and payment on the SDK facade: the list 1501/1502 (always Chinese and yuan), the payment 121/122.</summary>
public class ZarnProduct : Product
{
    protected override void OnGetListProduct(SDKRequest request)
    {
        QZZarnSDKListener.Hold(ref QZZarnSDKListener.ListProductRequest, request);
        ZarnSDK.GetProductList(ZarnLangEnum.zh_CN, ZarnCurrencyEnum.CNY);
    }

    protected override void OnPayProduct(PayInfo request)
    {
        QZZarnSDKListener.Displace(ref QZZarnSDKListener.PayProducRequest, request.eventId, ZarnSDKCode.Pay_Fail);
        ZarnSDK.Pay(request.payInfoJsonString ?? string.Empty);
    }
}
