using VAzir.Event;

/// <summary>The vocabulary the launcher, the SDK layer and the downloaded game code share.</summary>
public static partial class LaunchDefine
{
    /// <summary>Game-step ids; steps travel to the SDK as decimal text.</summary>
    public static class StepInfoKit
    {
        public static readonly int STEP_OrinAwake = -10001;
        public static readonly int STEP_Init_SDK = -10002;
        public static readonly int STEP_Init_SDK_OK = -10003;
        public static readonly int STEP_Init_SDK_ERR = -10004;
        public static readonly int STEP_INIT_FROMHTTPCONFIG = -10005;
        public static readonly int STEP_INIT_FROMHTTPCONFIG_OK = -10006;
        public static readonly int STEP_INIT_FROMHTTPCONFIG_ERR = -10007;
        public static readonly int STEP_INIT_RESOURCE_MANAGER = -10008;
        public static readonly int STEP_REQUEST_VERSION_CONFIG_AB = -10009;
        public static readonly int STEP_REQUEST_VERSION_CONFIG_AB_OK = -10010;
        public static readonly int STEP_REQUEST_VERSION_CONFIG_AB_ERR = -10011;
        public static readonly int STEP_DIALOG_CHOOSE_RETRY = -10012;
        public static readonly int STEP_DIALOG_CHOOSE_CLOSE = -10013;
        public static readonly int STEP_DOWNLOAD_AB_TIMEOUT = -10102;
        public static readonly int STEP_DOWNLOAD_AB_FAILD = -10103;
        public static readonly int STEP_ShowGame = -10400;
        public static readonly int STEP_HideGame = -10401;
        public static readonly int END = 0;
    }

    /// <summary>
    /// Ids of the start-up global events, handed out by the global id allocator when this class is first used, in
    /// declaration order; never stored or sent.
    /// </summary>
    public static class GlobalEventId
    {
        public static readonly int OnGameShow;
        public static readonly int OnGameHide;
        public static readonly int ClientUpdate;
        public static readonly int ClickScreenAnywhere;
        public static readonly int PauseMissBattle;
        public static readonly int OnLoadAssetBundleFailed;
        public static readonly int OnReadyBuy;
        public static readonly int CloseLoadingWindow;
        public static readonly int OnSDKUGUIShow;

        // An explicit constructor: the ids are taken at first use, not at some earlier moment the runtime picks.
        static GlobalEventId()
        {
            OnGameShow = GlobalEvent.NewEventId;
            OnGameHide = GlobalEvent.NewEventId;
            ClientUpdate = GlobalEvent.NewEventId;
            ClickScreenAnywhere = GlobalEvent.NewEventId;
            PauseMissBattle = GlobalEvent.NewEventId;
            OnLoadAssetBundleFailed = GlobalEvent.NewEventId;
            OnReadyBuy = GlobalEvent.NewEventId;
            CloseLoadingWindow = GlobalEvent.NewEventId;
            OnSDKUGUIShow = GlobalEvent.NewEventId;
        }
    }
}
