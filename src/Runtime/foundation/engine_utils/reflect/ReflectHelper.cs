using System.Reflection;

namespace Engine.Orin;

/// <summary>
/// A registry of every type of every loaded assembly by full name, with sub-type search (generic definitions match
/// their constructions), the saved fields of a type, member paths, defaults, attributes, creation and cloning.
/// </summary>
/// <remarks>The maps are not locked: <see cref="RefreshTypes"/> must not run while another thread reads them.</remarks>
public static partial class ReflectHelper
{
    /// <summary>A registered type and the assembly that defines it.</summary>
    public class TypeData
    {
        public Type type;
        public Assembly assembly;

        public TypeData(Type type, Assembly assembly)
        {
            this.type = type;
            this.assembly = assembly;
        }
    }

    private static readonly Dictionary<string, TypeData> typeMap = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Assembly> assemblyMap = new(StringComparer.Ordinal);

    static ReflectHelper() => RefreshTypes();

    /// <summary>Rebuilds the registry from the assemblies loaded now; the first type of a full name wins.</summary>
    public static void RefreshTypes()
    {
        typeMap.Clear();
        assemblyMap.Clear();
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            var simpleName = asm.GetName().Name ?? string.Empty;
            assemblyMap[simpleName] = asm;
            foreach (var type in LoadableTypes(asm, simpleName))
            {
                var fullName = type.FullName;
                if (fullName != null && !typeMap.ContainsKey(fullName))
                    typeMap.Add(fullName, new TypeData(type, asm));
            }
        }
    }

    // One type whose dependency is missing must not hide the rest of its assembly.
    private static Type[] LoadableTypes(Assembly asm, string simpleName)
    {
        try
        {
            return asm.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            Debug.LogError(string.Format("Failed to load assembly types [{0}]: {1}", simpleName, e));
            return Array.FindAll(e.Types, t => t != null)!;
        }
        catch (Exception e)
        {
            Debug.LogError(string.Format("Failed to load assembly types [{0}]: {1}", simpleName, e));
            return Type.EmptyTypes;
        }
    }

    /// <summary>The registered type of that full name, or null.</summary>
    public static Type? GetType(string? className)
    {
        if (string.IsNullOrEmpty(className))
            return null;
        return typeMap.TryGetValue(className, out var data) ? data.type : null;
    }

    /// <summary>The assembly that defines the registered type of that full name, or null.</summary>
    public static Assembly? GetAssembly(string? className)
    {
        if (string.IsNullOrEmpty(className))
            return null;
        return typeMap.TryGetValue(className, out var data) ? data.assembly : null;
    }

    /// <summary>A new instance of the registered type of that full name, or null.</summary>
    public static object? Instance(string? className)
    {
        var type = GetType(className);
        return type == null ? null : Activator.CreateInstance(type);
    }

    public static Type[] GetAllSubTypes(Type type) => GetAllSubTypes(type, false);

    /// <summary>Every registered type assignable to <paramref name="type"/> (see <see cref="IsAssignableTo(Type, Type)"/>), in registry order.</summary>
    public static Type[] GetAllSubTypes(Type type, bool includeSelf)
    {
        ArgumentNullException.ThrowIfNull(type);
        var result = new List<Type>();
        // The registry holds generic definitions only, so a constructed type is added here.
        if (includeSelf && type.IsGenericType && !type.IsGenericTypeDefinition)
            result.Add(type);
        foreach (var data in typeMap.Values)
        {
            var t = data.type;
            if (t == type && !includeSelf)
                continue;
            if (IsAssignableTo(t, type))
                result.Add(t);
        }
        return result.ToArray();
    }

    /// <summary>
    /// The platform's assignability test, except that a generic type definition as <paramref name="baseType"/>
    /// matches every construction of it and every type deriving from or implementing one.
    /// </summary>
    public static bool IsAssignableTo(Type? type, Type? baseType)
    {
        while (true)
        {
            if (type == null || baseType == null)
                return false;
            if (!baseType.IsGenericTypeDefinition)
                return baseType.IsAssignableFrom(type);
            if (type == baseType || (type.IsGenericType && !type.IsGenericTypeDefinition && type.GetGenericTypeDefinition() == baseType))
                return true;
            if (baseType.IsInterface)
            {
                foreach (var face in type.GetInterfaces())
                {
                    if (face == baseType)
                        return true;
                    var next = face.IsGenericType ? face.GetGenericTypeDefinition() : face.BaseType;
                    if (next != null && IsAssignableTo(next, baseType))
                        return true;
                }
                return false;
            }
            type = type.BaseType;
        }
    }

    public static bool IsAssignableTo<T>(Type? type) => IsAssignableTo(type, typeof(T));

    /// <summary>
    /// Fills <paramref name="fieldInfos"/> with the instance fields of <paramref name="type"/> and its base types that
    /// the engine saves: public ones and non-public ones marked <see cref="SerializeField"/>, none marked not serialised.
    /// </summary>
    public static void GetSerializedFields(Type type, List<FieldInfo> fieldInfos)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(fieldInfos);
        fieldInfos.Clear();
        for (var t = type; t != null; t = t.BaseType)
            fieldInfos.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        fieldInfos.RemoveAll(f => f.IsDefined(typeof(NonSerializedAttribute), false) || (!f.IsPublic && !f.IsDefined(typeof(SerializeField), false)));
    }

    /// <summary>"" for text, a default instance for a value type, null otherwise.</summary>
    public static object? GetDefaultValue(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type == typeof(string))
            return string.Empty;
        return type.IsValueType ? Activator.CreateInstance(type) : null;
    }

    /// <summary>The first attribute of <paramref name="attributeType"/> (or derived) on the member, or null.</summary>
    public static Attribute? GetAttribute(MemberInfo? memberInfo, Type? attributeType, bool inherit = true)
    {
        if (memberInfo == null || attributeType == null)
            return null;
        var found = Attribute.GetCustomAttributes(memberInfo, attributeType, inherit);
        return found.Length > 0 ? found[0] : null;
    }

    public static TAttriburte? GetAttribute<TAttriburte>(MemberInfo? memberInfo, bool inherit = true) where TAttriburte : Attribute =>
        (TAttriburte?)GetAttribute(memberInfo, typeof(TAttriburte), inherit);

    public static TAttriburte? GetAttribute<TAttriburte>(Type? classType, bool inherit = true) where TAttriburte : Attribute =>
        (TAttriburte?)GetAttribute(classType, typeof(TAttriburte), inherit);

    /// <summary>The attribute of type <typeparamref name="TAttriburte"/> declared on that attribute type itself.</summary>
    public static TAttriburte? GetAttribute<TAttriburte>(bool inherit = true) where TAttriburte : Attribute =>
        GetAttribute<TAttriburte>(typeof(TAttriburte), inherit);

    /// <summary>A value type that is neither primitive nor an enumeration nor decimal.</summary>
    public static bool IsStruct(Type type) =>
        type.IsValueType && !type.IsPrimitive && !type.IsEnum && type != typeof(decimal);

    /// <summary>Signed and unsigned integers of 8 to 64 bits, float, double and decimal.</summary>
    public static bool IsNumeric(Type type)
    {
        var code = Type.GetTypeCode(type);
        return code >= TypeCode.SByte && code <= TypeCode.Decimal;
    }

    public static bool IsList(Type type) =>
        type.IsGenericType && !type.IsGenericTypeDefinition && type.GetGenericTypeDefinition() == typeof(List<>);

    public static bool IsArrayOrList(Type type) => type.IsArray || IsList(type);

    /// <summary>The element type of an array or of a list, null for any other type.</summary>
    public static Type? GetArrayOrListElementType(Type type)
    {
        if (type.IsArray)
            return type.GetElementType();
        return IsList(type) ? type.GetGenericArguments()[0] : null;
    }

    /// <summary>The first declared value of an enumeration, or null.</summary>
    public static object? GetDefaultEnum(Type? type)
    {
        if (type == null || type == typeof(Enum) || !type.IsEnum)
            return null;
        // Declaration order: the platform's value list is sorted by magnitude instead.
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Static);
        return fields.Length == 0 ? null : fields[0].GetValue(null);
    }
}
