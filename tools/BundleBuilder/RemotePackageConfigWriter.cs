using RemotePackage;

namespace BundleBuilder;

/// <summary>
/// Writes "ABConfig.bytes" for the remote package manager: one single-bundle package per built bundle (the
/// manifest bundle is fetched on its own and is not a package), all in one group.
/// </summary>
public sealed class RemotePackageConfigWriter : IPackageConfigWriter
{
    /// <summary>Where the file goes; null puts it beside the bundles.</summary>
    public string? OutputPath { get; init; }

    /// <summary>Name of the one group holding every package.</summary>
    public string GroupName { get; init; } = "all";

    /// <summary>The configuration last written.</summary>
    public RemoteResConfig? Written { get; private set; }

    /// <summary>Where the configuration was last written.</summary>
    public string? WrittenPath { get; private set; }

    public void Write(BuildResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var config = new RemoteResConfig();
        var group = config.AddGroup(GroupName);
        foreach (var bundle in result.Bundles)
        {
            uint crc;
            using (var stream = File.OpenRead(bundle.Path))
                crc = PackageUtils.StreamCrc(stream);
            var package = new SingleABPackageInfo
            {
                Path = bundle.Name,
                Size = checked((int)bundle.Size),
                Crc = crc,
            };
            config.AddRemotePackage(package);
            group.AbList.Add(package);
        }
        string path = OutputPath ?? Path.Combine(result.OutputFolder, PackageManager.CONFIG_NAME);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        config.ToFile(path);
        Written = config;
        WrittenPath = path;
    }
}
