using Engine.Networking;

namespace RemotePackage;

public static partial class PackageUtils
{
    /// <summary>Whether a finished engine web request failed: a connection, protocol (HTTP status) or data-processing error.</summary>
    public static bool IsNetResultError(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return request.result is not (WebRequest.Result.InProgress or WebRequest.Result.Success);
    }
}
