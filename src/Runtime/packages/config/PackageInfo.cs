using System.Text;

namespace RemotePackage;

/// <summary>One downloadable file on the content server: a single asset bundle or a packed file of several.</summary>
public abstract class PackageInfo
{
    /// <summary>Position in the configuration's package list; set by the reader, the key of the downloaded flags.</summary>
    public int Id { get; set; }

    /// <summary>Path of the package file relative to the package root on the server and to the local cache folder.
    /// It comes from a downloaded file: check it with <see cref="PackageUtils.TryGetPathUnder"/> before using it on disk.</summary>
    public string Path { get; set; } = string.Empty;

    /// <summary>Length of the package file in bytes.</summary>
    public int Size { get; set; }

    /// <summary>Download order inside a group.</summary>
    public int Priority { get; set; }

    /// <summary>CRC-32 of the package file in the form <see cref="PackageUtils.StreamCrc"/> computes.</summary>
    public uint Crc { get; set; }

    /// <summary>Number of asset-bundle paths the package provides.</summary>
    public abstract int AbCount { get; }

    /// <summary>Whether the package is a packed file that must be unpacked after download.</summary>
    public abstract bool Packed { get; }

    public abstract string GetAbPathByIndex(int index);

    /// <summary>Whether one of the package's bundle paths is exactly <paramref name="abPath"/> (ordinal).</summary>
    public bool ContainsAb(string abPath)
    {
        if (string.IsNullOrEmpty(abPath))
            return false;
        for (int i = 0; i < AbCount; i++)
        {
            if (string.Equals(GetAbPathByIndex(i), abPath, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    /// <summary>Writes the package record after its kind byte.</summary>
    public virtual void Serialize(BinaryWriter writer)
    {
        writer.Write(Path);
        writer.Write(Crc);
        writer.Write(Size);
        writer.Write(Priority);
    }

    /// <summary>Appends the package's lines of the text dump, each line indented by <paramref name="tabStr"/>.</summary>
    public virtual void Serialize(StringBuilder writer, string tabStr)
    {
        writer.Append(tabStr).Append("\"Path\":\"").Append(Path).Append("\",\n");
        writer.Append(tabStr).Append("\"Crc\":\"").Append(Crc).Append("\",\n");
        writer.Append(tabStr).Append("\"Size\":").Append(Size).Append(",\n");
        writer.Append(tabStr).Append("\"Priority\":").Append(Priority).Append('\n');
    }

    /// <summary>Reads the package record that follows its kind byte.</summary>
    public virtual void Deseiralize(BinaryReader reader)
    {
        Path = reader.ReadString();
        Crc = reader.ReadUInt32();
        Size = reader.ReadInt32();
        Priority = reader.ReadInt32();
    }

    /// <summary>Checks what the binary form cannot hold; called before anything is written.</summary>
    internal virtual void ValidateForWrite()
    {
        if (Path == null)
            throw new InvalidOperationException("package " + Id + " has no path");
    }
}
