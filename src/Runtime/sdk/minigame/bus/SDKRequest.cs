namespace VoVi.Orin.SDK;

/// <summary>The base of every mini-game SDK request.</summary>
public class SDKRequest
{
    /// <summary>0 until an asynchronous call gives the request its event id.</summary>
    internal int eventId;
}
