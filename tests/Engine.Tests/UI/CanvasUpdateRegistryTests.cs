/*
 * Checks the queues in which canvas elements wait for layout and graphic rebuilds. Elements
 * register before a frame, and the frame runs the layout steps, then the graphic steps, and
 * empties the queues. Element logs each callback it gets, so the tests can compare the whole
 * order, and Counting from the drawing tests shows how often a real graphic is built.
 */
using TestPeers;

namespace Engine.Tests.UI;

public class CanvasUpdateRegistryTests
{
    [Fact]
    public void LayoutRunsParentsFirstStepByStepThenGraphicsOncePerFrame()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var parent = new GameObject("Parent", typeof(RectTransform));
        parent.transform.SetParent(ui.Canvas.transform, false);
        var child = new GameObject("Child", typeof(RectTransform));
        child.transform.SetParent(parent.transform, false);
        var childElement = new Element(child.transform, log);
        var parentElement = new Element(parent.transform, log);
        // The child is registered first on purpose: the expected log still has the parent first in
        // each step, so the order comes from the hierarchy and not from registration.
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(childElement);
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(parentElement);
        // Already queued, so the second attempt is refused and the parent is not run twice.
        Assert.False(CanvasUpdateRegistry.TryRegisterCanvasElementForLayoutRebuild(parentElement));
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(childElement);
        ui.Frames();
        Assert.Equal(new[]
        {
            "Parent Prelayout", "Child Prelayout", "Parent Layout", "Child Layout", "Parent PostLayout", "Child PostLayout",
            "Parent done", "Child done", "Child PreRender", "Child LatePreRender", "Child graphics done",
        }, log);
        log.Clear();
        ui.Frames();
        // A registration lasts for one frame, so nothing runs again unless it is queued anew.
        Assert.Empty(log);
    }

    [Fact]
    public void AnElementQueuedWhileItsQueueRunsWaitsForTheNextFrame()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var go = new GameObject("E", typeof(RectTransform));
        Element? element = null;
        // Runs inside the element's own Layout step, when the queue must refuse it. The variable
        // is declared beforehand so that the lambda can refer to the element being built.
        element = new Element(go.transform, log, () => Assert.False(CanvasUpdateRegistry.TryRegisterCanvasElementForLayoutRebuild(element!)));
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(element);
        ui.Frames();
        Assert.Contains("E Layout", log);
        // Accepted again once the frame is over, which shows the refusal held only while the queue
        // was running.
        Assert.True(CanvasUpdateRegistry.TryRegisterCanvasElementForLayoutRebuild(element));
    }

    [Fact]
    public void AGraphicRebuildsOnceHoweverOftenItIsDirtied()
    {
        using var ui = new UiFixture();
        var g = ui.Add<CanvasDrawTests.Counting>("A", null, 0, 0, 10, 10);
        ui.Frames();
        for (int i = 0; i < 5; i++)
        {
            g.SetVerticesDirty();
            g.color = new Color(i / 5f, 0, 0);
        }
        ui.Frames();
        // One build for the first frame and one for all ten changes in the loop together.
        Assert.Equal(2, g.Fills);
    }

    /// <summary>
    /// A bare element without a graphic, which logs each callback under its transform's name. The
    /// optional action runs only in the Layout step, after the log line is written.
    /// </summary>
    private sealed class Element : ICanvasElement
    {
        private readonly List<string> log;
        private readonly Action? onLayout;

        public Element(Transform transform, List<string> log, Action? onLayout = null)
        {
            this.transform = transform;
            this.log = log;
            this.onLayout = onLayout;
        }

        public Transform transform { get; }

        public void Rebuild(CanvasUpdate executing)
        {
            log.Add(transform.name + " " + executing);
            if (executing == CanvasUpdate.Layout)
                onLayout?.Invoke();
        }

        public void LayoutComplete() => log.Add(transform.name + " done");

        public void GraphicUpdateComplete() => log.Add(transform.name + " graphics done");

        /// <summary>
        /// Reports itself as alive throughout, so the registry has no cause to drop it from a
        /// queue.
        /// </summary>
        public bool IsDestroyed() => false;
    }
}
