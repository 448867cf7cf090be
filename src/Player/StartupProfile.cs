using System.Runtime;
using Engine;

namespace Player;

/// <summary>
/// The runtime's record of the methods a start compiles, kept in the temporary cache folder: the next start has them
/// compiled ahead on spare cores while the main thread boots. A missing, stale or unreadable record costs nothing but
/// that head start.
/// </summary>
internal static class StartupProfile
{
    public const string FileName = "Player.jitprofile";

    /// <summary>
    /// Starts recording, after playing back what the last start with <paramref name="dataRoot"/> recorded, on a thread
    /// of its own: the folder's creation and the record's reading cost the main thread nothing.
    /// </summary>
    public static void Start(string? dataRoot)
    {
        var thread = new Thread(() => StartNow(dataRoot)) { IsBackground = true, Name = "start-up profile" };
        thread.Start();
    }

    private static void StartNow(string? dataRoot)
    {
        string folder = Application.TemporaryCachePathOf(new EngineOptions { ProductName = Program.ProductName, DataRoot = dataRoot });
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName);
    }
}
