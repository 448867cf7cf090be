/// <summary>
/// Launcher log levels. The named levels are unions of their own bit and every more severe one; the *_level values
/// are the single bits the operations test. Any combination of the four bits is accepted.
/// </summary>
public enum LogLevel
{
    debug = 15,
    info = 7,
    warning = 3,
    error = 1,
    debug_level = 8,
    info_level = 4,
    warning_level = 2,
    error_level = 1,
}
