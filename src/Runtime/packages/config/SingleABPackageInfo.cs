namespace RemotePackage;

/// <summary>A package that is exactly one asset bundle, whose path is the package's own.</summary>
public class SingleABPackageInfo : PackageInfo
{
    public override int AbCount => 1;

    public override bool Packed => false;

    public override string GetAbPathByIndex(int index) => Path;
}
