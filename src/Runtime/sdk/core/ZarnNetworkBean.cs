using System.Globalization;

namespace ZarnSpace;

/// <summary>A reply of the SDK backend: {"status", "msg", "data"}, status 1 for success.</summary>
public class ZarnNetworkBean
{
    public const string ParseErrorMsg = "数据解析错误";

    public int Status { get; set; }

    public string Msg { get; set; } = string.Empty;

    /// <summary>The reply's "data" when it is an object; null otherwise.</summary>
    public Dictionary<string, object?>? Data { get; set; }

    /// <summary>The reply in <paramref name="result"/>; never throws: an unusable reply is status 0 with "数据解析错误".</summary>
    public static ZarnNetworkBean Parse(string result)
    {
        try
        {
            var map = ZarnJson.DeserializeObject(result);
            string statusText = Convert.ToString(map["status"], CultureInfo.InvariantCulture)
                                ?? throw new FormatException("\"status\" is null.");
            var msg = map["msg"] ?? throw new FormatException("\"msg\" is null.");
            return new ZarnNetworkBean
            {
                Status = int.Parse(statusText, NumberStyles.Integer, CultureInfo.InvariantCulture),
                Msg = msg as string ?? ZarnJson.Serialize(msg),
                Data = map.GetValueOrDefault("data") as Dictionary<string, object?>,
            };
        }
        catch (Exception e)
        {
            Log.e(e.Message);
            return new ZarnNetworkBean { Status = 0, Msg = ParseErrorMsg, Data = new Dictionary<string, object?>() };
        }
    }

    public bool IsSuccess() => Status == 1;

    public int GetStatus() => Status;

    public string GetMsg() => Msg;

    public Dictionary<string, object?>? GetData() => Data;
}
