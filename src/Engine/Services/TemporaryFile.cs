namespace Engine;

/// <summary>
/// The name of the temporary file a whole-file write goes through before its rename: beside the target, and unique
/// to the process and thread, so no two writers of one file ever write into the same temporary file.
/// </summary>
public static class TemporaryFile
{
    public const string Suffix = ".tmp";

    /// <summary>"<paramref name="path"/>.PID-THREAD" and <paramref name="suffix"/>.</summary>
    public static string Beside(string path, string suffix = Suffix) =>
        $"{path}.{Environment.ProcessId}-{Environment.CurrentManagedThreadId}{suffix}";
}
