/*
 * Extends the base package record with a list of bundle paths, in a binary form that is read back
 * and a text dump. The binary reader and writer must keep the same order: base fields, a 16-bit
 * count, then that many strings.
 */
using System.Text;

namespace RemotePackage;

/// <summary>A packed package holding several asset bundles, unpacked after download.</summary>
public class MultiABPackageInfo : PackageInfo
{
    private string[] ablist = Array.Empty<string>();

    /// <summary>The bundle paths inside the package; never null (null stores an empty list).</summary>
    public string[] AbList
    {
        get => ablist;
        // Keeps the caller's array itself, not a copy; null elements pass here and are caught only
        // by ValidateForWrite.
        set => ablist = value ?? Array.Empty<string>();
    }

    public override int AbCount => ablist.Length;

    public override bool Packed => true;

    public override string GetAbPathByIndex(int index) => ablist[index];

    public override void Serialize(BinaryWriter writer)
    {
        base.Serialize(writer);
        // Without checked, 65,536 paths would wrap to a count of 0 and the reader would leave the
        // strings unread.
        writer.Write(checked((ushort)ablist.Length));
        foreach (string abPath in ablist)
            writer.Write(abPath);
    }

    public override void Serialize(StringBuilder writer, string tabStr)
    {
        writer.Append(tabStr).Append("\"AbList\":[\n");
        for (int i = 0; i < ablist.Length; i++)
        {
            writer.Append(tabStr).Append('\t').Append('"').Append(ablist[i]).Append('"');
            writer.Append(i < ablist.Length - 1 ? ",\n" : "\n");
        }
        // The trailing comma is needed because the base's lines follow the list here.
        writer.Append(tabStr).Append("],\n");
        base.Serialize(writer, tabStr);
    }

    public override void Deseiralize(BinaryReader reader)
    {
        base.Deseiralize(reader);
        int count = reader.ReadUInt16();
        var list = new string[count];
        for (int i = 0; i < count; i++)
            list[i] = reader.ReadString();
        // Assigned only once filled, so a read failing midway keeps the former list.
        ablist = list;
    }

    internal override void ValidateForWrite()
    {
        base.ValidateForWrite();
        if (ablist.Length > ushort.MaxValue)
            throw new InvalidOperationException(
                $"packed package \"{Path}\" lists {ablist.Length} bundles; the file holds at most {ushort.MaxValue}");
        foreach (string abPath in ablist)
        {
            if (abPath == null)
                throw new InvalidOperationException($"packed package \"{Path}\" lists a null bundle path");
        }
    }
}
