using Engine;

namespace VoVi.Orin.SDK;

/// <summary>
/// The base of every mini-game SDK response. Answers are read from JSON by the engine's JSON utility: keys map onto
/// the saved fields by name, a missing key leaves its field at the default.
/// </summary>
public class SDKResponse
{
    /// <summary>The one shared success answer (code 0, no message).</summary>
    public static readonly SDKResponse SuccessResponse = new();

    /// <summary>0 is success, anything else a failure.</summary>
    [SerializeField] protected internal int errorCode;

    /// <summary>The failure's text; null on success.</summary>
    [SerializeField] protected internal string? errorMessage;

    public SDKResponse()
    {
    }

    public SDKResponse(int errorCode, string? errorMessage)
    {
        this.errorCode = errorCode;
        this.errorMessage = errorMessage;
    }

    public bool IsSuccess => errorCode == 0;

    public bool IsFailed => errorCode != 0;

    public int ErrorCode => errorCode;

    public string? ErrorMessage => errorMessage;

    /// <summary>A new <typeparamref name="T"/> carrying a failure.</summary>
    internal static T Failure<T>(int errorCode, string? errorMessage) where T : SDKResponse, new() =>
        new() { errorCode = errorCode, errorMessage = errorMessage };

    public override string ToString() => EngineJson.ToJson(this);
}
