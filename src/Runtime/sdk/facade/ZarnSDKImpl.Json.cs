using System.Globalization;

namespace ZarnSpace;

// The JSON forms of the role report, the payment and the extension call.
public sealed partial class ZarnSDKImpl
{
    private const string ExtendFucParseError = "调用 ExtendFuc 解析参数出错！请检查传入参数是否正确！";

    /// <summary>The role report given as JSON; a text that is no usable role record answers 1602 naming what is wrong.</summary>
    public void ReportRoleInfo(string jsonData)
    {
        ZarnRoleInfo roleInfo;
        try
        {
            roleInfo = EncodeRoleInfo(jsonData, true);
        }
        catch (Exception e)
        {
            JsonFailed(nameof(ReportRoleInfo), ZarnSDKCode.Report_Game_Role_Info_Fail, e);
            return;
        }
        ReportRoleInfo(roleInfo);
    }

    /// <summary>
    /// The payment given as JSON ("Id", "CoinNum", "CpExtra", "CpOrderId" and "RoleInfo", the role record's JSON);
    /// always one item. A missing key or a bad integer answers 122 naming it.
    /// </summary>
    public void Pay(string jsonData)
    {
        ZarnPayInfo payInfo;
        try
        {
            var json = ZarnJson.DeserializeObject(jsonData);
            payInfo = new ZarnPayInfo
            {
                Id = Required(json, "Id"),
                BuyNum = 1,
                CoinNum = Integer(Required(json, "CoinNum"), "CoinNum"),
                CpExtra = Required(json, "CpExtra"),
                CpOrderId = Required(json, "CpOrderId"),
                RoleInfo = EncodeRoleInfo(RoleJson(json), false),
            };
        }
        catch (Exception e)
        {
            JsonFailed(nameof(Pay), ZarnSDKCode.Pay_Fail, e);
            return;
        }
        Pay(payInfo);
    }

    /// <summary>The extension call given as {"funcName", "data"}; null, after an error line, when it cannot be read.</summary>
    public string? ExtendFuc(string extendData)
    {
        Log.i("ExtendFuc:" + extendData);
        string name;
        Dictionary<string, object?>? dictionary = null;
        try
        {
            var json = ZarnJson.DeserializeObject(extendData);
            name = ZarnUtils.GetValueFromDic(json, "funcName");
            if (json.TryGetValue("data", out var data))
            {
                // "data" is an object written as a text; an object given as such serves as well.
                var members = data as Dictionary<string, object?> ?? ZarnJson.DeserializeObject(Convert.ToString(data, CultureInfo.InvariantCulture) ?? "null");
                dictionary = new Dictionary<string, object?>();
                foreach (var (key, value) in members)
                    dictionary[key] = value as string ?? (value == null ? null : ZarnJson.Serialize(value));
            }
        }
        catch (Exception e)
        {
            Log.e(ExtendFucParseError);
            Log.e(e.ToString());
            return null;
        }
        return ExtendFuc(name, dictionary);
    }

    /// <summary>A role record from its JSON; a key that is missing reads as empty (error line), an integer that is not one fails.</summary>
    internal static ZarnRoleInfo EncodeRoleInfo(string jsonData, bool isReport)
    {
        var json = ZarnJson.DeserializeObject(jsonData);
        var role = new ZarnRoleInfo();
        if (isReport)
            role.ReportType = Integer(ZarnUtils.GetValueFromDic(json, "ReportType"), "ReportType");
        role.RoleId = ZarnUtils.GetValueFromDic(json, "RoleId");
        role.RoleName = ZarnUtils.GetValueFromDic(json, "RoleName");
        role.RoleLevel = ZarnUtils.GetValueFromDic(json, "RoleLevel");
        role.ServerId = ZarnUtils.GetValueFromDic(json, "ServerId");
        role.ServerName = ZarnUtils.GetValueFromDic(json, "ServerName");
        role.VipLevel = ZarnUtils.GetValueFromDic(json, "VipLevel");
        role.Power = ZarnUtils.GetValueFromDic(json, "Power");
        role.MoneyNum = Integer(ZarnUtils.GetValueFromDic(json, "MoneyNum"), "MoneyNum");
        role.CreateRoleTime = ZarnUtils.GetValueFromDic(json, "CreateRoleTime");
        role.Extra = ZarnUtils.GetValueFromDic(json, "Extra");
        return role;
    }

    private static string RoleJson(Dictionary<string, object?> payJson)
    {
        if (!payJson.TryGetValue("RoleInfo", out var role) || role == null)
            throw new FormatException("\"RoleInfo\" is missing.");
        return role as string ?? ZarnJson.Serialize(role);
    }

    private static string Required(Dictionary<string, object?> json, string key)
    {
        if (!json.TryGetValue(key, out var value) || value == null)
            throw new FormatException($"\"{key}\" is missing.");
        return Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
    }

    private static int Integer(string text, string key) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)
            ? value
            : throw new FormatException($"\"{key}\" is not an integer: \"{text}\".");

    private static void JsonFailed(string method, int code, Exception e)
    {
        string message = method + " 传入了无效的 jsonData 值：" + e.Message;
        Log.e(message);
        ZarnListenerHandler.Instance.OnResult(code, message, false);
    }
}
