using Engine;

/// <summary>One captured console message.</summary>
public class LogInfo
{
    /// <summary>Local time of the capture.</summary>
    public DateTime Time;

    /// <summary>Error, warning, log or exception: an assert is kept as an error.</summary>
    public LogType Type;

    /// <summary>The message, at most 1000 characters.</summary>
    public string Message = string.Empty;

    public string StackTrack = string.Empty;

    // The list row's text, made once: rows are drawn in every GUI event.
    private string? rowText;

    /// <summary>Set once the monitor has dropped the record.</summary>
    internal bool Dropped;

    /// <summary>"[HH:mm:ss.fff] " and the message.</summary>
    internal string RowText => rowText ??= string.Format("{0} {1}", Time.ToString("[HH:mm:ss.fff]", System.Globalization.CultureInfo.InvariantCulture), Message);
}
