namespace Engine.Networking;

/// <summary>
/// An HTTP (or local file) request. The exchange runs on the thread pool; completion, and every call into a
/// <see cref="DownloadHandlerScript"/>, arrive on the main thread. A coroutine can yield the operation that
/// <see cref="SendWebRequest"/> returns.
/// </summary>
public sealed partial class WebRequest : IDisposable
{
    /// <summary>How a request ended.</summary>
    public enum Result
    {
        /// <summary>Not finished yet.</summary>
        InProgress,

        /// <summary>A reply with a status below 400 arrived whole.</summary>
        Success,

        /// <summary>No whole reply: the host was unreachable, the connection failed, the request timed out or was aborted.</summary>
        ConnectionError,

        /// <summary>The server answered with a status of 400 or more; the body was received.</summary>
        ProtocolError,

        /// <summary>The download handler failed or stopped the download.</summary>
        DataProcessingError,
    }

    private const int StateCreated = 0;
    private const int StateSent = 1;
    private const int StateDone = 2;

    private readonly List<KeyValuePair<string, string>> requestHeaders = [];
    private Uri? uri;
    private string verb;
    private int timeoutSeconds;
    private DownloadHandler? download;
    private UploadHandler? upload;
    private volatile int state;
    private bool disposed;
    private Result resultValue = Result.InProgress;
    private string? errorText;
    private WebRequestAsyncOperation? operation;

    public WebRequest(string? url = null, string method = "GET", DownloadHandler? downloadHandler = null,
        UploadHandler? uploadHandler = null)
    {
        verb = CheckMethod(method);
        if (url != null)
            this.url = url;
        this.downloadHandler = downloadHandler;
        this.uploadHandler = uploadHandler;
    }

    /// <summary>The target: an http or https URL, a file URL or an absolute local path.</summary>
    public string? url
    {
        get => uri?.OriginalString;
        set
        {
            CheckNotSent();
            uri = value == null ? null : ParseUrl(value);
        }
    }

    /// <summary>The HTTP verb, "GET" by default.</summary>
    public string method
    {
        get => verb;
        set
        {
            CheckNotSent();
            verb = CheckMethod(value);
        }
    }

    /// <summary>Seconds the whole exchange (connect, headers and body) may take; 0 means no limit.</summary>
    public int timeout
    {
        get => timeoutSeconds;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            CheckNotSent();
            timeoutSeconds = value;
        }
    }

    public DownloadHandler? downloadHandler
    {
        get => download;
        set
        {
            CheckNotSent();
            download = value;
        }
    }

    public UploadHandler? uploadHandler
    {
        get => upload;
        set
        {
            CheckNotSent();
            upload = value;
        }
    }

    public bool disposeDownloadHandlerOnDispose { get; set; } = true;

    public bool disposeUploadHandlerOnDispose { get; set; } = true;

    /// <summary>Whether the request has finished; it turns true on the main thread, with <see cref="result"/>.</summary>
    public bool isDone => state == StateDone;

    public Result result => resultValue;

    /// <summary>What went wrong, for any result but success; null otherwise.</summary>
    public string? error => errorText;

    /// <summary>The reply's HTTP status once its headers have arrived; 0 before, and for local files.</summary>
    public long responseCode => Interlocked.Read(ref statusCode);

    /// <summary>Body bytes received from the network so far.</summary>
    public ulong downloadedBytes => (ulong)Interlocked.Read(ref downloaded);

    /// <summary>Body bytes sent so far.</summary>
    public ulong uploadedBytes => (ulong)Interlocked.Read(ref uploaded);

    /// <summary>0 to 1: body bytes received over the stated length; 0 while the length is unknown, 1 once done.</summary>
    public float downloadProgress
    {
        get
        {
            if (state == StateDone)
                return 1f;
            long length = Interlocked.Read(ref expectedLength);
            if (state == StateCreated || length <= 0)
                return 0f;
            return (float)Math.Min(1.0, (double)Interlocked.Read(ref downloaded) / length);
        }
    }

    /// <summary>0 to 1: body bytes sent over the body length; 1 once done or when there is no body.</summary>
    public float uploadProgress
    {
        get
        {
            if (state == StateDone)
                return 1f;
            if (state == StateCreated)
                return 0f;
            int length = upload?.data?.Length ?? 0;
            return length == 0 ? 1f : (float)Math.Min(1.0, (double)Interlocked.Read(ref uploaded) / length);
        }
    }

    /// <summary>Sets a request header, replacing an earlier value of the same name (names ignore case).</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        CheckNotSent();
        if (!IsToken(name))
            throw new ArgumentException($"invalid header name \"{name}\"", nameof(name));
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            throw new ArgumentException($"header \"{name}\" holds a line break", nameof(value));
        if (ManagedHeaders.Contains(name))
            throw new ArgumentException($"header \"{name}\" is set by the request itself", nameof(name));
        int at = requestHeaders.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        var header = new KeyValuePair<string, string>(name, value);
        if (at >= 0)
            requestHeaders[at] = header;
        else
            requestHeaders.Add(header);
    }

    public string? GetRequestHeader(string name)
    {
        foreach (var (key, value) in requestHeaders)
        {
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase))
                return value;
        }
        return null;
    }

    /// <summary>A reply header (names ignore case; repeated headers joined with ", "), or null.</summary>
    public string? GetResponseHeader(string name)
    {
        var headers = responseHeaders;
        return headers != null && headers.TryGetValue(name, out var value) ? value : null;
    }

    /// <summary>A copy of the reply headers, or null before they have arrived.</summary>
    public Dictionary<string, string>? GetResponseHeaders()
    {
        var headers = responseHeaders;
        return headers == null ? null : new Dictionary<string, string>(headers, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>Starts the request. Call once.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (state != StateCreated)
            throw new InvalidOperationException("the request has already been sent");
        if (uri == null)
            throw new InvalidOperationException("the request has no url");
        if (download != null)
        {
            if (download.Attached)
                throw new InvalidOperationException("the download handler already serves another request");
            download.Attached = true;
        }
        operation = new WebRequestAsyncOperation(this);
        state = StateSent;
        Start(uri);
        return operation;
    }

    /// <summary>Stops the request; it then ends as a connection error ("Request aborted") at the next frame.</summary>
    public void Abort()
    {
        if (state == StateDone)
            return;
        abortRequested = true;
        CancelTransfer();
        if (state == StateCreated)
        {
            // Never sent: end it now, so that a later SendWebRequest is refused instead of running.
            resultValue = Result.ConnectionError;
            errorText = AbortedText;
            state = StateDone;
        }
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        if (state == StateSent)
        {
            // The worker still owns the handlers; they are released when it reports back.
            Abort();
            return;
        }
        ReleaseHandlers();
    }

    /// <summary>A GET whose body is kept in memory (<see cref="DownloadHandlerBuffer"/>).</summary>
    public static WebRequest Get(string url) => new(url, "GET", new DownloadHandlerBuffer());

    /// <summary>A POST of a URL-encoded form (UTF-8), fields in the order given; the reply is kept in memory.</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string?>> formFields) =>
        Post(url, UrlEscaping.EncodeForm(formFields), "application/x-www-form-urlencoded");

    /// <summary>A POST of the UTF-8 bytes of <paramref name="postData"/> with the given content type.</summary>
    public static WebRequest Post(string url, string postData, string contentType)
    {
        ArgumentNullException.ThrowIfNull(postData);
        return Post(url, System.Text.Encoding.UTF8.GetBytes(postData), contentType);
    }

    /// <summary>A POST of raw bytes with the given content type; the reply is kept in memory.</summary>
    public static WebRequest Post(string url, byte[] postData, string contentType)
    {
        ArgumentNullException.ThrowIfNull(postData);
        ArgumentException.ThrowIfNullOrEmpty(contentType);
        var body = new UploadHandlerRaw(postData) { contentType = contentType };
        return new WebRequest(url, "POST", new DownloadHandlerBuffer(), body);
    }

    /// <summary>A POST of a JSON text (UTF-8, "application/json").</summary>
    public static WebRequest PostJson(string url, string json) => Post(url, json, "application/json");

    /// <summary>URL escaping as forms use it: UTF-8, a space as "+", all but letters, digits and "-._*" as "%XX".</summary>
    public static string EscapeURL(string text) => UrlEscaping.Escape(text);

    /// <summary>Reverses <see cref="EscapeURL"/>.</summary>
    public static string UnEscapeURL(string text) => UrlEscaping.Unescape(text);

    private void CheckNotSent()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (state != StateCreated)
            throw new InvalidOperationException("the request has already been sent");
    }

    private void ReleaseHandlers()
    {
        if (disposeDownloadHandlerOnDispose)
            download?.Dispose();
        if (disposeUploadHandlerOnDispose)
            upload?.Dispose();
    }

    private static Uri ParseUrl(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var parsed)
            && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps || parsed.IsFile))
            return parsed;
        throw new ArgumentException($"not an http, https or file URL: \"{url}\"", nameof(url));
    }

    private static string CheckMethod(string method)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        if (!IsToken(method))
            throw new ArgumentException($"invalid method \"{method}\"", nameof(method));
        return method;
    }

    private static bool IsToken(string text)
    {
        foreach (char c in text)
        {
            if (c <= ' ' || c >= 127 || "()<>@,;:\\\"/[]?={}".Contains(c))
                return false;
        }
        return true;
    }

    private static readonly HashSet<string> ManagedHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Content-Length", "Transfer-Encoding", "Host", "Connection", "Keep-Alive", "Upgrade", "TE", "Trailer",
    };
}
