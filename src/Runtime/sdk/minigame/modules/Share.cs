/*
 * Sends share requests to a friend or to the timeline as named SDKManager calls. Both use
 * ShareRequest, and BindSDKInterface ties each name to its own abstract handler, which a subclass
 * implements.
 */
namespace VoVi.Orin.SDK.Moudles;

/// <summary>Sharing to a friend, and to the timeline.</summary>
public abstract class Share : SdkModudle
{
    public class ShareRequest : SDKRequest
    {
        public string? shareId;
        /// <summary>
        /// Stays null for timeline shares, since ShareCircleOfFriends doesn't set it.
        /// </summary>
        public string? shareQueue;
    }

    protected internal override void Initialize()
    {
    }

    protected internal override void Release()
    {
    }

    protected internal override void BindSDKInterface(SDKInterfaceRegiseter interfaceRegister)
    {
        interfaceRegister.RegistAsync<ShareRequest, SDKResponse>("OnShareAppMessage", OnShareAppMessage);
        interfaceRegister.RegistAsync<ShareRequest, SDKResponse>("OnShareTimeline", OnShareTimeline);
    }

    protected abstract void OnShareAppMessage(ShareRequest request);

    protected abstract void OnShareTimeline(ShareRequest request);

    /// <summary>Shares to a friend, only while the boot component's <c>isSDK</c> is on; otherwise nothing is sent or answered.</summary>
    public void ShareAppMessage(string shareId, string shareQueue, Action<SDKResponse>? callback)
    {
        var launch = Launch.Instance;
        // The instance is tested first because isSDK can't be read without one. A caller must not
        // block on the callback, as this path skips it.
        if (!launch || !launch.isSDK)
            return;
        SDKManager.Call("OnShareAppMessage", new ShareRequest { shareId = shareId, shareQueue = shareQueue }, callback);
    }

    /// <summary>
    /// Unlike ShareAppMessage, this doesn't look at isSDK, so the request is sent either way.
    /// </summary>
    public void ShareCircleOfFriends(string shareId, Action<SDKResponse>? callback) =>
        SDKManager.Call("OnShareTimeline", new ShareRequest { shareId = shareId }, callback);
}
