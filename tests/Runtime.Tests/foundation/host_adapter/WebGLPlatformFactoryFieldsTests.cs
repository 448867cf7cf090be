/*
 * Checks that the factory's platformProxy field and GetProxy give the same object, and that no SDK
 * touch handler exists by default, whether read as field or method.
 */
using TestPeers;
using WebGLAdapter;

namespace RuntimeTests.Foundation.HostAdapter;

public sealed class WebGLPlatformFactoryFieldsTests : IDisposable
{
    private readonly HeadlessEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void The_sdk_reads_the_host_proxy_and_its_touch_source_as_fields()
    {
        var factory = WebGLPlatformFactory.GetInstance();

        Assert.Same(factory.GetProxy(), factory.platformProxy);
        Assert.Null(factory.sdkTouchHandler);
        Assert.Null(factory.GetSDKTouchHandler());
    }
}
