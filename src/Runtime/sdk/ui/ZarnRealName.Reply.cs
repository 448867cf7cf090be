using System.Globalization;

namespace ZarnSpace;

// The real-name service's reply: {"status", "msg", "data": {"flag", "crc"}}.
public sealed partial class ZarnRealName
{
    private sealed record Reply(int Status, string Msg, int? Flag, string Crc);

    /// <summary>The reply, or null (and a warning) when it is not one: such a reply leaves the form as it is.</summary>
    private static Reply? Read(string result)
    {
        try
        {
            var map = ZarnJson.DeserializeObject(result);
            int status = Integer(map["status"]);
            string msg = ZarnUtils.Text(map.GetValueOrDefault("msg"));
            if (status != ZarnBackendApi.StatusSuccess)
                return new Reply(status, msg, null, string.Empty);
            var data = map["data"] as Dictionary<string, object?> ?? throw new FormatException("\"data\" is not an object.");
            int? flag = data.TryGetValue("flag", out var f) ? Integer(f) : null;
            return new Reply(status, msg, flag, ZarnUtils.Text(data.GetValueOrDefault("crc")));
        }
        catch (Exception e)
        {
            Log.w("The real-name reply is not usable: " + e.Message);
            return null;
        }
    }

    private static int Integer(object? value) =>
        int.Parse(ZarnUtils.Text(value), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
}
