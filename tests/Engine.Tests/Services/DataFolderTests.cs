namespace Engine.Tests.Services;

/// <summary>The data folder's lock: held by one opener at a time, and let go whenever an open fails.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("data-folder-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void A_second_opener_is_refused_as_in_use_until_the_first_lets_go()
    {
        using (DataFolder.Open(root, "persistent"))
        {
            var e = Assert.Throws<DataFolderException>(() => DataFolder.Open(root, "persistent"));
            Assert.True(e.InUse);
            Assert.Equal($"The data folder '{root}' is in use by another process.", e.Message);
        }
        DataFolder.Open(root, "persistent").Dispose();
    }

    // A subfolder that cannot be made (a file holds its name): refused as unusable, and the lock it had taken is let
    // go, so the next start finds the folder free once the file is gone.
    [Fact]
    public void A_folder_refused_for_a_subfolder_it_cannot_make_is_not_left_locked()
    {
        string blocker = Path.Combine(root, "persistent");
        File.WriteAllText(blocker, "");

        var e = Assert.Throws<DataFolderException>(() => DataFolder.Open(root, "persistent"));
        Assert.False(e.InUse);
        Assert.StartsWith($"The data folder '{root}' cannot be created or written: ", e.Message, StringComparison.Ordinal);

        File.Delete(blocker);
        DataFolder.Open(root, "persistent").Dispose();
        Assert.True(Directory.Exists(blocker));
    }
}
