/*
 * Checks how a backend reply's text becomes a status, a message and data: usable replies keep
 * their values, and unusable ones become a fixed failure result instead of an exception.
 */
using Engine;
using ZarnSpace;

namespace RuntimeTests.Sdk.Core;

public sealed class ZarnNetworkBeanTests : SdkScope
{
    /// <summary>
    /// A status may be a number or numeric text ("1300" gives 1300), and data that is not an object
    /// becomes null without failing the reply. A missing or null status or message, or a fraction
    /// such as 1.5, gives status 0 with an empty object as data, not null.
    /// </summary>
    public static TheoryData<string, int, string, string?> Replies => new()
    {
        { "{\"status\":1,\"msg\":\"ok\",\"data\":{\"a\":1}}", 1, "ok", "{\"a\":1}" },
        { "{\"status\":1,\"msg\":\"ok\",\"data\":[1,2]}", 1, "ok", null },
        { "{\"status\":1,\"msg\":\"ok\"}", 1, "ok", null },
        { "{\"status\":1,\"msg\":\"ok\",\"data\":null}", 1, "ok", null },
        { "{\"status\":\"1300\",\"msg\":\"refused\",\"data\":\"x\"}", 1300, "refused", null },
        { "not json", 0, "数据解析错误", "{}" },
        { "[1]", 0, "数据解析错误", "{}" },
        { "{\"status\":1.5,\"msg\":\"ok\"}", 0, "数据解析错误", "{}" },
        { "{\"status\":\"one\",\"msg\":\"ok\"}", 0, "数据解析错误", "{}" },
        { "{\"msg\":\"ok\"}", 0, "数据解析错误", "{}" },
        { "{\"status\":1}", 0, "数据解析错误", "{}" },
        { "{\"status\":1,\"msg\":null}", 0, "数据解析错误", "{}" },
        { "{\"status\":null,\"msg\":\"ok\"}", 0, "数据解析错误", "{}" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_reply_parses_to_its_status_message_and_object_data_and_never_throws(string reply, int status, string msg, string? data)
    {
        var bean = ZarnNetworkBean.Parse(reply);

        Assert.Equal(status, bean.GetStatus());
        Assert.Equal(msg, bean.GetMsg());
        // Compared as written JSON, which keeps null data apart from an empty object.
        Assert.Equal(data, bean.GetData() == null ? null : ZarnJson.Serialize(bean.GetData()));
        Assert.Equal(status == 1, bean.IsSuccess());
        // An error is logged exactly when parsing failed; a refusal such as 1300 logs none.
        Assert.Equal(status == 0, Lines(LogType.Error).Any(l => l.StartsWith("ZarnSDKLog:[", StringComparison.Ordinal)));
    }
}
