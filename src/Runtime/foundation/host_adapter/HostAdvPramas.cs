/*
 * Fills the advertising parameters inherited from DefaultAdvPrama, one class per host. The WeChat,
 * Alipay and Android constructors put the unit id both in AdvUnitId and in Pramas under adUnitId,
 * so a changed id must reach both. Pramas has to exist once the base constructor has finished.
 */
namespace WebGLAdapter;

// The unit ids are the publisher's advertising units on each host, fixed per build.

public class WeChatAdvPrama : DefaultAdvPrama
{
    public const string UnitId = "adunit-wechat";

    public WeChatAdvPrama()
    {
        IsContationExternalParam = true;
        AdvUnitId = UnitId;
        Pramas["adUnitId"] = AdvUnitId;
    }
}

public class AlipayAdvPrama : DefaultAdvPrama
{
    public const string UnitId = "adunit-alipay";

    /// <summary>
    /// Leaves IsContationExternalParam as the base class set it, unlike WeChat and Android, and
    /// passes a second entry, multiton.
    /// </summary>
    public AlipayAdvPrama()
    {
        AdvUnitId = UnitId;
        Pramas.Add("adUnitId", AdvUnitId);
        Pramas.Add("multiton", true);
    }
}

public class TarlenAndroidAdvPrama : DefaultAdvPrama
{
    public const string UnitId = "adunit-android";

    public TarlenAndroidAdvPrama()
    {
        IsContationExternalParam = true;
        AdvUnitId = UnitId;
        Pramas.Add("adUnitId", AdvUnitId);
    }
}

public class MGCAdvPrama : DefaultAdvPrama
{
}

public class DouYinAdvPrama : DefaultAdvPrama
{
    public DouYinAdvPrama() => Engine.Debug.LogError("TODO:douyin 这里需要实现对广告参数的设置");
}
