using System.Globalization;
using System.Text;

namespace ZarnSpace;

/// <summary>One purchase: what the game asks for, completed by the payment handler from the product list and the order.</summary>
public class ZarnPayInfo
{
    /// <summary>The game's own order id.</summary>
    public string? CpOrderId { get; set; }

    /// <summary>Passed through to the game's server untouched.</summary>
    public string? CpExtra { get; set; }
    public int BuyNum { get; set; }
    public int CoinNum { get; set; }
    public string? OrderId { get; set; }

    /// <summary>In cents.</summary>
    public int Price { get; set; }
    public string? Currency { get; set; }

    /// <summary>The product's id in the backend product list.</summary>
    public string? Id { get; set; }
    public string? ProductId { get; set; }
    public string? ProductName { get; set; }
    public string? ProductDesc { get; set; }
    public int Ratio { get; set; }
    public Dictionary<string, object?>? Extension { get; set; }
    public ZarnRoleInfo? RoleInfo { get; set; }

    public override string ToString()
    {
        var sb = new StringBuilder();
        RecordText.Line(sb, "CpOrderId: ", CpOrderId);
        RecordText.Line(sb, "CpExtra: ", CpExtra);
        RecordText.Line(sb, "BuyNum: {0}", BuyNum);
        RecordText.Line(sb, "CoinNum: {0}", CoinNum);
        RecordText.Line(sb, "OrderId: ", OrderId);
        RecordText.Line(sb, "Price: {0}", Price);
        RecordText.Line(sb, "Currency: ", Currency);
        RecordText.Line(sb, "Id: ", Id);
        RecordText.Line(sb, "ProductId: ", ProductId);
        RecordText.Line(sb, "ProductName: ", ProductName);
        RecordText.Line(sb, "ProductDesc: ", ProductDesc);
        RecordText.Line(sb, "Ratio: {0}", Ratio);
        RecordText.Line(sb, "Extension: ", Extension is { Count: > 0 }
            ? string.Join(", ", Extension.Select(static e => string.Format(CultureInfo.InvariantCulture, "{0}: {1}", e.Key, e.Value)))
            : null);
        RecordText.Line(sb, "RoleInfo: ", RoleInfo?.ToString());
        return sb.ToString();
    }

    /// <summary>The record as a map (without the currency), the role nested as a map; the record must have a role.</summary>
    public Dictionary<string, object?> ToDict()
    {
        var role = RoleInfo ?? throw new InvalidOperationException("The pay info has no role.");
        return new Dictionary<string, object?>
        {
            ["CpOrderId"] = CpOrderId,
            ["CpExtra"] = CpExtra,
            ["BuyNum"] = BuyNum,
            ["CoinNum"] = CoinNum,
            ["OrderId"] = OrderId,
            ["Price"] = Price,
            ["Id"] = Id,
            ["ProductId"] = ProductId,
            ["ProductName"] = ProductName,
            ["ProductDesc"] = ProductDesc,
            ["Ratio"] = Ratio,
            ["RoleInfo"] = role.ToDict(),
            ["Extension"] = Extension,
        };
    }
}
