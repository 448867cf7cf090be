/*
 * Turns the channel's own initialisation result into the one the game hears. Init_Suc is held back
 * while the backend URLs are requested from Init_Url or generated locally; success on either path
 * sends a second result, Init_Suc_To_Game, through ZarnListenerHandler, and that one is delivered
 * as Init_Suc. A failed request or an unusable reply ends in Init_Fail. The second interceptor
 * mirrors results to the channel, and GetInitExtraData reports its own request through the same
 * chain.
 */
namespace ZarnSpace;

// The core's two interceptors, the URL table from the init URL and the channel extra data.
public sealed partial class ZarnCore
{
    private ZarnInterceptor CoreInterceptor() => OnCoreResult;

    private ZarnInterceptor NotifyNative() => OnNotifyNative;

    private (bool, int, string) OnCoreResult(int code, string data)
    {
        switch (code)
        {
            case ZarnSDKCode.Init_Suc:
                // A test channel gets its URLs from the backend even when Init_Url is empty;
                // another channel does so only when Init_Url was set, for example by the initUrl
                // argument of Init.
                if (ZarnSDKImpl.IsTestChannel(_channelSDK) || !string.IsNullOrEmpty(ZarnSDKUrls.Init_Url))
                {
                    GetZarnSDKUrl();
                }
                else
                {
                    ZarnSDKUrls.GenerateUrls(ZarnSDKCache.channel_id, ZarnGlobal.GetSysTemTag());
                    ZarnListenerHandler.Instance.OnResult(ZarnSDKCode.Init_Suc_To_Game, data, false);
                }
                // False keeps this early Init_Suc from the game, because the URL request may still
                // be running; the game's Init_Suc comes from the nested result.
                return (false, code, data);
            case ZarnSDKCode.Init_Suc_To_Game:
                ZarnUtils.StartNetMonitor();
                // The new code also goes to later interceptors, so OnNotifyNative hands the
                // channel Init_Suc here, not Init_Suc_To_Game.
                return (true, ZarnSDKCode.Init_Suc, data);
            case ZarnSDKCode.Exit_Suc:
                ZarnUtils.Exit();
                return (true, code, data);
            case ZarnSDKCode.Init_Fail:
            case ZarnSDKCode.Extend_Fuc_Suc:
            case ZarnSDKCode.Extend_Fuc_Fail:
            case ZarnSDKCode.Get_Init_Extra_Data_Suc:
            case ZarnSDKCode.Get_Init_Extra_Data_Fail:
                return (true, code, data);
            default:
                return (false, code, data);
        }
    }

    /// <summary>
    /// Returning false does not withdraw a delivery that an earlier interceptor asked for; it only
    /// adds none. A channel that throws is logged, and the pair goes on unchanged.
    /// </summary>
    private (bool, int, string) OnNotifyNative(int code, string data)
    {
        try
        {
            _channelSDK?.NotifyNative(code, data);
        }
        catch (Exception e)
        {
            Log.e(e.ToString());
        }
        return (false, code, data);
    }

    private static void GetZarnSDKUrl() =>
        ZarnNetwork.Instance!.DoGet(ZarnSDKUrls.Init_Url, OnGetZarnSDKUrlSuc, error =>
        {
            Log.e("init zarn sdk error:get zarn sdk url error " + error);
            ZarnListenerHandler.Instance.OnResult(ZarnSDKCode.Init_Fail, ZarnTextCode.INIT_FAIL, false);
        }, true, true);

    /// <summary>
    /// Parse turns malformed text into status 0, so that case leaves through the first Init_Fail
    /// with the parse error as its message. Read may throw, and Apply must stay after it so that a
    /// table that could not be read is not applied.
    /// </summary>
    private static void OnGetZarnSDKUrlSuc(string result)
    {
        var bean = ZarnNetworkBean.Parse(result);
        if (!bean.IsSuccess())
        {
            ZarnListenerHandler.Instance.OnResult(ZarnSDKCode.Init_Fail, bean.GetMsg(), false);
            return;
        }
        ZarnUrlTable table;
        try
        {
            table = ZarnUrlTable.Read(bean.GetData());
        }
        catch (Exception e)
        {
            Log.e(e.Message);
            ZarnListenerHandler.Instance.OnResult(ZarnSDKCode.Init_Fail, ZarnTextCode.INIT_FAIL, false);
            return;
        }
        table.Apply();
        ZarnListenerHandler.Instance.OnResult(ZarnSDKCode.Init_Suc_To_Game, table.ExtraJson, false);
    }

    public void GetInitExtraData() =>
        ZarnNetwork.Instance!.DoGet(ZarnSDKUrls.Channel_Extra_Url, result =>
        {
            var bean = ZarnNetworkBean.Parse(result);
            if (!bean.IsSuccess())
            {
                ZarnListenerHandler.Instance.OnResult(ZarnSDKCode.Get_Init_Extra_Data_Fail, bean.GetMsg(), false);
                return;
            }
            string extra;
            try
            {
                // GetData is null unless "data" is an object: with status 1, "data":{"a":1} yields
                // the text {"a":1}, while "data":[1] throws here and is reported as
                // Get_Init_Extra_Data_Fail.
                extra = ZarnJson.Serialize(bean.GetData() ?? throw new FormatException("The channel extra reply has no \"data\" object."));
            }
            catch (Exception e)
            {
                Log.e(e.ToString());
                ZarnListenerHandler.Instance.OnResult(ZarnSDKCode.Get_Init_Extra_Data_Fail, e.Message, false);
                return;
            }
            ZarnListenerHandler.Instance.OnResult(ZarnSDKCode.Get_Init_Extra_Data_Suc, extra, false);
        }, error => ZarnListenerHandler.Instance.OnResult(ZarnSDKCode.Get_Init_Extra_Data_Fail, error, false), false, true);
}
