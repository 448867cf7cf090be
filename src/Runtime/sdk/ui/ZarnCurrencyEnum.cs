namespace ZarnSpace;

/// <summary>The currencies the SDK knows; <see cref="ZarnCurrencyCode"/> gives each one's ISO 4217 code.</summary>
public enum ZarnCurrencyEnum
{
    CNY = 101,
    TWD = 102,
    USD = 103,
    EUR = 104,
    JPY = 105,
    KRW = 106,
    RUB = 107,
    VND = 108,
    THB = 109,
    IDR = 110,
}
