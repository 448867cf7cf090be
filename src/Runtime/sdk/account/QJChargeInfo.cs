namespace QJSDKSpace;

/// <summary>A purchase in the account SDK's own form (declared for the publisher's payment API).</summary>
public class QJChargeInfo
{
    public int BuyNum { get; set; }
    public int CoinNum { get; set; }
    public string? CpOrderId { get; set; }
    public string? Extension { get; set; }
    public string? OrderId { get; set; }
    public int Price { get; set; }
    public string? ProductId { get; set; }
    public string? ProductDesc { get; set; }
    public string? ProductName { get; set; }
    public int Ratio { get; set; }
    public bool isPro { get; set; }
    public string? itemId { get; set; }
    public QJRoleInfo? RoleInfo { get; set; }
}
