namespace BundleBuilder;

/// <summary>Writes the package configuration ("ABConfig.bytes") once all bundles are built.</summary>
public interface IPackageConfigWriter
{
    void Write(BuildResult result);
}
