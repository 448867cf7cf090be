/*
 * Checks that the static InputFieldImplAction hook is handed the GameObject of a WInputField when
 * the component is added, and that fields added before the hook was set are not reported later.
 */
using Engine;
using TestPeers;
using WebGLAdapter;

namespace RuntimeTests.Foundation.HostAdapter;

public sealed class WInputFieldTests : IDisposable
{
    private readonly HeadlessEngine engine = new();

    public void Dispose()
    {
        // The hook is static and would otherwise outlive this test's engine.
        WInputField.InputFieldImplAction = null;
        engine.Dispose();
    }

    [Fact]
    public void TheHookReceivesTheFieldsObjectOnCreation()
    {
        var seen = new List<GameObject>();
        var go = new GameObject("name field");
        go.AddComponent<WInputField>();
        WInputField.InputFieldImplAction = seen.Add;

        var other = new GameObject("chat field");
        other.AddComponent<WInputField>();

        Assert.Equal([other], seen);
    }
}
