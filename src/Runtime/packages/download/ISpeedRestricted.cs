namespace RemotePackage;

/// <summary>A member of a speed limiter: a downloader or a child limiter.</summary>
public interface ISpeedRestricted
{
    /// <summary>Bytes per second the member may use.</summary>
    int Speed { get; }

    /// <summary>The most the member asks for at once.</summary>
    int BufferLength { get; }

    /// <summary>The member's limiter.</summary>
    SpeedLimiter? SpeedLimit { get; set; }
}
