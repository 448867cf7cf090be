namespace RemotePackage;

/// <summary>
/// A named set of packages downloaded together, with sub-groups. Only the surface the package manager uses so
/// far (building from the configuration, naming, lookup of sub-groups, stop); content, progress and downloading
/// come with the package groups.
/// </summary>
public class PackageGroup
{
    private readonly List<PackageGroup> children = new();

    public PackageGroup(PackageGroupInfo config)
    {
        ArgumentNullException.ThrowIfNull(config);
        Name = config.Name;
        foreach (var child in config.Children)
            children.Add(new PackageGroup(child));
    }

    public string Name { get; set; }

    /// <summary>Download order by package priority.</summary>
    public bool SortPriority { get; set; }

    public IReadOnlyList<PackageGroup> Children => children;

    /// <summary>The first child named <paramref name="name"/>, or null.</summary>
    public PackageGroup? GetGroup(string name) =>
        children.Find(g => string.Equals(g.Name, name, StringComparison.Ordinal));

    /// <summary>The descendant at a "/"-separated path of child names ("a/b" is child b of child a), or null.</summary>
    public PackageGroup? GetGroupByPath(string groupPath) => PackageManager.FindByPath(groupPath, GetGroup);

    public virtual void Stop()
    {
    }
}
