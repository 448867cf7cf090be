/*
 * Downloads asset bundles from a local FaultServer through WebRequestAssetBundle and checks what
 * the request reports and which bundles end up loaded. The fields give each test its own engine,
 * server and valid bundle bytes, as xUnit creates a new instance per test. A test first sets the
 * reply with Serve, then lets engine.Run carry the request to its end, and only then reads the
 * result and the content. The list of loaded bundles is checked as well, because a failed download
 * must add nothing to it.
 */
using BundleBuilder;
using Engine.Networking;
using TestPeers;

namespace Engine.Tests.Networking;

public sealed class DownloadHandlerAssetBundleTests : IDisposable
{
    private readonly HeadlessEngine engine = new();
    private readonly FaultServer server = FaultServer.Start();
    private readonly byte[] bundle = new BundleContent("ui/shop")
        .AddText("Assets/Res/UI/title.txt", "Shop")
        .AddBytes("Assets/Res/UI/data.bytes", [1, 2, 3, 4])
        .ToBytes();

    public void Dispose()
    {
        server.Dispose();
        engine.Dispose();
    }

    [Fact]
    public void ADownloadedBundleIsLoadedAndItsAssetsRead()
    {
        server.Serve("/shop.ab", Reply.Content(bundle));

        using var request = engine.Run(WebRequestAssetBundle.GetAssetBundle(server.Url("/shop.ab")));

        Assert.Equal(WebRequest.Result.Success, request.result);
        var loaded = DownloadHandlerAssetBundle.GetContent(request);
        Assert.NotNull(loaded);
        Assert.Same(loaded, ((DownloadHandlerAssetBundle)request.downloadHandler!).assetBundle);
        Assert.Equal("ui/shop", loaded!.name);
        // The asset is found by its file name alone, although it was added under its full path.
        Assert.Equal("Shop", loaded.LoadAsset<TextAsset>("title.txt")!.text);
        Assert.Equal([loaded], AssetBundle.GetAllLoadedAssetBundles());
        Assert.Equal("GET", server.Last("/shop.ab")!.Method);
    }

    /// <summary>
    /// Each function makes a bad body out of the valid bundle. Half a bundle and an empty body both
    /// count as truncated, while text of another format gives the general load error.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadBodies => new()
    {
        { "text", _ => "<html>not found</html>"u8.ToArray(), "could not be loaded" },
        { "cut", b => b[..(b.Length / 2)], "truncated" },
        { "empty", _ => [], "truncated" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public void ABodyThatIsNotABundleIsADataProcessingError(string kind, Func<byte[], byte[]> body, string reason)
    {
        server.Serve("/shop.ab", Reply.Content(body(bundle)));
        // Must be capturing before the request runs, or errors logged during the download would be
        // missed.
        using var log = new LogCapture();

        using var request = engine.Run(WebRequestAssetBundle.GetAssetBundle(server.Url("/shop.ab")));

        // The transfer itself succeeds, so the fault is reported as one of processing the data and
        // not of connection or protocol.
        Assert.Equal(WebRequest.Result.DataProcessingError, request.result);
        Assert.Null(DownloadHandlerAssetBundle.GetContent(request));
        string? error = request.downloadHandler!.error;
        Assert.True(error?.Contains(reason, StringComparison.Ordinal) == true, $"{kind} body: {error}");
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // The failure is the request's to report; nothing is logged behind the caller's back.
        Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void ABundleWhoseNameIsAlreadyLoadedFailsAndLeavesTheLoadedOneWorking()
    {
        var first = AssetBundle.LoadFromMemory(bundle);
        Assert.NotNull(first);
        // The server sends the same bytes, so the download carries the name "ui/shop", which is
        // already taken. The clash is over the bundle's name, not its address.
        server.Serve("/shop.ab", Reply.Content(bundle));

        using var request = engine.Run(WebRequestAssetBundle.GetAssetBundle(server.Url("/shop.ab")));

        Assert.Equal(WebRequest.Result.DataProcessingError, request.result);
        Assert.Null(DownloadHandlerAssetBundle.GetContent(request));
        Assert.Contains("already loaded", request.downloadHandler!.error, StringComparison.Ordinal);
        Assert.Equal([first], AssetBundle.GetAllLoadedAssetBundles());
        // The failed load must not disturb the first bundle, whose assets stay readable.
        Assert.Equal("Shop", first!.LoadAsset<TextAsset>("title.txt")!.text);

        // Once the first is unloaded the same download loads.
        first.Unload(true);
        using var again = engine.Run(WebRequestAssetBundle.GetAssetBundle(server.Url("/shop.ab")));
        Assert.Equal(WebRequest.Result.Success, again.result);
        Assert.NotNull(DownloadHandlerAssetBundle.GetContent(again));
    }

    [Theory]
    [InlineData(404, WebRequest.Result.ProtocolError)]
    [InlineData(-1, WebRequest.Result.ConnectionError)]
    public void AnErrorStatusOrACutBodyLoadsNothing(int status, WebRequest.Result expected)
    {
        // -1 is no HTTP status but selects the cut reply: the connection closes after 20, before
        // the body is complete. That makes it a ConnectionError, unlike the "cut" row above, where
        // a shortened body arrives whole.
        server.Serve("/shop.ab", status > 0 ? Reply.Status(status, "gone") : Reply.Content(bundle).CloseAfter(20));

        using var request = engine.Run(WebRequestAssetBundle.GetAssetBundle(server.Url("/shop.ab")));

        Assert.Equal(expected, request.result);
        Assert.Null(DownloadHandlerAssetBundle.GetContent(request));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void GetContentOfARequestWithAnotherHandlerIsNull()
    {
        server.Serve("/shop.ab", Reply.Content(bundle));
        // A plain Get receives the same bytes with another kind of handler, so the request
        // succeeds but no bundle is loaded, and GetContent answers null instead of throwing.
        using var request = engine.Run(WebRequest.Get(server.Url("/shop.ab")));
        Assert.Equal(WebRequest.Result.Success, request.result);
        Assert.Null(DownloadHandlerAssetBundle.GetContent(request));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }
}
