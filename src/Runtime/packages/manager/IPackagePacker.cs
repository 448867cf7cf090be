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

    /// <summary>
    /// As <see cref="Unpack(Stream, string, List{string})"/>, writing at most <paramref name="maxOutputBytes"/> in
    /// all: a pack that expands further fails with <see cref="InvalidDataException"/>. The package manager unpacks
    /// through this one. The built-in packers stop writing at the limit; a packer that does not override this is
    /// measured only once it has written everything.
    /// </summary>
    void Unpack(Stream input, string outputDir, List<string> outputFiles, long maxOutputBytes)
    {
        Unpack(input, outputDir, outputFiles);
        long written = 0;
        if (Directory.Exists(outputDir))
        {
            foreach (var file in new DirectoryInfo(outputDir).EnumerateFiles("*", SearchOption.AllDirectories))
                written += file.Length;
        }
        if (written > maxOutputBytes)
            throw PackEntryPath.TooLarge(maxOutputBytes);
    }
}

/// <summary>Where the entries of a pack may go, and how much they may write: names and sizes come from a downloaded file.</summary>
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

    internal static InvalidDataException TooLarge(long maxOutputBytes) =>
        new("the pack expands past " + maxOutputBytes + " bytes, the most it may take once unpacked");

    /// <summary>Takes <paramref name="length"/> bytes off what the unpacking may still write, or throws when they do not fit.</summary>
    internal static void Spend(ref long left, long length, long maxOutputBytes)
    {
        if (length > left)
            throw TooLarge(maxOutputBytes);
        left -= length;
    }
}
