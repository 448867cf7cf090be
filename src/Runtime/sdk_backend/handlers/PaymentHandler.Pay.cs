/*
 * Turns a product choice of the game into a backend order and then into a payment by the channel.
 * Pay looks the product up in the cached list, copies its backend values into the caller's record
 * and passes both to CreateOrder. CreateOrder posts the order, puts the reply's order id and
 * extension into the same record and calls the channel. Refusals and errors on the way raise
 * Pay_Fail, and the product list has to be cached before Pay is called.
 */
using Engine;

namespace ZarnSpace;

// Paying for a product of the cached list: the order at the backend, then the channel's payment.
public sealed partial class PaymentHandler
{
    /// <summary>
    /// Backend statuses that have a text of their own for the player; CreateOrder answers any other
    /// refusal with CREATE_ORDER_FAIL.
    /// </summary>
    private static readonly Dictionary<int, string> RefusedOrders = new()
    {
        [ZarnBackendApi.StatusRealNameIncomplete] = ZarnTextCode.REAL_NAME_INCOMPLETE,
        [ZarnBackendApi.StatusLoginDisabled] = ZarnTextCode.LOGIN_DISABLE,
        [ZarnBackendApi.StatusPayLimit8] = ZarnTextCode.PAY_FAIL_8,
        [ZarnBackendApi.StatusPayLimit16] = ZarnTextCode.PAY_FAIL_16,
        [ZarnBackendApi.StatusPayLimit18] = ZarnTextCode.PAY_FAIL_18,
        [ZarnBackendApi.StatusPayLimit16Total] = ZarnTextCode.PAY_FAIL_16_TOTAL,
        [ZarnBackendApi.StatusPayLimit18Total] = ZarnTextCode.PAY_FAIL_18_TOTAL,
    };

    /// <summary>
    /// Pays for the product whose backend "id" is the record's <see cref="ZarnPayInfo.Id"/>: its price, product id,
    /// name, description and currency replace the game's. Each payment keeps its own record and product until its
    /// order has been handed to the channel, so payments may overlap.
    /// </summary>
    public void Pay(ZarnPayInfo payInfo)
    {
        if (_channel == null)
            return;
        var products = Objects(ZarnSDKCache.Product_List, "the cached product list");
        if (string.IsNullOrWhiteSpace(payInfo.Id))
        {
            Log.e("支付失败，商品id不存在1");
            Raise(ZarnSDKCode.Pay_Fail, ZarnTextCode.PRODUCT_INVALID);
            return;
        }
        // Compared as text, since the backend may send an id as a number; the first match wins.
        var product = products.FirstOrDefault(p => ZarnUtils.Text(p.GetValueOrDefault("id")) == payInfo.Id);
        if (product == null)
        {
            Log.e("支付失败，商品id不存在2");
            Debug.Log("payInfo.Id=" + payInfo.Id);
            Raise(ZarnSDKCode.Pay_Fail, ZarnTextCode.PRODUCT_INVALID);
            return;
        }
        // Written into the caller's object, so overlapping payments need a record each. The price
        // must be a whole number: 499, 499.0 and "499" give 499, while "4.99" or a missing price
        // throws out of Pay before an order exists.
        payInfo.Price = BackendValue.Int(product.GetValueOrDefault("price"));
        payInfo.ProductId = ZarnUtils.Text(product.GetValueOrDefault("product_id"));
        payInfo.ProductName = ZarnUtils.Text(product.GetValueOrDefault("name"));
        payInfo.ProductDesc = ZarnUtils.Text(product.GetValueOrDefault("desc"));
        payInfo.Currency = ZarnUtils.Text(product.GetValueOrDefault("currency"));
        CreateOrder(_channel, payInfo, product);
    }

    private static void CreateOrder(IChannel channel, ZarnPayInfo payInfo, Dictionary<string, object?> product)
    {
        // The order names the role and its server, so a record without a role is stopped before
        // anything is sent.
        var role = payInfo.RoleInfo ?? throw new InvalidOperationException("The pay info has no role.");
        var extension = ZarnUtils.GetDataCreateOrder(channel.GetSDKExtension());
        // Set after the channel's entries are collected, so the device id replaces a channel value
        // under the same key.
        extension["zarn_phone_device"] = ZarnUtils.GetDeviceId();
        var form = ZarnUtils.DeleteEmpty(new Dictionary<string, object?>
        {
            ["server_id"] = role.ServerId,
            ["server_name"] = role.ServerName,
            ["zarn_uid"] = ZarnSDKCache.zarn_uid,
            ["channel_uid"] = ZarnSDKCache.channel_uid,
            ["id"] = payInfo.Id,
            ["product_name"] = payInfo.ProductName,
            ["product_desc"] = payInfo.ProductDesc,
            ["price"] = payInfo.Price,
            ["currency"] = payInfo.Currency,
            ["cp_orderid"] = payInfo.CpOrderId,
            ["cp_extra"] = payInfo.CpExtra,
            ["role_id"] = role.RoleId,
            ["role_name"] = role.RoleName,
            ["sdk_extension"] = ZarnJson.Serialize(extension),
        });
        ZarnNetwork.Instance!.DoPost(ZarnSDKUrls.Create_Order_Url, form, result =>
        {
            var bean = ZarnNetworkBean.Parse(result);
            if (!bean.IsSuccess())
            {
                // The status picks the text, so the player can learn of a login ban or a payment
                // limit instead of a general failure.
                Raise(ZarnSDKCode.Pay_Fail, RefusedOrders.GetValueOrDefault(bean.GetStatus(), ZarnTextCode.CREATE_ORDER_FAIL));
                return;
            }
            try
            {
                var data = bean.GetData() ?? throw new FormatException("The order reply has no \"data\" object.");
                // A missing value or one of another type becomes null here instead of throwing;
                // only a missing data object ends the payment.
                payInfo.OrderId = data.GetValueOrDefault("order_id") as string;
                payInfo.Extension = data.GetValueOrDefault("extension") as Dictionary<string, object?>;
                // Inside the try so that an exception from the channel also reaches the game as
                // Pay_Fail. Nothing is raised here when the call returns normally.
                channel.Pay(payInfo, product);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                Raise(ZarnSDKCode.Pay_Fail, ZarnTextCode.CREATE_ORDER_FAIL);
            }
        }, error =>
        {
            Log.i("Pay failed" + error);
            // Here the data is the network layer's error text, not one of the text codes used for
            // refusals.
            Raise(ZarnSDKCode.Pay_Fail, error);
        }, true, true);
    }
}
