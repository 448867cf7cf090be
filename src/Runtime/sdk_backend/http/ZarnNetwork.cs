using System.Collections;
using Engine;
using Engine.Networking;

namespace ZarnSpace;

/// <summary>
/// The SDK layer's HTTP client: GET and form POST to the SDK backend with the common parameters, the x-z-* headers
/// and the signature "z_sign"; JSON posts, single-file downloads, raw uploads and local file reads. Every request
/// runs as a routine of this object and answers exactly once, through a callback on the main thread; nothing is
/// thrown to the caller.
/// </summary>
[ZarnResPathAttr("zarn_network")]
[ZarnResTypeAttr(ZarnResType.Plain)]
public sealed partial class ZarnNetwork : ZarnSingleUI<ZarnNetwork>
{
    public const string UrlIsNull = "url is null";
    public const string FileNotExists = "file not exists";

    public delegate void OnSuc(string result);

    public delegate void OnError(string errorMsg);

    public delegate void OnProgress(long curSize, long totalSize);

    /// <summary>The default of <see cref="maxReplyBytes"/>: 16 MiB.</summary>
    public const long DefaultMaxReplyBytes = 16L * 1024 * 1024;

    /// <summary>Seconds a GET or form POST may take.</summary>
    public int requestTimeout = 30;

    /// <summary>
    /// Most bytes a reply kept in memory may have (GET, form and JSON posts, uploads, local reads); a longer one
    /// stops being read there and the request fails. 0 or less: as many as memory holds.
    /// </summary>
    public long maxReplyBytes = DefaultMaxReplyBytes;

    /// <summary>GET <paramref name="url"/>; with <paramref name="addCommon"/> the common parameters and the signature go into its query.</summary>
    public void DoGet(string url, OnSuc? onSuc, OnError? onError, bool showLoading, bool addCommon)
    {
        Log.i("DoGet request url:" + ZarnLogMask.Url(url));
        if (string.IsNullOrWhiteSpace(url))
        {
            Blank(onError);
            return;
        }
        string target;
        try
        {
            if (showLoading)
                ShowLoading(null, null);
            target = addCommon ? AddCommonParam(url, null) : url;
        }
        catch (Exception e)
        {
            StartFailed(e, onError);
            return;
        }
        Run(() =>
        {
            Log.i("DoGet final url:" + ZarnLogMask.Url(target));
            var request = WebRequest.Get(target);
            request.timeout = requestTimeout;
            AddCommonHeaders(request);
            return request;
        }, onSuc, onError, hideLoading: true);
    }

    /// <summary>
    /// POST <paramref name="params"/> as a URL-encoded form; with <paramref name="addCommon"/> the common parameters
    /// and the signature are added to the caller's map itself.
    /// </summary>
    public void DoPost(string url, Dictionary<string, object?>? @params, OnSuc? onSuc, OnError? onError, bool showLoading, bool addCommon)
    {
        Log.i("DoPost request url:" + ZarnLogMask.Url(url));
        Log.i("DoPost request param:" + ZarnLogMask.Map(@params));
        if (string.IsNullOrWhiteSpace(url))
        {
            Blank(onError);
            return;
        }
        try
        {
            if (showLoading)
                ShowLoading(null, null);
            if (addCommon)
                AddCommonParam(null, @params);
        }
        catch (Exception e)
        {
            Debug.LogError("Post reult exception:" + ZarnLogMask.Url(e.ToString()));
            StartFailed(e, onError);
            return;
        }
        Run(() =>
        {
            Log.i("Post request url:" + ZarnLogMask.Url(url));
            var fields = new List<KeyValuePair<string, string?>>();
            if (@params != null)
            {
                foreach (var (key, value) in @params)
                    fields.Add(new(key, ZarnUtils.FormText(value)));
            }
            var request = WebRequest.Post(url, fields);
            Log.i("request request param:" + ZarnLogMask.Map(@params));
            request.timeout = requestTimeout;
            AddCommonHeaders(request);
            return request;
        }, onSuc, onError, hideLoading: true);
    }

    /// <summary>Shows the SDK loading view; the title and mask are not used.</summary>
    public void ShowLoading(string? title, string? mask) => ZarnLoading.Instance?.show();

    public void HideLoading() => ZarnLoading.Instance?.hide();

    protected override void Update() => PollDownloads();

    protected override void OnDestroy() => StopDownloads();

    // The SDK downloader's per-frame poll of its running task and its stop when the client goes.
    partial void PollDownloads();

    partial void StopDownloads();

    private void Blank(OnError? onError)
    {
        HideLoading();
        Answer(onError, UrlIsNull);
    }

    // An exception's text may quote the signed URL.
    private static void StartFailed(Exception e, OnError? onError)
    {
        Debug.LogError(ZarnLogMask.Url(e.ToString()));
        Answer(onError, e.Message);
    }

    /// <summary>
    /// Sends the request <paramref name="build"/> makes and answers once: <paramref name="onError"/> with the
    /// engine's error text for a network error or an HTTP error status, or with the message of anything thrown
    /// while making the request or reading the reply; <paramref name="onSuc"/> with the reply text otherwise.
    /// </summary>
    private void Run(Func<WebRequest> build, OnSuc? onSuc, OnError? onError, bool hideLoading) =>
        StartCoroutine(Exchange(build, onSuc, onError, hideLoading));

    private IEnumerator Exchange(Func<WebRequest> build, OnSuc? onSuc, OnError? onError, bool hideLoading)
    {
        WebRequest request;
        WebRequestAsyncOperation operation;
        try
        {
            request = build();
            // Every reply of these requests is kept in memory: a server must not choose how much.
            request.downloadHandler = new DownloadHandlerBuffer(maxReplyBytes);
        }
        catch (Exception e)
        {
            RoutineFailed(e, onError, hideLoading);
            yield break;
        }
        try
        {
            operation = request.SendWebRequest();
        }
        catch (Exception e)
        {
            request.Dispose();
            RoutineFailed(e, onError, hideLoading);
            yield break;
        }
        try
        {
            yield return operation;
            Complete(request, onSuc, onError, hideLoading);
        }
        finally
        {
            request.Dispose();
        }
    }

    private void Complete(WebRequest request, OnSuc? onSuc, OnError? onError, bool hideLoading)
    {
        string text;
        bool failed = request.result != WebRequest.Result.Success;
        try
        {
            text = failed ? FailureText(request) : request.downloadHandler?.text ?? string.Empty;
            Log.i(failed ? text : ZarnLogMask.Text(text));
        }
        catch (Exception e)
        {
            RoutineFailed(e, onError, hideLoading);
            return;
        }
        if (hideLoading)
            HideLoading();
        if (failed)
            Answer(onError, text);
        else
            Answer(onSuc, text);
    }

    // The engine's text for a data-processing error only points at the handler; its reason (a reply past the limit) goes with it.
    private static string FailureText(WebRequest request)
    {
        string text = request.error ?? "Request failed";
        return request.result == WebRequest.Result.DataProcessingError && request.downloadHandler?.error is { Length: > 0 } why
            ? text + ": " + why
            : text;
    }

    private void RoutineFailed(Exception e, OnError? onError, bool hideLoading)
    {
        Debug.LogError("SDK request failed: " + ZarnLogMask.Url(e.ToString()));
        if (hideLoading)
            HideLoading();
        Answer(onError, e.Message);
    }

    private static void Answer(OnError? callback, string text) => Safely(callback == null ? null : callback.Invoke, text);

    private static void Answer(OnSuc? callback, string text) => Safely(callback == null ? null : callback.Invoke, text);

    // A caller's callback that throws is logged; the request has answered and answers nothing more.
    private static void Safely(Action<string>? callback, string text)
    {
        if (callback == null)
            return;
        try
        {
            callback(text);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
