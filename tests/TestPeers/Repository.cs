namespace TestPeers;

/// <summary>The checkout these tests were built from.</summary>
public static class Repository
{
    /// <summary>The folder of the solution, run.sh and README.md, found upwards from the test's output.</summary>
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("no GameClient.slnx above " + AppContext.BaseDirectory);
    }
}
