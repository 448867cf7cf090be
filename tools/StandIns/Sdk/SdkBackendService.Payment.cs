/*
 * Serves the goods list, order creation and pay-back, over product and order lists guarded by the
 * shared lock. The constructor registers the routes once, but the handlers read the scripted
 * status and delay at each request, so a test can change them between calls. Order creation stores
 * an order under a new id, and a later payback finds it by that id and records the money on it.
 */
using System.Globalization;

namespace StandIns;

// Products, orders and the pay-back of the default channel.
public sealed partial class SdkBackendService
{
    /// <summary>Product objects ("id", "product_id", "price", "name", "desc", "currency").</summary>
    public List<Dictionary<string, object?>> Products { get; } = new();

    /// <summary>The status of order creation (1000 to 1202: refused orders).</summary>
    public int OrderStatus { get; set; } = 1;

    /// <summary>How long order creation takes to answer.</summary>
    public TimeSpan OrderDelay { get; set; }

    public IReadOnlyList<SdkBackendOrder> Orders
    {
        get
        {
            lock (gate)
                return orders.ToArray();
        }
    }

    public SdkBackendService AddProduct(string id, string productId, object price, string name = "gems", string currency = "CNY")
    {
        lock (gate)
            Products.Add(Map(("id", id), ("product_id", productId), ("price", price), ("name", name), ("desc", name + " pack"), ("currency", currency)));
        return this;
    }

    private void AddPaymentRoutes()
    {
        Backend.Route("POST", Centre("goods_list"), request =>
        {
            if (string.IsNullOrEmpty(request.Value("server_id")))
                return SdkReply.Backend(0, "no server");
            // Products are copied one by one under the lock, so replacing an entry of a product
            // later leaves this reply's data unchanged.
            lock (gate)
                return SdkReply.Ok(Map(("product_list", Products.Select(p => new Dictionary<string, object?>(p)).ToList())));
        });
        Backend.Route("POST", Centre("create_order"), request =>
        {
            // A refusal returns before anything is stored, so it uses up no order id.
            if (OrderStatus != 1)
                return SdkReply.Backend(OrderStatus, "order refused");
            var form = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, value) in request.Form)
                form[key] = value;
            SdkBackendOrder order;
            lock (gate)
            {
                // Counting and adding under one lock keeps the ids distinct: with two orders
                // stored, the next is "o3".
                order = new SdkBackendOrder("o" + (orders.Count + 1).ToString(CultureInfo.InvariantCulture), form);
                orders.Add(order);
            }
            return SdkReply.Ok(Map(("order_id", order.OrderId), ("extension", Map(("notify", "n-" + order.OrderId))))).After(OrderDelay);
        });
        Backend.Route("POST", Centre("payback"), request =>
        {
            string id = request.Value("order_id") ?? string.Empty;
            lock (gate)
            {
                var order = orders.FirstOrDefault(o => o.OrderId == id);
                if (order == null)
                    return SdkReply.Backend(0, "no such order");
                // A repeated payback of the same order overwrites the earlier amount.
                order.PaidMoney = request.Value("money");
            }
            return SdkReply.Ok();
        });
    }
}
