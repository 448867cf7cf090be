using System.Text;

namespace RemotePackage;

/// <summary>One node of the tree of named package groups; its packages are references into the configuration's list.</summary>
public class PackageGroupInfo
{
    // Deeper trees are refused on read: the reader recurses, and a hostile file must not exhaust the stack.
    internal const int MaxDepth = 256;

    internal readonly RemoteResConfig rootConfig;

    public PackageGroupInfo(RemoteResConfig rootConfig, string name = "")
    {
        ArgumentNullException.ThrowIfNull(rootConfig);
        this.rootConfig = rootConfig;
        Name = name;
    }

    /// <summary>The configuration this group belongs to.</summary>
    public RemoteResConfig RootConfig => rootConfig;

    public string Name { get; set; }

    /// <summary>The packages of this group (a package may be in several groups).</summary>
    public List<PackageInfo> AbList { get; } = new();

    public List<PackageGroupInfo> Children { get; } = new();

    /// <summary>Appends a child group with that name and returns it.</summary>
    public PackageGroupInfo AddGroup(string name)
    {
        var group = new PackageGroupInfo(rootConfig, name);
        Children.Add(group);
        return group;
    }

    /// <summary>Removes every child with exactly that name.</summary>
    public void RemoveGroup(string name) => Children.RemoveAll(g => string.Equals(g.Name, name, StringComparison.Ordinal));

    /// <summary>The first child with exactly that name, or null.</summary>
    public PackageGroupInfo? GetGroup(string name) =>
        Children.Find(g => string.Equals(g.Name, name, StringComparison.Ordinal));

    /// <summary>Writes the group record; a package missing from the configuration's list fails before anything is written.</summary>
    public void Serialize(BinaryWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        var index = rootConfig.BuildIndex();
        Validate(index, 0);
        Write(writer, index);
    }

    /// <summary>Appends the group's lines of the text dump, each line indented by <paramref name="tabStr"/>.</summary>
    public void Serialize(StringBuilder writer, string tabStr) => Dump(writer, tabStr, rootConfig.BuildIndex());

    /// <summary>Reads a group record whose package indexes refer to the configuration's current list.</summary>
    public void Deseiralize(BinaryReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var list = rootConfig.packageList ?? new List<PackageInfo>();
        Read(reader, list, 0);
    }

    internal void Read(BinaryReader reader, List<PackageInfo> packages, int depth)
    {
        if (depth >= MaxDepth)
            throw RemoteResConfig.Corrupt(reader, $"package groups nested deeper than {MaxDepth}");
        Name = reader.ReadString();
        int count = reader.ReadInt32();
        if (count < 0)
            throw RemoteResConfig.Corrupt(reader, $"group \"{Name}\" has a negative package count {count}");
        AbList.Clear();
        AbList.Capacity = Math.Min(count, 4096);
        for (int i = 0; i < count; i++)
        {
            int idx = reader.ReadUInt16();
            if (idx >= packages.Count)
                throw RemoteResConfig.Corrupt(reader,
                    $"group \"{Name}\" refers to package {idx}, but the file has {packages.Count} packages");
            AbList.Add(packages[idx]);
        }
        int childCount = reader.ReadInt32();
        if (childCount < 0)
            throw RemoteResConfig.Corrupt(reader, $"group \"{Name}\" has a negative child count {childCount}");
        Children.Clear();
        Children.Capacity = Math.Min(childCount, 4096);
        for (int i = 0; i < childCount; i++)
        {
            var child = new PackageGroupInfo(rootConfig);
            child.Read(reader, packages, depth + 1);
            Children.Add(child);
        }
    }

    internal void Validate(Dictionary<PackageInfo, int> index, int depth)
    {
        if (Name == null)
            throw new InvalidOperationException("a package group has no name");
        if (depth >= MaxDepth)
            throw new InvalidOperationException($"package groups nested deeper than {MaxDepth}");
        foreach (var package in AbList)
        {
            if (package == null || !index.ContainsKey(package))
                throw new InvalidOperationException("未找到package索引");
        }
        foreach (var child in Children)
            child.Validate(index, depth + 1);
    }

    internal void Write(BinaryWriter writer, Dictionary<PackageInfo, int> index)
    {
        writer.Write(Name);
        writer.Write(AbList.Count);
        foreach (var package in AbList)
            writer.Write((ushort)IndexOf(index, package));
        writer.Write(Children.Count);
        foreach (var child in Children)
            child.Write(writer, index);
    }

    internal void Dump(StringBuilder writer, string tabStr, Dictionary<PackageInfo, int> index)
    {
        string inner = tabStr + "\t";
        writer.Append(tabStr).Append("\"Name\":\"").Append(Name).Append("\",\n");
        writer.Append(tabStr).Append("\"AbList\":[\n");
        for (int i = 0; i < AbList.Count; i++)
        {
            var package = AbList[i];
            int idx = IndexOf(index, package);
            writer.Append(inner).Append("{\n");
            writer.Append(inner).Append("\t\"idx\":").Append(idx).Append(",\n");
            writer.Append(inner).Append("\t\"path\":\"").Append(package.Path).Append("\"\n");
            writer.Append(inner).Append(i < AbList.Count - 1 ? "},\n" : "}\n");
        }
        writer.Append(tabStr).Append("],\n");
        writer.Append(tabStr).Append("\"Children\":{\n");
        for (int i = 0; i < Children.Count; i++)
        {
            Children[i].Dump(writer, inner, index);
            // A child has no braces of its own: separate siblings after the close of the previous one's children.
            if (i < Children.Count - 1)
                writer.Insert(writer.Length - 1, ',');
        }
        writer.Append(tabStr).Append("}\n");
    }

    private static int IndexOf(Dictionary<PackageInfo, int> index, PackageInfo? package)
    {
        if (package == null || !index.TryGetValue(package, out int idx))
            throw new InvalidOperationException("未找到package索引");
        return idx;
    }
}
