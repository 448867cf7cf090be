/*
 * Checks when a toolkit widget raises onCreated and onDestroyed, using handlers that append to a
 * list. Creation is tied to the first activation, and destruction is announced only for a widget
 * that was created.
 */
using TestPeers;

namespace Engine.Tests.Toolkit;

/// <summary>The creation and destruction notices companion components hear from a toolkit widget.</summary>
public sealed class ToolkitNoticeTests
{
    [Fact]
    public void AWidgetTellsItsCreationOnceAfterItsOwnAndItsDestructionOnce()
    {
        using var toolkit = new ToolkitFixture();
        using var log = new LogCapture();
        var go = new GameObject("Late");
        // Made inactive before the component is added, so creation waits for SetActive(true) and
        // the handlers can subscribe in time.
        go.SetActive(false);
        var sprite = go.AddComponent<TkSprite>();
        var heard = new List<string>();
        // Subscribed first on purpose: the next handler must still be called after this one
        // throws.
        sprite.onCreated += _ => throw new InvalidOperationException("first companion fails");
        sprite.onCreated += w => heard.Add("created " + ((TkWidget)w).isCreated);
        sprite.onDestroyed += w => heard.Add("destroyed " + w.name);
        Assert.False(sprite.isCreated);
        go.SetActive(true);
        // Switching off and on again must not repeat the creation notice.
        go.SetActive(false);
        go.SetActive(true);
        Assert.True(sprite.isCreated);
        Assert.Equal(new[] { "created True" }, heard);
        Assert.Contains(log.Lines, l => l.Type == LogType.Exception || l.Message.Contains("first companion fails", StringComparison.Ordinal));
        EngineObject.DestroyImmediate(sprite);
        Assert.Equal(new[] { "created True", "destroyed Late" }, heard);

        // A widget never created is destroyed without a notice: nothing of it was ever loaded.
        var never = new GameObject("Never");
        never.SetActive(false);
        var texture = never.AddComponent<TkTexture>();
        texture.onDestroyed += _ => heard.Add("never");
        EngineObject.DestroyImmediate(never);
        Assert.Equal(2, heard.Count);
    }
}
