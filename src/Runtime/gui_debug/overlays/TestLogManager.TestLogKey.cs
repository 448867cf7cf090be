public partial class TestLogManager
{
    /// <summary>Names of start-up and login steps; the overloads that take them record nothing.</summary>
    public enum TestLogKey
    {
        /// <summary>
        /// The values are written out and run from 0 to 30 without a gap, so moving a line does not
        /// change any number.
        /// </summary>
        Launch_All = 0,
        Launch_LoadDll = 1,
        Launch_LoadGameManager = 2,
        Launch_SDK_Init = 3,
        Launch_SDK_GetDynamicInfo = 4,
        Launch_SDK_GetRuntimePlatform = 5,
        Launch_CDN_Init = 6,
        CDN_LoadManifest = 7,
        Login_SDK_LoginWeb = 8,
        Login_SDK_LoginServer = 9,
        Login_SDK_GetServerList = 10,
        Login_SDK_GetMaintainNotice = 11,
        Login_SDK_GetGoodsList = 12,
        Login_SDK_GetPlatform = 13,
        Login_SDK_GetAppInfo = 14,
        SDK_GetUserInfo = 15,
        Launch_loadBaseResource = 16,
        ResourcePreLoading = 17,
        InitNewConfig = 18,
        LoadOldConfig = 19,
        InitOldConfig = 20,
        /// <summary>
        /// Passing a member picks the enum overloads of StartRecord and EndRecord, whose bodies are
        /// empty; a step is timed only when its name is given as a string.
        /// </summary>
        Launch_loadBaseResourceOk = 21,
        Login_All = 22,
        Login_Connect = 23,
        Login_LoginServer = 24,
        Login_GetUserInfo = 25,
        Login_ControllerOnLogin = 26,
        Login_ControllerOnReconnectLogin = 27,
        Login_LoadBattleScene = 28,
        Login_LoadBGTexture = 29,
        /// <summary>
        /// Carries the next free number, 30, rather than one beside the other Launch_SDK steps,
        /// which keeps their values unchanged.
        /// </summary>
        Launch_SDK_GetInitExtraData = 30,
    }
}
