namespace RemotePackage;

/// <summary>
/// The saver of a single-bundle package that is checked by its CRC-32: the CRC is computed while the bytes are
/// written, and a finished file whose CRC matches goes straight to the package's own path, checked. One that does
/// not match goes to its unchecked name, where the usual check finds and removes it.
/// </summary>
internal sealed class CheckedPackageSaver : DiskFileSaver
{
    private readonly string packagePath;
    private readonly uint expectedCrc;

    /// <param name="uncheckedPath">Where an unverified download goes (the package path and the unchecked suffix).</param>
    /// <param name="packagePath">The package's own path in the cache.</param>
    public CheckedPackageSaver(string uncheckedPath, string packagePath, uint expectedCrc) : base(uncheckedPath)
    {
        ComputeCrc = true;
        this.packagePath = packagePath;
        this.expectedCrc = expectedCrc;
    }

    /// <summary>The package's own path in the cache.</summary>
    public string PackagePath => packagePath;

    /// <summary>Whether the last success put a file with the expected CRC at the package's own path.</summary>
    public bool Verified { get; private set; }

    public override void Initialize(bool readCache, out long cacheLength)
    {
        Verified = false;
        base.Initialize(readCache, out cacheLength);
    }

    protected override string ChooseCompletedPath()
    {
        Verified = Crc == expectedCrc;
        if (!Verified)
            return FinalFilePath;
        // An unchecked file an earlier run left behind would otherwise stay for good.
        File.Delete(FinalFilePath);
        return packagePath;
    }
}
