// The distribution channels by their numeric channel ids.
public partial class SDKManagerExtend
{
    /// <summary>
    /// Ids are decimal text, so compare them as strings and not as integers. Each value occurs once
    /// in the list, which follows no numeric order.
    /// </summary>
    public const string UC = "38";
    public const string XIAOMI = "48";
    public const string OPPO = "200";
    public const string VIVO = "230";
    public const string BAIDU = "47";
    public const string LENOVO = "311";
    public const string HUAWEI = "16";
    public const string MEIZU = "52";
    public const string JINLI = "35";
    public const string COOLPAD = "22";
    public const string QIHOO = "15";
    /// <summary>
    /// TENCENT and YYB are separate ids, 401 and 402, so a check for one does not match the other.
    /// </summary>
    public const string TENCENT = "401";
    public const string YYB = "402";
    public const string SAMSUNG = "83";
    public const string ANZHI = "42";
    public const string WANDOUJIA = "68";
    public const string PPTV = "117";
    public const string SOGOU = "149";
    public const string KUPAI = "96";
    public const string DANGLE = "66";
    public const string MUMAYI = "73";
    public const string YOUKU = "87";
    public const string BILIBILI = "503";
    public const string TAPTAP = "510";
    public const string APPSTORE = "1000";
}
