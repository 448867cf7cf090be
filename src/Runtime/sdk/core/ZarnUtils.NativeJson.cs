/*
 * Turns a payment or a role report into the JSON text for the native side. Each method copies the
 * record's properties into a map under literal keys and serializes that map, keeping no state
 * between calls. The keys are independent of the property names, so renaming VipLevel leaves "vip"
 * in the output unchanged.
 */
namespace ZarnSpace;

public static partial class ZarnUtils
{
    /// <summary>The JSON the Android channel hands to the activity's "pay"; the product entry travels as a JSON text.</summary>
    public static string encodePayParams(ZarnPayInfo data, Dictionary<string, object?>? productDic)
    {
        ArgumentNullException.ThrowIfNull(data);
        // The role is optional: without one, the six server and role entries below stay in the map
        // with null values.
        var role = data.RoleInfo;
        // "productInfo" is serialized here and again with the whole map, so a product entry
        // {"a":1} leaves as "{\"a\":1}" and its reader must parse that string separately.
        var json = new Dictionary<string, object?>
        {
            ["id"] = data.Id,
            ["productId"] = data.ProductId,
            ["productName"] = data.ProductName,
            ["productDesc"] = data.ProductDesc,
            ["price"] = data.Price,
            ["buyNum"] = data.BuyNum,
            ["coinNum"] = data.CoinNum,
            ["serverId"] = role?.ServerId,
            ["serverName"] = role?.ServerName,
            ["roleId"] = role?.RoleId,
            ["roleName"] = role?.RoleName,
            ["roleLevel"] = role?.RoleLevel,
            ["vip"] = role?.VipLevel,
            ["orderId"] = data.OrderId,
            ["cpExtra"] = data.CpExtra,
            ["extension"] = data.Extension,
            ["productInfo"] = ZarnJson.Serialize(productDic),
        };
        return ZarnJson.Serialize(json);
    }

    /// <summary>The JSON the Android channel hands to the activity's "submitExtraData" for a role report.</summary>
    public static string encodeGameData(ZarnRoleInfo data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Unlike "productInfo" in the payment, "friends" goes in as the object itself and is
        // serialized once, with the rest.
        var json = new Dictionary<string, object?>
        {
            ["dataType"] = data.ReportType,
            ["roleId"] = data.RoleId,
            ["roleName"] = data.RoleName,
            ["roleLevel"] = data.RoleLevel,
            ["serverId"] = data.ServerId,
            ["serverName"] = data.ServerName,
            ["moneyNum"] = data.MoneyNum,
            ["vip"] = data.VipLevel,
            ["power"] = data.Power,
            ["createRoleTime"] = data.CreateRoleTime,
            ["professionId"] = data.ProfessionID,
            ["profession"] = data.Profession,
            ["gender"] = data.Gender,
            ["partyId"] = data.PartyID,
            ["partyName"] = data.PartyName,
            ["partyRoleId"] = data.PartyRoleID,
            ["partyRoleName"] = data.PartyRoleName,
            ["friends"] = data.FriendList,
        };
        return ZarnJson.Serialize(json);
    }
}
