using RuntimeTests.SdkBackend.Handlers;
using VoVi.Orin.SDK;
using VoVi.Orin.SDK.Moudles;
using ZarnSpace;

namespace RuntimeTests.Sdk.MiniGame;

/// <summary>The Account module's channel login on a device with the native SDK, through the router, against the backend stand-in.</summary>
public sealed class MiniGameAndroidLoginTests : BackendScope
{
    [Fact]
    public void The_channel_login_answers_success_with_the_backends_user_id()
    {
        Start();
        SDKManager.Initialize(null, ZarnSDKRegister.ModuleFinder);
        ZarnSDK.SetListener(new QZZarnSDKListener());
        var answers = new List<VoVi.Orin.SDK.Moudles.Account.LoginResponse>();

        SDKManager.Account!.Login(answers.Add);
        Until(() => answers.Count > 0, "the login's answer");

        var answer = Assert.Single(answers);
        Assert.Equal(0, answer.ErrorCode);
        Assert.Equal(Service.User("u1").ZarnUid, answer.zarn_uid);
        Assert.Equal(ZarnSDKCache.zarn_uid, answer.zarn_uid);
        Assert.Empty(SDKManager.WaitPlatformCallbacks);
    }
}
