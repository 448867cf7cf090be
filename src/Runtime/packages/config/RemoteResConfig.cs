using Engine;
using System.Collections.ObjectModel;
using System.Text;

namespace RemotePackage;

/// <summary>
/// The content server's package configuration, the file "ABConfig.bytes": the package list, every bundle path's
/// package and the tree of named package groups. Built once, then only read; it carries no lock.
/// </summary>
/// <remarks>
/// File layout, little-endian; strings are a 7-bit variable-length UTF-8 byte count followed by the bytes:
/// u16 map count, u16 package count N, N package records (kind byte 0 single / 1 packed, path, u32 crc, i32 size,
/// i32 priority, and for kind 1 an u16 bundle count and the bundle paths), u16 group count, the group records
/// (name, i32 package count, u16 package indexes, i32 child count, child records).
/// </remarks>
public class RemoteResConfig
{
    internal Dictionary<string, PackageInfo>? packageMap;
    internal List<PackageInfo>? packageList;
    private ReadOnlyDictionary<string, PackageInfo>? packageMapView;
    private ReadOnlyCollection<PackageInfo>? packageListView;

    /// <summary>The top-level groups.</summary>
    public List<PackageGroupInfo> Children { get; private set; } = new();

    /// <summary>Every bundle path to its package; null until a configuration was read or a package added.</summary>
    public IReadOnlyDictionary<string, PackageInfo>? PackageMap => packageMapView;

    /// <summary>All packages in file order (Id = position); null until a configuration was read or a package added.</summary>
    public IReadOnlyList<PackageInfo>? PackageList => packageListView;

    public static RemoteResConfig From(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var stream = new MemoryStream(bytes, writable: false);
        return From(stream);
    }

    /// <summary>Reads a configuration from the stream's current position; the stream stays open.</summary>
    /// <exception cref="InvalidDataException">The data is truncated or malformed.</exception>
    public static RemoteResConfig From(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var config = new RemoteResConfig();
        using var reader = new BinaryReader(stream, new UTF8Encoding(false), leaveOpen: true);
        config.Deseiralize(reader);
        return config;
    }

    /// <summary>Reads the configuration file at <paramref name="path"/>.</summary>
    public static RemoteResConfig FromFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return From(stream);
    }

    /// <summary>
    /// Reads the file into this configuration, replacing its packages and groups. A truncated or malformed file
    /// throws <see cref="InvalidDataException"/> and leaves this configuration as it was.
    /// </summary>
    public void Deseiralize(BinaryReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        try
        {
            ReadAll(reader);
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("ABConfig.bytes is truncated" + At(reader), e);
        }
        catch (FormatException e)
        {
            throw new InvalidDataException("ABConfig.bytes has a malformed string length" + At(reader), e);
        }
        catch (IOException e)
        {
            throw new InvalidDataException("ABConfig.bytes could not be read" + At(reader) + ": " + e.Message, e);
        }
    }

    /// <summary>The file as bytes.</summary>
    public byte[] ToBytes()
    {
        using var stream = new MemoryStream();
        ToStream(stream);
        return stream.ToArray();
    }

    /// <summary>Writes the file to the stream. Nothing is written when the configuration does not fit the format.</summary>
    /// <exception cref="InvalidOperationException">A count exceeds its 16-bit field, or a group refers to a package
    /// that is not in the list ("未找到package索引").</exception>
    public void ToStream(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream, nameof(stream));
        using var writer = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);
        Serialize(writer);
        writer.Flush();
    }

    /// <summary>
    /// Writes the file to <paramref name="path"/> through a temporary file moved into place, so a failed write
    /// leaves any previous file untouched.
    /// </summary>
    public void ToFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        byte[] bytes = ToBytes();
        string full = System.IO.Path.GetFullPath(path);
        string? dir = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        string temp = TemporaryFile.Beside(full);
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Writes the file. The whole configuration is checked first, so a refusal writes nothing.</summary>
    public void Serialize(BinaryWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        var index = BuildIndex();
        int mapCount = packageMap?.Count ?? 0;
        int packageCount = packageList?.Count ?? 0;
        CheckU16(mapCount, "bundle paths");
        CheckU16(packageCount, "packages");
        CheckU16(Children.Count, "top-level groups");
        if (packageList != null)
        {
            foreach (var package in packageList)
            {
                if (package == null)
                    throw new InvalidOperationException("the package list holds a null package");
                if (package is not SingleABPackageInfo and not MultiABPackageInfo)
                    throw new InvalidOperationException($"package \"{package.Path}\" is of a kind the file cannot hold");
                package.ValidateForWrite();
            }
        }
        foreach (var group in Children)
            group.Validate(index, 0);

        writer.Write((ushort)mapCount);
        writer.Write((ushort)packageCount);
        if (packageList != null)
        {
            foreach (var package in packageList)
            {
                writer.Write(package is MultiABPackageInfo ? (byte)1 : (byte)0);
                package.Serialize(writer);
            }
        }
        writer.Write((ushort)Children.Count);
        foreach (var group in Children)
            group.Write(writer, index);
    }

    /// <summary>A diagnostic text dump in a JSON-like shape; not meant to be read back.</summary>
    public override string ToString()
    {
        var index = BuildIndex();
        var text = new StringBuilder();
        text.Append("{\n");
        text.Append("\t\"packageMap\":[\n");
        if (packageList != null)
        {
            for (int i = 0; i < packageList.Count; i++)
            {
                var package = packageList[i];
                int kind = package is MultiABPackageInfo ? 1 : 0;
                text.Append("\t\t{\n");
                text.Append("\t\t\t\"index\":\"").Append(i).Append("\",\n");
                text.Append("\t\t\t\"type\":\"").Append(kind).Append("\",\n");
                text.Append("\t\t\t\"typeName\":\"").Append(package.GetType().Name).Append("\",\n");
                package.Serialize(text, "\t\t\t");
                text.Append(i < packageList.Count - 1 ? "\t\t},\n" : "\t\t}\n");
            }
        }
        text.Append("\t],\n");
        text.Append("\t\"Children\":{\n");
        for (int i = 0; i < Children.Count; i++)
        {
            var group = Children[i];
            text.Append("\t\t\"").Append(group.Name).Append("\":{\n");
            group.Dump(text, "\t\t\t", index);
            text.Append(i < Children.Count - 1 ? "\t\t},\n" : "\t\t}\n");
        }
        text.Append("\t}\n");
        text.Append('}');
        return text.ToString();
    }

    /// <summary>
    /// Appends a package and maps each of its bundle paths to it. A bundle path already mapped keeps its first
    /// package and logs "AB包名字重复:{0}". <see cref="PackageInfo.Id"/> is not assigned here.
    /// </summary>
    public PackageInfo AddRemotePackage(PackageInfo packageInfo)
    {
        ArgumentNullException.ThrowIfNull(packageInfo);
        if (packageList == null)
            SetPackages(new List<PackageInfo>(), packageMap ?? new Dictionary<string, PackageInfo>(StringComparer.Ordinal));
        else if (packageMap == null)
            SetPackages(packageList, new Dictionary<string, PackageInfo>(StringComparer.Ordinal));
        packageList!.Add(packageInfo);
        for (int i = 0; i < packageInfo.AbCount; i++)
        {
            string abPath = packageInfo.GetAbPathByIndex(i);
            if (!packageMap!.TryAdd(abPath, packageInfo))
                Engine.Debug.LogError(string.Format("AB包名字重复:{0}", abPath));
        }
        return packageInfo;
    }

    /// <summary>The package providing that bundle path, or null.</summary>
    public PackageInfo? GetRemotePackageByABName(string abName)
    {
        if (packageMap == null || abName == null)
            return null;
        return packageMap.TryGetValue(abName, out var package) ? package : null;
    }

    /// <summary>The package at that position of the list, or null.</summary>
    public PackageInfo? GetRemotePackage(ushort index)
    {
        var list = packageList;
        return list != null && index < list.Count ? list[index] : null;
    }

    /// <summary>Appends a top-level group with that name and returns it (names are not checked for repeats).</summary>
    public PackageGroupInfo AddGroup(string name)
    {
        var group = new PackageGroupInfo(this, name);
        Children.Add(group);
        return group;
    }

    /// <summary>Removes every top-level group with exactly that name.</summary>
    public void RemoveGroup(string name) => Children.RemoveAll(g => string.Equals(g.Name, name, StringComparison.Ordinal));

    /// <summary>The first top-level group with exactly that name, or null.</summary>
    public PackageGroupInfo? GetGroup(string name) =>
        Children.Find(g => string.Equals(g.Name, name, StringComparison.Ordinal));

    /// <summary>Position of each package in the list, by reference; the first position wins for a repeated object.</summary>
    internal Dictionary<PackageInfo, int> BuildIndex()
    {
        var list = packageList;
        var index = new Dictionary<PackageInfo, int>(list?.Count ?? 0, ReferenceEqualityComparer.Instance);
        if (list != null)
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] != null)
                    index.TryAdd(list[i], i);
            }
        }
        return index;
    }

    internal static InvalidDataException Corrupt(BinaryReader reader, string what) =>
        new("ABConfig.bytes is malformed: " + what + At(reader));

    private void ReadAll(BinaryReader reader)
    {
        int mapCount = reader.ReadUInt16();
        var map = new Dictionary<string, PackageInfo>(mapCount, StringComparer.Ordinal);
        int packageCount = reader.ReadUInt16();
        var list = new List<PackageInfo>(packageCount);
        for (int i = 0; i < packageCount; i++)
        {
            byte kind = reader.ReadByte();
            PackageInfo package = kind switch
            {
                0 => new SingleABPackageInfo(),
                1 => new MultiABPackageInfo(),
                _ => throw Corrupt(reader, $"package {i} has the unknown kind {kind}"),
            };
            package.Id = i;
            package.Deseiralize(reader);
            list.Add(package);
            for (int j = 0; j < package.AbCount; j++)
            {
                string abPath = package.GetAbPathByIndex(j);
                if (!map.TryAdd(abPath, package))
                    throw Corrupt(reader, $"bundle path \"{abPath}\" is listed twice");
            }
        }
        int groupCount = reader.ReadUInt16();
        var children = new List<PackageGroupInfo>(groupCount);
        for (int i = 0; i < groupCount; i++)
        {
            var group = new PackageGroupInfo(this);
            group.Read(reader, list, 0);
            children.Add(group);
        }
        // Only a complete read replaces what this configuration held.
        SetPackages(list, map);
        Children = children;
    }

    private void SetPackages(List<PackageInfo> list, Dictionary<string, PackageInfo> map)
    {
        packageList = list;
        packageMap = map;
        packageListView = list.AsReadOnly();
        packageMapView = new ReadOnlyDictionary<string, PackageInfo>(map);
    }

    private static void CheckU16(int count, string what)
    {
        if (count > ushort.MaxValue)
            throw new InvalidOperationException(
                $"ABConfig.bytes holds at most {ushort.MaxValue} {what}; this configuration has {count}");
    }

    private static string At(BinaryReader reader)
    {
        try
        {
            return reader.BaseStream.CanSeek ? " at offset " + reader.BaseStream.Position : string.Empty;
        }
        catch (ObjectDisposedException)
        {
            return string.Empty;
        }
    }
}
