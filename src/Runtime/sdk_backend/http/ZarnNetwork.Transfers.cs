using System.Collections;
using System.Globalization;
using Engine;
using Engine.Networking;

namespace ZarnSpace;

// JSON posts, single-file downloads, raw uploads and local file reads.
public sealed partial class ZarnNetwork
{
    public const string PartSuffix = ".part";

    public void DoPostJson(string url, string json, OnSuc? onSuc, OnError? onError) => DoPostJson(url, null, json, onSuc, onError);

    /// <summary>POST of a JSON text with <paramref name="headers"/>; no time-out, common parameters, signature or loading view.</summary>
    public void DoPostJson(string url, Dictionary<string, object?>? headers, string json, OnSuc? onSuc, OnError? onError)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            Blank(onError);
            return;
        }
        Run(() =>
        {
            var request = WebRequest.Post(url, json ?? string.Empty, "application/json;charset=utf-8");
            if (headers != null)
            {
                foreach (var (name, value) in headers)
                    request.SetRequestHeader(name, ZarnUtils.Text(value));
            }
            return request;
        }, text => Traced(onSuc, text), error => Traced(onError, error), hideLoading: false);
    }

    /// <summary>
    /// Downloads <paramref name="url"/> to <paramref name="path"/>: the body goes to "path.part", which replaces
    /// the file only once the whole reply has arrived, so a cut download leaves an existing file as it was.
    /// </summary>
    public void DoDownload(string url, string path, OnProgress? onProgress, OnSuc? onSuc, OnError? onError)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            Blank(onError);
            return;
        }
        Log.i("DoDownload url:" + ZarnLogMask.Url(url));
        try
        {
            StartCoroutine(Download(url, path, onProgress, onSuc, onError));
        }
        catch (Exception e)
        {
            StartFailed(e, onError);
        }
    }

    /// <summary>Raw POST of a local file's bytes with the common headers.</summary>
    public void UploadFile(string url, string path, OnSuc? onSuc, OnError? onError)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                Answer(onError, FileNotExists);
                return;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            StartFailed(e, onError);
            return;
        }
        UploadFileBytes(url, bytes, onSuc, onError);
    }

    /// <summary>Raw POST of <paramref name="bytes"/> with the common headers; no time-out, common parameters or signature.</summary>
    public void UploadFileBytes(string url, byte[] bytes, OnSuc? onSuc, OnError? onError)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            Blank(onError);
            return;
        }
        Run(() =>
        {
            var request = WebRequest.Post(url, bytes ?? [], "application/octet-stream");
            AddCommonHeaders(request);
            return request;
        }, onSuc, onError, hideLoading: false);
    }

    /// <summary>
    /// Reads a local or packaged file through the engine's web request and hands over its text URL-encoded; a file
    /// that cannot be read gives the empty text (and an error line).
    /// </summary>
    public void DoGetLocalFileContent(string path, OnSuc? onSuc)
    {
        Run(() => WebRequest.Get(path), text =>
        {
            // Masked before encoding: the mask cannot see keys inside URL-encoded text.
            Log.i("get " + path + " content:" + ZarnUtils.UrlEncode(ZarnLogMask.Text(text)));
            Answer(onSuc, ZarnUtils.UrlEncode(text));
        }, error =>
        {
            Log.e("get " + path + " failed:" + error);
            Answer(onSuc, string.Empty);
        }, hideLoading: false);
    }

    private IEnumerator Download(string url, string path, OnProgress? onProgress, OnSuc? onSuc, OnError? onError)
    {
        string part = path + PartSuffix;
        WebRequest request;
        DownloadHandlerFile file;
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            file = new DownloadHandlerFile(part) { removeFileOnAbort = true };
            request = new WebRequest(url, "GET", file);
            request.SendWebRequest();
        }
        catch (Exception e)
        {
            RoutineFailed(e, onError, hideLoading: false);
            yield break;
        }
        try
        {
            while (!request.isDone)
            {
                if (onProgress != null && file.bytesWritten > 0)
                    Progress(onProgress, file.bytesWritten, ContentLength(request));
                yield return null;
            }
            Downloaded(request, part, path, onSuc, onError);
        }
        finally
        {
            request.Dispose();
        }
    }

    private static void Downloaded(WebRequest request, string part, string path, OnSuc? onSuc, OnError? onError)
    {
        string? failure = null;
        if (request.result != WebRequest.Result.Success)
        {
            failure = request.error ?? "Request failed";
        }
        else
        {
            try
            {
                File.Move(part, path, overwrite: true);
            }
            catch (Exception e)
            {
                failure = e.Message;
            }
        }
        if (failure == null)
        {
            Answer(onSuc, path);
            return;
        }
        TryDelete(part);
        Log.i("file download failed:" + failure);
        Answer(onError, failure);
    }

    private static long ContentLength(WebRequest request) =>
        long.TryParse(request.GetResponseHeader("Content-Length"), NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) ? n : -1;

    private static void Progress(OnProgress onProgress, long size, long total)
    {
        try
        {
            onProgress(size, total);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("The partial download could not be removed: " + e.Message);
        }
    }

    private static void Traced(OnSuc? callback, string text)
    {
        Log.t(ZarnLogMask.Text(text));
        Answer(callback, text);
    }

    private static void Traced(OnError? callback, string text)
    {
        Log.t(text);
        Answer(callback, text);
    }
}
