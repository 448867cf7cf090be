namespace ZarnSpace;

/// <summary>The ISO 4217 codes of <see cref="ZarnCurrencyEnum"/>.</summary>
public static class ZarnCurrencyCode
{
    public const string CNY = "CNY";
    public const string TWD = "TWD";
    public const string USD = "USD";
    public const string EUR = "EUR";
    public const string JPY = "JPY";
    public const string KRW = "KRW";
    public const string RUB = "RUB";
    public const string VND = "VND";
    public const string THB = "THB";
    public const string IDR = "IDR";

    private static readonly Dictionary<ZarnCurrencyEnum, string> CodeMap =
        Enum.GetValues<ZarnCurrencyEnum>().ToDictionary(static c => c, static c => c.ToString());

    public static Dictionary<ZarnCurrencyEnum, string> GetCurrencyCodeMap() => new(CodeMap);

    /// <summary>Whether <paramref name="currencyCode"/> is one of the codes: exactly with <paramref name="strict"/>, in any letter case without.</summary>
    public static bool IsValid(string? currencyCode, bool strict) =>
        currencyCode != null && CodeTables.Find(CodeMap.Values, currencyCode, strict) != null;
}
