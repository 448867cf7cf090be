namespace RemotePackage;

/// <summary>Writes and reads the packs of packed packages.</summary>
public interface IPackagePacker
{
    /// <summary>Writes a pack of the files (entry name inside the pack, path of the source file) to <paramref name="output"/>.</summary>
    void Pack(IList<KeyValuePair<string, string>> files, Stream output);

    /// <summary>
    /// Writes every entry to <paramref name="outputDir"/> + "/" + its name, creating folders, and appends each
    /// name, in pack order, to <paramref name="outputFiles"/>. An entry name that is absolute, has a ".." segment
    /// or would land outside the folder fails the whole unpacking (<see cref="InvalidDataException"/>).
    /// </summary>
    void Unpack(Stream input, string outputDir, List<string> outputFiles);
}

/// <summary>Where the entries of a pack may go: names come from a downloaded file.</summary>
internal static class PackEntryPath
{
    internal static string Resolve(string outputDir, string? entryName)
    {
        if (!PackageUtils.TryGetPathUnder(outputDir, entryName, out string full))
            throw new InvalidDataException("pack entry name outside the output folder: \"" + entryName + "\"");
        return full;
    }

    internal static void CreateFolderOf(string path)
    {
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
    }
}
