/*
 * Pins how the role and pay records turn into text, maps and JSON, comparing whole outputs so that
 * a renamed, reordered or retyped member fails a test. ToString writes one line per member, ToDict
 * builds a map, and ZarnUtils writes the native JSON for payments and roles. These forms differ in
 * which members they carry and under which names, so a change to a record has to be weighed for
 * each of them. The tests build a record, convert it and compare the result.
 */
using ZarnSpace;

namespace RuntimeTests.Sdk.Channels;

/// <summary>
/// The class needs no SDK scope, because the conversions work on the records alone.
/// </summary>
public sealed class ZarnRecordsTests
{
    /// <summary>
    /// The records end their lines with the platform's line break, so the expected texts must do so
    /// too.
    /// </summary>
    private static readonly string N = Environment.NewLine;

    /// <summary>
    /// Builds a new record on each call, so a test can change its own. The report type set here
    /// shows up as the number 3 in the outputs.
    /// </summary>
    private static ZarnRoleInfo Role() => new()
    {
        RoleId = "r1", RoleLevel = "10", RoleName = "名", ServerId = "5", ServerName = "S5", VipLevel = "2", Power = "999",
        CreateRoleTime = "1700000000", Extra = "e", ReportType = ZarnRoleInfo.ENTER_GAME, MoneyNum = 30, Profession = "mage",
        ProfessionID = "3", Gender = "f", PartyID = "p", PartyName = "pn", PartyRoleID = "pr", PartyRoleName = "prn", FriendList = "[]",
    };

    [Fact]
    public void A_new_role_prints_its_defaults_one_line_each()
    {
        string text = new ZarnRoleInfo().ToString();

        // Unset members print in three ways: most as null, the numbers together with VipLevel and
        // Power as 0, and the members from Profession to FriendList as empty.
        Assert.Equal(
            "RoleId: null" + N + "RoleLevel: null" + N + "RoleName: null" + N + "ServerId: null" + N + "ServerName: null" + N +
            "VipLevel: 0" + N + "Power: 0" + N + "CreateRoleTime: null" + N + "Extra: null" + N + "ReportType: 0" + N + "MoneyNum: 0" + N +
            "Profession: " + N + "ProfessionID: " + N + "Gender: " + N + "PartyID: " + N + "PartyName: " + N + "PartyRoleID: " + N +
            "PartyRoleName: " + N + "FriendList: " + N,
            text);
    }

    [Fact]
    public void The_report_types_are_the_backends_numbers()
    {
        // The numbers go out in the role data, so they must not be renumbered; note the jump from
        // 5 to 11.
        Assert.Equal([1, 2, 3, 4, 5, 11], new[]
        {
            ZarnRoleInfo.SELECT_SERVER, ZarnRoleInfo.CREATE_ROLE, ZarnRoleInfo.ENTER_GAME, ZarnRoleInfo.LEVEL_UP, ZarnRoleInfo.EXIT_GAME,
            ZarnRoleInfo.REFRESH_INFO,
        });
    }

    /// <summary>
    /// An extension without entries prints as null, just as a missing role does.
    /// </summary>
    [Theory]
    [InlineData(false, "Extension: null")]
    [InlineData(true, "Extension: a: 1, b: x")]
    public void A_pay_record_prints_its_extension_entries_or_null_and_its_role(bool withExtension, string extensionLine)
    {
        var pay = new ZarnPayInfo
        {
            CpOrderId = "cp", BuyNum = 1, Price = 600, Currency = "CNY",
            Extension = withExtension ? new() { ["a"] = 1, ["b"] = "x" } : new(),
        };

        var lines = pay.ToString().Split(N);

        // The text ends with a line break, so splitting it leaves the empty last item.
        Assert.Equal(
            ["CpOrderId: cp", "CpExtra: null", "BuyNum: 1", "CoinNum: 0", "OrderId: null", "Price: 600", "Currency: CNY", "Id: null",
             "ProductId: null", "ProductName: null", "ProductDesc: null", "Ratio: 0", extensionLine, "RoleInfo: null", ""],
            lines);
        pay.RoleInfo = Role();
        // The role's own text already ends with a line break and the pay record adds another, so
        // the whole text ends with two.
        Assert.EndsWith("RoleInfo: " + Role() + N, pay.ToString());
    }

    [Fact]
    public void The_pay_map_keeps_numbers_as_numbers_nests_the_role_and_leaves_out_the_currency()
    {
        var extension = new Dictionary<string, object?> { ["k"] = "v" };
        var pay = new ZarnPayInfo { Id = "p1", BuyNum = 2, CoinNum = 60, Price = 600, Currency = "CNY", Ratio = 10, Extension = extension, RoleInfo = Role() };

        var map = pay.ToDict();

        // The order of the keys is checked as well: the role comes before the extension, and
        // Currency has no key although it was set.
        Assert.Equal(["CpOrderId", "CpExtra", "BuyNum", "CoinNum", "OrderId", "Price", "Id", "ProductId", "ProductName", "ProductDesc", "Ratio", "RoleInfo", "Extension"], map.Keys);
        Assert.Equal(2, map["BuyNum"]);
        Assert.Equal(600, map["Price"]);
        // The map holds the caller's own dictionary and not a copy, so a later change to one shows
        // in the other.
        Assert.Same(extension, map["Extension"]);
        var role = Assert.IsType<Dictionary<string, object?>>(map["RoleInfo"]);
        // The nested role stops at MoneyNum; the profession, gender, party and friend members are
        // not carried over.
        Assert.Equal(["RoleId", "RoleLevel", "RoleName", "ServerId", "ServerName", "VipLevel", "Power", "CreateRoleTime", "Extra", "ReportType", "MoneyNum"], role.Keys);
        Assert.Equal(3, role["ReportType"]);
        // A role is required: a pay record without one throws instead of giving a map with a null
        // role.
        Assert.Throws<InvalidOperationException>(() => new ZarnPayInfo().ToDict());
    }

    [Fact]
    public void The_native_pay_json_carries_the_product_entry_as_an_escaped_text()
    {
        // CpOrderId and Currency are filled in to prove that they are left out of the JSON below.
        var pay = new ZarnPayInfo
        {
            Id = "p1", ProductId = "com.game.60", ProductName = "六十", ProductDesc = "d", Price = 600, BuyNum = 1, CoinNum = 60,
            OrderId = "o1", CpExtra = "x", CpOrderId = "not sent", Currency = "CNY", Extension = new() { ["e"] = 1 }, RoleInfo = Role(),
        };

        string json = ZarnUtils.encodePayParams(pay, new Dictionary<string, object?> { ["product_id"] = "com.game.60", ["price"] = 600 });

        Assert.Equal(
            "{\"id\":\"p1\",\"productId\":\"com.game.60\",\"productName\":\"\\u516d\\u5341\",\"productDesc\":\"d\",\"price\":600,\"buyNum\":1," +
            "\"coinNum\":60,\"serverId\":\"5\",\"serverName\":\"S5\",\"roleId\":\"r1\",\"roleName\":\"\\u540d\",\"roleLevel\":\"10\",\"vip\":\"2\"," +
            "\"orderId\":\"o1\",\"cpExtra\":\"x\",\"extension\":{\"e\":1}," +
            "\"productInfo\":\"{\\\"product_id\\\":\\\"com.game.60\\\",\\\"price\\\":600}\"}",
            json);
        // The two missing values differ: an unset extension is a JSON null, while a null product
        // becomes the text "null" in quotes.
        Assert.EndsWith("\"extension\":null,\"productInfo\":\"null\"}", ZarnUtils.encodePayParams(new ZarnPayInfo { RoleInfo = Role() }, null));
    }

    [Fact]
    public void The_native_role_json_of_an_empty_role_has_null_texts_and_zero_numbers()
    {
        // These members start out as "0" or empty and not as null, so they have to be cleared by
        // hand to get a role that is empty throughout.
        var role = new ZarnRoleInfo { VipLevel = null, Power = null, Profession = null, ProfessionID = null, Gender = null, PartyID = null, PartyName = null, PartyRoleID = null, PartyRoleName = null, FriendList = null };

        // The keys have their own names and order: dataType is the report type and comes first,
        // professionId precedes profession, and Extra has no key.
        Assert.Equal(
            "{\"dataType\":0,\"roleId\":null,\"roleName\":null,\"roleLevel\":null,\"serverId\":null,\"serverName\":null,\"moneyNum\":0,\"vip\":null," +
            "\"power\":null,\"createRoleTime\":null,\"professionId\":null,\"profession\":null,\"gender\":null,\"partyId\":null,\"partyName\":null," +
            "\"partyRoleId\":null,\"partyRoleName\":null,\"friends\":null}",
            ZarnUtils.encodeGameData(role));
        Assert.StartsWith("{\"dataType\":3,\"roleId\":\"r1\"", ZarnUtils.encodeGameData(Role()));
    }
}
