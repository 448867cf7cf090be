namespace ZarnSpace;

/// <summary>Product lists and payment orders.</summary>
public interface IPayment
{
    /// <summary>Answers 1501 or 1502; <paramref name="currencyCode"/> may be null.</summary>
    void GetProductList(string langCode, string? currencyCode);

    /// <summary>Answers 121 or 122.</summary>
    void Pay(ZarnPayInfo payInfo);
}
