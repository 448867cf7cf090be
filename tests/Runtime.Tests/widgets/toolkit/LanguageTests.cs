/*
 * Checks how asset paths with a language placeholder are turned into real paths and back, and how
 * a change of language affects what is loaded. The path tests call static methods only. The
 * loading tests start a headless engine, put a language component beside a toolkit widget and look
 * at what the widget shows. The current language is static state shared by all the tests, so it is
 * reset around each one.
 */
using Engine;
using TestPeers;
using XOrinCore;

namespace RuntimeTests.Widgets.Toolkit;

/// <summary>Language paths, the stored language and language-dependent toolkit pictures from built-in resources.</summary>
public sealed class LanguageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each data row, so this reset and the one in
    /// Dispose keep a language set by one test out of the next.
    /// </summary>
    public LanguageTests() => Language.Reset();

    public void Dispose() => Language.Reset();

    /// <summary>
    /// Replacement needs the exact, case-sensitive prefix "Language/" and then covers each
    /// placeholder in the path. After a reset the code is "cn", hence "Language/cn/a/cn" in the
    /// second row.
    /// </summary>
    [Theory]
    [InlineData("Language/%L%/icon", "Language/cn/icon")]
    [InlineData("Language/%L%/a/%L%", "Language/cn/a/cn")]
    [InlineData("UI/%L%/icon", "UI/%L%/icon")]
    [InlineData("language/%L%/icon", "language/%L%/icon")]
    [InlineData("", "")]
    public void PlaceholderPathsBelowLanguageTakeTheCurrentCode(string path, string expected) =>
        Assert.Equal(expected, Language.ReplaceAssetPath(path));

    /// <summary>
    /// The reverse direction: the folder after "Assets/Resources/Language/" becomes the
    /// placeholder. Only the last extension of the file name is cut, so "title.prefab.json" keeps
    /// ".prefab" and the dot in the folder "ui.v2" is left alone. Paths outside that root give an
    /// empty string.
    /// </summary>
    [Theory]
    [InlineData("Assets/Resources/Language/en/ui/title.png", "Language/%L%/ui/title")]
    [InlineData("Assets/Resources/Language/cn/title.prefab.json", "Language/%L%/title.prefab")]
    [InlineData("Assets/Resources/Language/en/ui.v2/title", "Language/%L%/ui.v2/title")]
    [InlineData("Assets/Resources/Language/en", "Language/%L%/Language/en")]
    [InlineData("Assets/Resources/UI/a.png", "")]
    [InlineData("Assets/Res/Language/en/a.png", "")]
    [InlineData("Resources/Language/en/a.png", "")]
    public void ProjectPathsOfLanguageFilesBecomePlaceholderPaths(string assetPath, string expected) =>
        Assert.Equal(expected, Language.AssetPathToLanguagePath(assetPath));

    [Fact]
    public void AfterSetLanguageANewComponentLoadsFromThatLanguagesFolderAndTheCodeIsStored()
    {
        var root = Path.Combine(Path.GetTempPath(), "lang-" + Guid.NewGuid().ToString("N"));
        var res = Path.Combine(root, "Resources");
        // The picture sizes differ, so the width alone tells which language's file was loaded: 2
        // for "cn", 4 for "en".
        foreach (var (code, size) in new[] { ("cn", 2), ("en", 4) })
        {
            Directory.CreateDirectory(Path.Combine(res, "Language", code, "ui"));
            File.WriteAllBytes(Path.Combine(res, "Language", code, "ui", "title.png"), ToolkitLoadScope.Png(size, size));
        }
        // Any manager left by an earlier test is dropped first, so that the next one is created
        // for this root and reads plain resource files instead of bundles.
        ResourceManager.DropInstance();
        ResourceManager.IS_BUNDLE = false;
        try
        {
            // Declared inside the try block, so the engine is disposed before the finally block
            // deletes the folder it reads from.
            using var engine = new HeadlessEngine(root);
            Assert.Equal("cn", Language.Current);
            Assert.Equal(2, Language.LoadAsset<Texture2D>("Language/%L%/ui/title")!.width);
            var before = Make("Before", "Language/%L%/ui/title");
            // The component loads over several frames, unlike the direct LoadAsset call above, so
            // the engine is stepped until the picture arrives.
            Assert.True(engine.StepUntil(() => before.texture != null));
            Assert.Equal(2, before.texture!.width);

            Language.SetLanguage("en");
            Assert.Equal("en", Language.Current);
            Assert.Equal("en", PlayerPrefs.GetString("Language"));
            var after = Make("After", "Language/%L%/ui/title");
            Assert.True(engine.StepUntil(() => after.texture != null));
            Assert.Equal(4, after.texture!.width);
            // Components made earlier keep what they loaded.
            engine.Frames(3);
            Assert.Equal(2, before.texture!.width);

            var texture = after.GetComponent<UILanguageTexture>()!;
            texture.ResetComponent();
            Assert.Null(after.texture);
        }
        finally
        {
            ResourceManager.DropInstance();
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void EmptyPathsLoadNothingAndTheSpriteResetEmptiesItsWidget()
    {
        using var engine = new HeadlessEngine();
        var go = new GameObject("Sprite");
        // Kept inactive until the fields are set, so that activation finds the target and the path
        // already in place.
        go.SetActive(false);
        var sprite = go.AddComponent<TkSprite>();
        var atlas = ScriptableObject.CreateInstance<TkAtlas>();
        sprite.atlas = atlas;
        sprite.spriteName = "kept";
        var component = go.AddComponent<UILanguageSprite>();
        component.target = sprite;
        component.atlasPath = "Language/%L%/atlas";
        go.SetActive(true);
        // Without a sprite name nothing is asked for.
        Assert.Same(atlas, sprite.atlas);
        // The loader component is added only when something is requested, so its absence shows
        // that no load was started.
        Assert.Null(go.GetComponent<TkSpriteByPath>());
        component.ResetComponent();
        Assert.Null(sprite.atlas);
        Assert.Equal(string.Empty, sprite.spriteName);

        var textureGo = new GameObject("Texture");
        textureGo.SetActive(false);
        var shown = textureGo.AddComponent<TkTexture>();
        textureGo.AddComponent<UILanguageTexture>().target = shown;
        textureGo.SetActive(true);
        Assert.Null(textureGo.GetComponent<TkTextureByPath>());
        // Without a target the reset must simply do nothing. There is no assertion, because an
        // exception would fail the test.
        new GameObject("NoTarget").AddComponent<UILanguageTexture>().ResetComponent();
    }

    /// <summary>
    /// Builds a texture widget with its language component and activates it last, since the
    /// component starts loading from its target and path on activation. The caller must step the
    /// engine before the texture is there.
    /// </summary>
    private static TkTexture Make(string name, string path)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var texture = go.AddComponent<TkTexture>();
        var component = go.AddComponent<UILanguageTexture>();
        component.target = texture;
        component.assetPath = path;
        go.SetActive(true);
        return texture;
    }
}
