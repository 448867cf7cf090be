using Engine;
using StandIns;
using TestPeers;

namespace RuntimeTests.Widgets.Toolkit;

/// <summary>
/// Toolkit sprites and textures loaded by path through the real facade over built bundles, and images from nginx
/// through the remote image cache: each case is a script of requests with what it leaves behind.
/// </summary>
public sealed class ToolkitLoadingTests
{
    // Script tokens: "sprite" / "texture" (the widget), "late" (made on an inactive object), "create", "wait",
    // "destroy", "set:ATLAS:SPRITE" (A, B or empty), "tex:PATH:URL" (bg, fg or empty; U, V or empty). Each request's
    // callback records its number. The result: bundle references, what is shown, the callbacks, the facade's loads,
    // and for each URL whether its image was shown and is still held or freed, fetched but never shown, or not fetched.
    [NginxTheory]
    [InlineData("sprite late set:A:star create wait", "a1 b0 8:star [1] loads1")]
    [InlineData("sprite late set:B:moon set:A:star create wait", "a1 b0 8:star [2] loads1")]
    [InlineData("sprite set:A:star set:B:moon wait", "a0 b1 16:moon [2] loads2")]
    [InlineData("sprite set:A:star wait destroy", "a0 b0 destroyed [1] loads1")]
    [InlineData("sprite set:A:star wait set::star", "a0 b0 none: [1] loads1")]
    [InlineData("sprite set:A:star wait set:A:moon", "a1 b0 8:moon [1,2] loads1")]
    [InlineData("sprite set:A:star set:B:moon set:A:moon wait", "a1 b0 8:moon [1,3] loads3")]
    [InlineData("texture tex:bg:U wait", "t1 8x4 [1] loads1 U:none")]
    [InlineData("texture tex:bg: wait tex:bg:", "t1 8x4 [1,2] loads1")]
    [InlineData("texture late tex:fg: tex:bg: create wait", "t1 8x4 [2] loads1")]
    [InlineData("texture tex::U tex::V wait", "t0 10x2 [2] loads0 U:unshown V:held")]
    [InlineData("texture tex::U wait destroy", "t0 destroyed [1] loads0 U:freed")]
    [InlineData("texture tex:bg: wait tex::U wait tex:fg: wait", "t1 2x2 [1,2,3] loads2 U:freed")]
    [InlineData("texture tex:bg: wait tex:: ", "t0 none [1] loads1")]
    public void ARequestScriptLeavesItsReferencesPicturesAndCallbacks(string script, string expected)
    {
        using var nginx = NginxServer.Start();
        nginx.AddFile("img/u.png", ToolkitLoadScope.Png(6, 2));
        nginx.AddFile("img/v.png", ToolkitLoadScope.Png(10, 2));
        var urls = new Dictionary<string, string> { ["U"] = nginx.Url("img/u.png"), ["V"] = nginx.Url("img/v.png") };
        using var scope = new ToolkitLoadScope();
        var tokens = script.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var go = new GameObject("Widget");
        if (tokens.Contains("late"))
            go.SetActive(false);
        TkWidget widget = tokens[0] == "sprite" ? go.AddComponent<TkSprite>() : go.AddComponent<TkTexture>();
        var calls = new List<int>();
        var images = new Dictionary<string, Texture?>();
        int n = 0;
        foreach (var token in tokens.Skip(1))
        {
            var parts = token.Split(':');
            int id = ++n;
            switch (parts[0])
            {
                case "late":
                    n--;
                    break;
                case "create":
                    n--;
                    go.SetActive(true);
                    break;
                case "destroy":
                    n--;
                    EngineObject.DestroyImmediate(go);
                    break;
                case "wait":
                    n--;
                    Assert.True(scope.Engine.StepUntil(() => scope.Resources.IsIdle() && XOrinCore.NetworkTextureManager.IsIdle), "timed out");
                    scope.Engine.Frames(2);
                    break;
                case "set":
                    var atlas = parts[1] switch { "A" => ToolkitLoadScope.AtlasA, "B" => ToolkitLoadScope.AtlasB, _ => "" };
                    ((TkSprite)widget).SetSprite(atlas, parts[2], false, () => calls.Add(id));
                    break;
                case "tex":
                    var path = parts[1].Length > 0 ? "textures/" + parts[1] : "";
                    var url = parts[2].Length > 0 ? urls[parts[2]] : "";
                    var texture = (TkTexture)widget;
                    texture.LoadTexture(path, false, () =>
                    {
                        calls.Add(id);
                        if (path.Length == 0 && url.Length > 0)
                            images[parts[2]] = texture.texture;
                    }, url, 0, 0, false);
                    break;
            }
        }

        string shown = widget == null ? "destroyed" : widget switch
        {
            TkSprite s => (s.atlas != null ? s.atlas.texture!.width.ToString() : "none") + ":" + s.spriteName,
            TkTexture t => t.texture != null ? $"{t.texture.width}x{t.texture.height}" : "none",
            _ => "?",
        };
        string refs = tokens[0] == "sprite"
            ? $"a{scope.Refs("atlases/a")} b{scope.Refs("atlases/b")}"
            : $"t{scope.Refs("textures")}";
        var result = $"{refs} {shown} [{string.Join(",", calls)}] loads{scope.Loads.Count}";
        foreach (var key in new[] { "U", "V" })
        {
            if (images.TryGetValue(key, out var image))
                result += $" {key}:" + (image == null ? "freed" : "held");
            else if (script.Contains(":" + key, StringComparison.Ordinal))
                result += $" {key}:" + (scope.Fetched(urls[key]) ? "unshown" : "none");
        }
        Assert.Equal(expected, result);
    }
}
