using Assets.Scripts.ProfileStats;
using Engine;
using TestPeers;

namespace RuntimeTests.GuiDebug.Overlays;

public sealed class OverlayLayoutTests
{
    // Without a skin of the launcher's the engine's translucent box becomes opaque, its colours and edges kept; a
    // skin the launcher handed keeps its own look.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APanelsBackgroundIsOpaqueUnlessTheLauncherHandedASkin(bool skinned)
    {
        using var engine = new HeadlessEngine();
        var box = GUI.skin.box;
        var source = box.normal.background!;
        Assert.Contains(source.GetPixels32(), p => p.a is > 0 and < 255);

        var panel = OverlayLayout.Panel(box, skinned);

        Assert.NotSame(box, panel);
        if (skinned)
        {
            Assert.Same(source, panel.normal.background);
            return;
        }
        var before = source.GetPixels32();
        var after = panel.normal.background!.GetPixels32();
        Assert.Equal(before.Length, after.Length);
        for (int i = 0; i < before.Length; i++)
        {
            Assert.Equal((before[i].r, before[i].g, before[i].b), (after[i].r, after[i].g, after[i].b));
            Assert.Equal(before[i].a == 0 ? 0 : 255, after[i].a);
        }
        Assert.Equal(box.border.left, panel.border.left);
        Assert.Same(source, box.normal.background);
    }
}
