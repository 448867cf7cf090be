/*
 * Numbers the payment channels explicitly, so reordering the members does not change their values.
 */
namespace QJSDKSpace;

public enum QJPayChannel
{
    Ali = 0,
    WX = 1,
    Steam = 2,
}
