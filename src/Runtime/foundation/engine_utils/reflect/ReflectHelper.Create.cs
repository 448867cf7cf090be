using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;

namespace Engine.Orin;

public static partial class ReflectHelper
{
    /// <summary>A data asset is created through the engine; any other type with its parameterless constructor.</summary>
    public static object? Create(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (typeof(ScriptableObject).IsAssignableFrom(type))
            return ScriptableObject.CreateInstance(type);
        return Activator.CreateInstance(type);
    }

    public static T Create<T>() => (T)Create(typeof(T))!;

    /// <summary>
    /// A shallow copy: engine objects are instantiated by the engine (data assets are refused), any other object is
    /// a new instance of its type with every field not marked as not serialised copied by value.
    /// </summary>
    public static object? Clone(object? src)
    {
        switch (src)
        {
            case null:
                return null;
            case ScriptableObject:
                Debug.LogException(new NotSupportedException("ScriptableObject not support clone instance."));
                return null;
            case EngineObject engineObject:
                return EngineObject.Instantiate(engineObject);
        }
        var type = src.GetType();
        var copy = Activator.CreateInstance(type)!;
        for (var t = type; t != null; t = t.BaseType)
        {
            foreach (var field in t.GetFields(InstanceMembers))
            {
                if (!field.IsDefined(typeof(NonSerializedAttribute), false))
                    field.SetValue(copy, field.GetValue(src));
            }
        }
        return copy;
    }

    /// <summary>
    /// Fills the public fields and writable properties of <paramref name="obj"/> from a map of texts to values (a
    /// member named with a trailing "_" takes the key without it); nested maps fill structures, classes, lists (keys "0", "1", …)
    /// and dictionaries. Keys without a member are ignored.
    /// </summary>
    public static bool CreateByMap(object? obj, object? datas)
    {
        if (obj == null || datas == null)
            return false;
        if (datas is not IDictionary<string, object?> map)
        {
            Debug.LogException(new ArgumentException("Field value type does not match Map<string, object>."));
            return false;
        }
        var type = obj.GetType();
        var fields = IndexMembers(type.GetFields(BindingFlags.Instance | BindingFlags.Public), f => f.Name);
        var properties = IndexMembers(
            Array.FindAll(type.GetProperties(BindingFlags.Instance | BindingFlags.Public), p => p.CanWrite && p.GetIndexParameters().Length == 0),
            p => p.Name);
        foreach (var (key, data) in map)
        {
            if (fields.TryGetValue(key, out var field))
            {
                if (TryGetMemberValue(field.FieldType, data, out var value))
                    field.SetValue(obj, value);
            }
            else if (properties.TryGetValue(key, out var property))
            {
                if (TryGetMemberValue(property.PropertyType, data, out var value))
                    property.SetValue(obj, value);
            }
        }
        return true;
    }

    public static bool CreateByMap<T>(T obj, object? datas) => CreateByMap((object?)obj, datas);

    // Members are found by their names without the trailing "_"; where two meet there ("k" and "k_"), the one whose
    // name has none wins.
    private static Dictionary<string, TMember> IndexMembers<TMember>(TMember[] members, Func<TMember, string> name)
    {
        var index = new Dictionary<string, TMember>(StringComparer.Ordinal);
        foreach (var member in members)
        {
            var full = name(member);
            var trimmed = full.TrimEnd('_');
            if (trimmed.Length == full.Length)
                index[trimmed] = member;
            else
                index.TryAdd(trimmed, member);
        }
        return index;
    }

    /// <summary>Converts a data value to <paramref name="memberType"/>; false (reported) when it cannot be.</summary>
    private static bool TryGetMemberValue(Type memberType, object? data, out object? value)
    {
        value = null;
        if (data == null)
        {
            if (memberType.IsValueType)
                value = Activator.CreateInstance(memberType);
            return true;
        }
        // A value that already fits is taken as it is: texts, lists and maps are not classes to fill.
        if (memberType.IsInstanceOfType(data))
        {
            value = data;
            return true;
        }
        var target = Nullable.GetUnderlyingType(memberType) ?? memberType;
        if (IsList(target))
            return TryFillList(target, data, out value);
        if (IsDictionary(target))
            return TryFillDictionary(target, data, out value);
        if (target == typeof(string) || target.IsEnum || target.IsPrimitive || target == typeof(decimal))
        {
            value = ConvertScalar(target, data);
            return true;
        }
        if (data is IDictionary<string, object?> map && (IsStruct(target) || target.IsClass) && !target.IsAbstract)
        {
            var instance = Activator.CreateInstance(target)!;
            CreateByMap(instance, map);
            value = instance;
            return true;
        }
        ReportUnsupported(data);
        return false;
    }

    private static bool AsMap(object data, [NotNullWhen(true)] out IDictionary<string, object?>? map)
    {
        map = data as IDictionary<string, object?>;
        if (map == null)
            ReportUnsupported(data);
        return map != null;
    }

    private static void ReportUnsupported(object data) =>
        Debug.LogException(new ArgumentException("Unsupported data type: " + data.GetType()));

    private static bool TryFillList(Type listType, object data, out object? value)
    {
        value = null;
        if (!AsMap(data, out var map))
            return false;
        var elementType = listType.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(listType, map.Count)!;
        for (int i = 0; i < map.Count; i++)
        {
            if (!map.TryGetValue(i.ToString(CultureInfo.InvariantCulture), out var item))
            {
                Debug.LogException(new KeyNotFoundException("Failed to fill List, because the data can not find the " + i + " index"));
                return false;
            }
            if (!TryGetMemberValue(elementType, item, out var element))
                return false;
            list.Add(element);
        }
        value = list;
        return true;
    }

    private static bool TryFillDictionary(Type dictionaryType, object data, out object? value)
    {
        value = null;
        if (!AsMap(data, out var map))
            return false;
        var arguments = dictionaryType.GetGenericArguments();
        var dictionary = (IDictionary)Activator.CreateInstance(dictionaryType)!;
        foreach (var (key, item) in map)
        {
            if (!TryGetMemberValue(arguments[1], item, out var element))
                return false;
            dictionary[ConvertScalar(arguments[0], key)!] = element;
        }
        value = dictionary;
        return true;
    }

    private static bool IsDictionary(Type type) =>
        type.IsGenericType && !type.IsGenericTypeDefinition && type.GetGenericTypeDefinition() == typeof(Dictionary<,>);

    private static object? ConvertScalar(Type type, object data)
    {
        if (!type.IsEnum)
            return Convert.ChangeType(data, type, CultureInfo.InvariantCulture);
        return data is string text
            ? Enum.Parse(type, text)
            : Enum.ToObject(type, Convert.ChangeType(data, Enum.GetUnderlyingType(type), CultureInfo.InvariantCulture));
    }
}
