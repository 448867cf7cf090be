/*
 * Carries the arguments and answers of the Native calls that go through SDKManager. Responses hold
 * raw JSON text, which Native reduces to a yes or no by comparing one key.
 */
namespace VoVi.Orin.SDK.Moudles;

// The native module's requests and responses.
public abstract partial class Native
{
    public class QueryShortcutResponse : SDKResponse
    {
        /// <summary>JSON.</summary>
        public string? result;
    }

    /// <summary>
    /// The text sits in data here, not result; a "status" of 0 means yes.
    /// </summary>
    public class CheckSupportSecondFloorResponse : SDKResponse
    {
        /// <summary>JSON.</summary>
        public string? data;
    }

    public class FetchSecondFloorIconOptionResponse : SDKResponse
    {
        /// <summary>JSON.</summary>
        public string? result;
    }

    public class UpdateSecondFloorChannelRequest : SDKRequest
    {
        public Dictionary<string, object?>? Param;
    }

    public class FetchSecondFloorIconOptionRequest : SDKRequest
    {
        /// <summary>
        /// FetchSecondFloorIconOption fills this with channelId and pageCid.
        /// </summary>
        public Dictionary<string, object?>? Param;
    }

    public class AliMsgSecCheckRequest : SDKRequest
    {
        public Dictionary<string, object?>? Param;
    }
}
