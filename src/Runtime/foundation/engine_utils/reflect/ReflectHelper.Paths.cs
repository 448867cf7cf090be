using System.Collections;
using System.Globalization;
using System.Reflection;

namespace Engine.Orin;

public static partial class ReflectHelper
{
    private const BindingFlags InstanceMembers = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>One step of a member path: a member name, or an element index.</summary>
    public readonly struct PathSegment
    {
        public PathSegment(string name, bool isArray, int index)
        {
            Name = name;
            IsArray = isArray;
            Index = index;
        }

        public string Name { get; }

        public bool IsArray { get; }

        public int Index { get; }

        public override string ToString() => IsArray ? "[" + Index.ToString(CultureInfo.InvariantCulture) + "]" : Name;
    }

    /// <summary>
    /// The type reached along <paramref name="path"/> ("a.b[2].c"; with <paramref name="orinSerializePath"/> also the
    /// engine's "list.Array.data[2]" form); null when a member is missing or the path does not parse.
    /// </summary>
    public static Type? GetTypeByPath(Type type, string path, bool orinSerializePath = true)
    {
        ArgumentNullException.ThrowIfNull(type);
        var segments = ParsePath(path, orinSerializePath);
        if (segments == null)
            return null;
        Type? current = type;
        foreach (var segment in segments)
        {
            current = segment.IsArray ? GetArrayOrListElementType(current) : MemberType(current, segment.Name);
            if (current == null)
                return null;
        }
        return current;
    }

    /// <summary>
    /// The field that the engine's serialised-property path names ("list.Array.data[3].name"): the last field
    /// passed, or null when a field or a closing bracket is missing.
    /// </summary>
    public static FieldInfo? GetFieldInfoByPath(Type type, string path)
    {
        ArgumentNullException.ThrowIfNull(type);
        FieldInfo? field = null;
        Type? current = type;
        var rest = path ?? string.Empty;
        while (rest.Length > 0)
        {
            if (current == null)
                return null;
            if (IsArrayOrList(current))
            {
                // "Array.data[3]" and the dot after it stand for one element.
                int close = rest.IndexOf(']');
                if (close < 0)
                    return null;
                rest = close + 2 <= rest.Length ? rest[(close + 2)..] : string.Empty;
                current = GetArrayOrListElementType(current);
                continue;
            }
            int dot = rest.IndexOf('.');
            var name = dot < 0 ? rest : rest[..dot];
            rest = dot < 0 ? string.Empty : rest[(dot + 1)..];
            field = FindField(current, name);
            if (field == null)
                return null;
            current = field.FieldType;
        }
        return field;
    }

    /// <summary>
    /// The value along <paramref name="path"/>: members are fields, else readable properties, searched from the
    /// run-time type up; an index takes a list or array element. Null when anything on the way is missing or null.
    /// </summary>
    public static object? GetValueByPath(object? obj, string path, bool orinSerializePath = true)
    {
        if (obj == null)
            return null;
        if (string.IsNullOrEmpty(path))
            return obj;
        var segments = ParsePath(path, orinSerializePath);
        if (segments == null)
            return null;
        object? current = obj;
        foreach (var segment in segments)
        {
            current = GetSegmentValue(current!, segment);
            if (current == null)
                return null;
        }
        return current;
    }

    /// <summary>
    /// Stores <paramref name="value"/> at the end of <paramref name="path"/>; true when it was stored. A member that
    /// cannot be written, an index outside the range, a missing member or a null on the way give false. Value types
    /// on the path (a structure field "pos.x") are written back into their holders.
    /// </summary>
    public static bool SetValueByPath(object? obj, string path, object? value, bool orinSerializePath = true)
    {
        if (obj == null || string.IsNullOrEmpty(path))
            return false;
        var segments = ParsePath(path, orinSerializePath);
        if (segments == null || segments.Count == 0)
            return false;
        var holders = new object[segments.Count];
        holders[0] = obj;
        for (int i = 0; i < segments.Count - 1; i++)
        {
            var next = GetSegmentValue(holders[i], segments[i]);
            if (next == null)
                return false;
            holders[i + 1] = next;
        }
        if (!SetSegmentValue(holders[^1], segments[^1], value))
            return false;
        // A value-type holder was read as a boxed copy: store each changed copy back into the one above it.
        for (int i = segments.Count - 2; i >= 0 && holders[i + 1].GetType().IsValueType; i--)
        {
            if (!SetSegmentValue(holders[i], segments[i], holders[i + 1]))
                return false;
        }
        return true;
    }

    private static object? GetSegmentValue(object holder, PathSegment segment)
    {
        if (segment.IsArray)
        {
            if (holder is not IList list || segment.Index < 0 || segment.Index >= list.Count)
                return null;
            return list[segment.Index];
        }
        var type = holder.GetType();
        var field = FindField(type, segment.Name);
        if (field != null)
            return field.GetValue(holder);
        var property = FindProperty(type, segment.Name);
        return property != null && property.CanRead ? property.GetValue(holder) : null;
    }

    private static bool SetSegmentValue(object holder, PathSegment segment, object? value)
    {
        if (segment.IsArray)
        {
            if (holder is not IList list || segment.Index < 0 || segment.Index >= list.Count)
                return false;
            list[segment.Index] = value;
            return true;
        }
        var type = holder.GetType();
        var field = FindField(type, segment.Name);
        if (field != null)
        {
            field.SetValue(holder, value);
            return true;
        }
        var property = FindProperty(type, segment.Name);
        if (property == null || !property.CanWrite)
            return false;
        property.SetValue(holder, value);
        return true;
    }

    private static Type? MemberType(Type type, string name)
    {
        var field = FindField(type, name);
        if (field != null)
            return field.FieldType;
        return FindProperty(type, name)?.PropertyType;
    }

    private static FieldInfo? FindField(Type type, string name)
    {
        for (Type? t = type; t != null; t = t.BaseType)
        {
            var field = t.GetField(name, InstanceMembers);
            if (field != null)
                return field;
        }
        return null;
    }

    // Indexers share the name "Item" with nothing a path can reach, so only plain properties count.
    private static PropertyInfo? FindProperty(Type type, string name)
    {
        for (Type? t = type; t != null; t = t.BaseType)
        {
            foreach (var property in t.GetProperties(InstanceMembers))
            {
                if (property.Name == name && property.GetIndexParameters().Length == 0)
                    return property;
            }
        }
        return null;
    }

    /// <summary>The segments of a path, or null when it does not parse (empty, an empty name, a bad index).</summary>
    private static List<PathSegment>? ParsePath(string? path, bool orinSerializePath)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        if (orinSerializePath)
            path = path.Replace(".Array.data[", "[", StringComparison.Ordinal);
        var names = path.Split('.');
        var segments = new List<PathSegment>(names.Length + 1);
        for (int i = 0; i < names.Length; i++)
        {
            var name = names[i];
            if (name.Length == 0)
            {
                // "a.b." reads as "a.b"; an empty name anywhere else is a broken path.
                if (i == names.Length - 1 && i > 0)
                    break;
                return null;
            }
            int open = name.IndexOf('[');
            if (name[^1] == ']' && open >= 0)
            {
                var digits = name.AsSpan(open + 1, name.Length - open - 2);
                if (!int.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int index))
                    return null;
                // "[2]" without a member name before it is a broken path.
                if (open == 0)
                    return null;
                segments.Add(new PathSegment(name[..open], false, -1));
                segments.Add(new PathSegment(string.Empty, true, index));
                continue;
            }
            segments.Add(new PathSegment(name, false, -1));
        }
        return segments;
    }
}
