/*
 * Checks that a sprite renderer answers to its base type and survives copying, and that the
 * soft-clip shaders can be found by name without loading anything first.
 */
using TestPeers;

namespace Engine.Tests.Graphics;

public class RendererTests
{
    [Fact]
    public void ASpriteRendererIsFoundAsARendererAndKeepsItsSortingOrderWhenCopied()
    {
        using var engine = new HeadlessEngine();
        var go = new GameObject("Effect");
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.sortingOrder = 42;
        sprite.color = Color.red;
        // Lookup by the base type has to return the derived component.
        Assert.Same(sprite, go.GetComponent<Renderer>());
        Assert.True(sprite.isVisible);
        var copy = EngineObject.Instantiate(go).GetComponent<SpriteRenderer>()!;
        Assert.Equal((42, Color.red), (copy.sortingOrder, copy.color));
        Assert.Equal("Default", copy.sortingLayerName);
        // Visibility follows the enabled flag of the copy alone.
        copy.enabled = false;
        Assert.False(copy.isVisible);
    }

    [Theory]
    [InlineData("UI/VAzir/DefaultClip")]
    [InlineData("UI/VAzir/OutLineTextClip")]
    public void TheSoftClipShadersAreBuiltInAndDeclareTheSoftness(string name)
    {
        using var engine = new HeadlessEngine();
        var shader = Shader.Find(name);
        Assert.NotNull(shader);
        var material = new Material(shader!);
        Assert.True(material.HasProperty("_SoftClip"));
        // A second lookup returns the same shader object, so references can be compared.
        Assert.Same(shader, Shader.Find(name));
    }
}
