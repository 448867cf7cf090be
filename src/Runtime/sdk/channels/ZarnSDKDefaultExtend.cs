/*
 * Simulates extension calls for the default channel: the function name picks the text, which goes
 * out through the listener handler rather than as a return value.
 */
namespace ZarnSpace;

/// <summary>The default channel's extension calls: canned answers raised as 151.</summary>
public static class ZarnSDKDefaultExtend
{
    public const string SampleName = "此处是扩展方法名";
    public const string SampleAnswer = "此处是该扩展方法的模拟返回值";

    public static void ExtendFunc(string funcName, Dictionary<string, object?>? dictionary)
    {
        // A null dictionary is written as an empty one.
        string text = funcName == SampleName
            ? SampleAnswer
            : string.Format("调用扩展方法【{0}】成功，参数列表：{1}", funcName, ZarnJson.Serialize(dictionary ?? new Dictionary<string, object?>()));
        ZarnListenerHandler.Instance.OnResult(ZarnSDKCode.Extend_Fuc_Suc, text, false);
    }
}
