using System.Collections;
using Engine;
using Engine.Networking;
using ZarnSpace;

namespace QJSDKSpace;

/// <summary>
/// The account service client: plain GETs (no headers, no signature) run as routines of the scene object
/// "(qjsdk_net_utils)", each answering exactly once on the main thread.
/// </summary>
public sealed class QJNetUtils : MonoBehaviour
{
    public const string ObjectName = "(qjsdk_net_utils)";

    public delegate void OnNetSuccess(string data);

    public delegate void OnNetError(string msg);

    private static QJNetUtils? instance;

    /// <summary>Seconds a request may take.</summary>
    public int timeout = 10;

    public static QJNetUtils Instance()
    {
        if (!instance)
            instance = SdkSceneObjects.FindOrCreate<QJNetUtils>(ObjectName);
        return instance!;
    }

    /// <summary>GET <paramref name="url"/>: the reply body, or the transport's error text (a failed HTTP status included).</summary>
    public void doGET(string url, OnNetSuccess? onNetSuccess, OnNetError? onNetError)
    {
        // The query carries the password hash: only the endpoint is written.
        int query = url.IndexOf('?');
        Debug.Log("QJ request: " + (query < 0 ? url : url[..query]));
        try
        {
            if (!gameObject.activeInHierarchy)
                throw new InvalidOperationException(ObjectName + " is inactive");
            StartCoroutine(Request(url, onNetSuccess, onNetError));
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            onNetError?.Invoke(e.Message);
        }
    }

    private IEnumerator Request(string url, OnNetSuccess? onNetSuccess, OnNetError? onNetError)
    {
        WebRequest? request = null;
        WebRequestAsyncOperation sending;
        try
        {
            request = WebRequest.Get(url);
            request.timeout = timeout;
            sending = request.SendWebRequest();
        }
        catch (Exception e)
        {
            request?.Dispose();
            Debug.LogException(e);
            onNetError?.Invoke(e.Message);
            yield break;
        }
        using (request)
        {
            yield return sending;
            if (request.result != WebRequest.Result.Success)
            {
                string error = request.error ?? "Request failed";
                Debug.Log(error);
                onNetError?.Invoke(error);
            }
            else
            {
                onNetSuccess?.Invoke(request.downloadHandler?.text ?? string.Empty);
            }
        }
    }

    internal static void Reset() => instance = null;
}
