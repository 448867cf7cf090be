namespace StandIns;

/// <summary>An order the backend stand-in created: its id, the request's form fields and whether it was paid back.</summary>
public sealed class SdkBackendOrder
{
    internal SdkBackendOrder(string orderId, IReadOnlyDictionary<string, string> form)
    {
        OrderId = orderId;
        Form = form;
    }

    public string OrderId { get; }

    /// <summary>The create-order fields as sent (the last of a repeated key).</summary>
    public IReadOnlyDictionary<string, string> Form { get; }

    public string? PaidMoney { get; internal set; }
}
