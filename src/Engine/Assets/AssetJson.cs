using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>Looks up the objects that saved fields point at while saved data is read.</summary>
internal interface IReferenceResolver
{
    /// <summary>An asset by any of its lookup names, from <paramref name="bundle"/> when given, as <paramref name="type"/>.</summary>
    EngineObject? ResolveAsset(string path, string? bundle, Type type);

    /// <summary>An object of the tree being built, by its path from the root ("" is the root).</summary>
    EngineObject? ResolveLocal(string path, Type type);
}

/// <summary>
/// How saved fields are written as JSON: an object of the field names (public fields and those marked
/// <see cref="SerializeField"/>; properties are not saved), enums by name, engine objects as references:
/// <c>{"$asset": "path", "$bundle": "optional bundle"}</c> for assets and <c>{"$ref": "child/path"}</c> for objects of
/// the same template.
/// </summary>
internal static class AssetJson
{
    [ThreadStatic] private static IReferenceResolver? resolver;
    [ThreadStatic] private static Func<EngineObject, (string Path, string? Bundle)?>? writerNames;
    [ThreadStatic] private static object? overwriteTarget;

    // The field being read, for the warning of a reference inside it that finds nothing; the text is made only then.
    [ThreadStatic] private static (string Context, string Field)? readingField;

    private static JsonSerializerOptions? options;

    /// <summary>The serializer's settings, made on first use: a scene of plain values never needs them.</summary>
    public static JsonSerializerOptions Options =>
        Volatile.Read(ref options) ?? Interlocked.CompareExchange(ref options, CreateOptions(), null) ?? options!;

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            // Plain values from build-time metadata; types saved by their fields through reflection.
            TypeInfoResolver = JsonTypeInfoResolver.Combine(AssetJsonContext.Default,
                new DefaultJsonTypeInfoResolver { Modifiers = { SavedFieldsOnly } }),
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            WriteIndented = false,
        };
        options.Converters.Add(new JsonStringEnumConverter());
        options.Converters.Add(new EngineObjectConverterFactory());
        options.MakeReadOnly();
        return options;
    }

    public static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Makes <paramref name="r"/> the resolver of references read on this thread until the scope ends.</summary>
    public static Scope Resolving(IReferenceResolver? r) => new(r);

    public static NameScope Naming(Func<EngineObject, (string Path, string? Bundle)?>? names) => new(names);

    /// <summary>Until the scope ends, the next object of <paramref name="target"/>'s type read on this thread is <paramref name="target"/> itself.</summary>
    public static OverwriteScope Overwriting(object target) => new(target);

    /// <summary>
    /// Sets the saved fields of <paramref name="target"/> named in <paramref name="fields"/>; a field that fails is
    /// logged and skipped, a name that is no saved field logged and ignored. <paramref name="context"/> says where the
    /// fields stand (template, object, component).
    /// </summary>
    public static void Populate(object target, JsonElement fields, IReferenceResolver? r, string context)
    {
        if (fields.ValueKind != JsonValueKind.Object)
            return;
        using var _ = Resolving(r);
        var outer = readingField;
        var saved = Cloning.SavedFields(target.GetType());
        try
        {
            foreach (var property in fields.EnumerateObject())
            {
                var field = Array.Find(saved, f => f.Name == property.Name);
                if (field == null)
                {
                    Debug.LogWarning($"{context} has no saved field '{property.Name}'; it is ignored.");
                    continue;
                }
                readingField = (context, field.Name);
                try
                {
                    field.SetValue(target, TryReadPlain(property.Value, field.FieldType, out object? plain)
                        ? plain
                        : property.Value.Deserialize(field.FieldType, Options));
                }
                catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException)
                {
                    Debug.LogError($"{context}: field '{field.Name}' could not be read as {field.FieldType.Name}: {e.Message}");
                }
            }
        }
        finally
        {
            readingField = outer;
        }
    }

    /// <summary>
    /// Reads the plain values saved fields hold most often straight from the element, as the serializer would read
    /// them: a cold start then need not warm the serializer up for a scene of strings, numbers and flags. False
    /// leaves the value to the serializer (other types, and every form it reads differently or refuses).
    /// </summary>
    internal static bool TryReadPlain(JsonElement value, Type type, out object? result)
    {
        result = null;
        switch (value.ValueKind)
        {
            case JsonValueKind.String when type == typeof(string):
                result = value.GetString();
                return true;
            case JsonValueKind.Null when type == typeof(string):
                return true;
            case JsonValueKind.True or JsonValueKind.False when type == typeof(bool):
                result = value.GetBoolean();
                return true;
            case JsonValueKind.Number when type == typeof(int) && value.TryGetInt32(out int i):
                result = i;
                return true;
            case JsonValueKind.Number when type == typeof(long) && value.TryGetInt64(out long l):
                result = l;
                return true;
            case JsonValueKind.Number when type == typeof(float) && value.TryGetSingle(out float f):
                result = f;
                return true;
            case JsonValueKind.Number when type == typeof(double) && value.TryGetDouble(out double d):
                result = d;
                return true;
            case JsonValueKind.String when type.IsEnum:
                return TryReadEnumName(value.GetString(), type, out result);
            case JsonValueKind.Number when type.IsEnum && Enum.GetUnderlyingType(type) == typeof(int) && value.TryGetInt32(out int n):
                result = Enum.ToObject(type, n);
                return true;
            case JsonValueKind.Object when IsFieldStruct(type) || IsFieldClass(type):
                return TryReadFields(value, type, out result);
            case JsonValueKind.Null when IsFieldClass(type) || IsPlainList(type, out _):
                return true;
            case JsonValueKind.Array when IsPlainList(type, out var element):
                return TryReadList(value, type, element!, out result);
            case JsonValueKind.Null or JsonValueKind.String or JsonValueKind.Object when typeof(EngineObject).IsAssignableFrom(type):
                return TryReadReference(value, type, out result);
            default:
                return false;
        }
    }

    /// <summary>An object reference through the resolver of this thread, as the reference converter resolves it: a
    /// reference that is not found, or not of <paramref name="type"/>, is logged and read as null.</summary>
    private static EngineObject? ResolveReference(string? asset, string? bundle, string? local, Type type)
    {
        var r = resolver;
        if (r == null)
        {
            Debug.LogWarning($"Reference to '{asset ?? local}' dropped: nothing resolves references here.");
            return null;
        }
        var found = local != null ? r.ResolveLocal(local, type) : r.ResolveAsset(asset!, bundle, type);
        if (found != null && type.IsInstanceOfType(found))
            return found;
        string where = readingField is { } reading ? $" ({reading.Context}, field '{reading.Field}')" : string.Empty;
        Debug.LogWarning(local != null
            ? $"Reference '{local}' to a {type.Name} was not found in the template.{where}"
            : $"Referenced asset '{asset}'{(bundle != null ? $" of bundle '{bundle}'" : string.Empty)} ({type.Name}) was not found.{where}");
        return null;
    }

    // The reference forms the converter reads: null, a path (short for "$asset"), or an object with "$asset" (and
    // "$bundle") or "$ref", all strings. Anything else goes to the converter, which reports it.
    private static bool TryReadReference(JsonElement value, Type type, out object? result)
    {
        result = null;
        switch (value.ValueKind)
        {
            case JsonValueKind.Null:
                return true;
            case JsonValueKind.String:
                result = ResolveReference(value.GetString()!, null, null, type);
                return true;
            case JsonValueKind.Object:
                if (!TryGetString(value, "$asset", out string? asset) || !TryGetString(value, "$bundle", out string? bundle)
                    || !TryGetString(value, "$ref", out string? local) || (asset == null && local == null))
                    return false;
                result = ResolveReference(asset, bundle, local, type);
                return true;
            default:
                return false;
        }
    }

    // False when the property is there but not a string; absent reads as null.
    private static bool TryGetString(JsonElement value, string name, out string? text)
    {
        text = null;
        if (!value.TryGetProperty(name, out var property))
            return true;
        if (property.ValueKind != JsonValueKind.String)
            return false;
        text = property.GetString();
        return true;
    }

    // Only a name the enum defines, written as defined: other spellings, numbers in strings and lists of flags are
    // left to the serializer.
    private static bool TryReadEnumName(string? name, Type type, out object? result)
    {
        result = null;
        if (string.IsNullOrEmpty(name) || !(char.IsLetter(name[0]) || name[0] == '_') || name.Contains(','))
            return false;
        if (!Enum.TryParse(type, name, ignoreCase: false, out object? parsed) || !Enum.IsDefined(type, parsed))
            return false;
        result = parsed;
        return true;
    }

    // A value type of the engine saved by its fields (vectors, colours, rectangles, the game's own small structs).
    private static bool IsFieldStruct(Type type) =>
        type.IsValueType && !type.IsPrimitive && !type.IsEnum && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;

    // As the serializer reads it: fields by their exact names, unknown names skipped, the last of a repeated name wins,
    // missing fields left at their defaults (a class's from its constructor). A field it cannot read plainly leaves the
    // whole value to the serializer.
    private static bool TryReadFields(JsonElement value, Type type, out object? result)
    {
        result = null;
        var fields = Cloning.SavedFields(type);
        object made = Activator.CreateInstance(type)!;
        foreach (var property in value.EnumerateObject())
        {
            var field = Array.Find(fields, f => f.Name == property.Name);
            if (field == null)
                continue;
            if (!TryReadPlain(property.Value, field.FieldType, out object? fieldValue))
                return false;
            field.SetValue(made, fieldValue);
        }
        result = made;
        return true;
    }

    // A data class of the game's or the engine's saved by its fields and made by its public parameterless constructor,
    // without callbacks and while no read overwrites an object: the serializer would read nothing else into it.
    private static bool IsFieldClass(Type type) =>
        type.IsClass && !type.IsAbstract && !type.IsArray && !type.ContainsGenericParameters
        && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
        && !typeof(EngineObject).IsAssignableFrom(type) && !typeof(System.Collections.IEnumerable).IsAssignableFrom(type)
        && !typeof(ISerializationCallbackReceiver).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type)
        && !type.IsDefined(typeof(JsonAttribute), inherit: true)
        && type.GetConstructor(Type.EmptyTypes) != null && overwriteTarget == null;

    // List<T> and T[]: a new list of the elements in order.
    private static bool IsPlainList(Type type, out Type? element)
    {
        element = PlainListElement(type);
        return element != null;
    }

    /// <summary>The element type of a <c>List&lt;T&gt;</c> or a one-dimensional <c>T[]</c>; null for any other type.</summary>
    internal static Type? PlainListElement(Type type) =>
        type.IsArray && type.GetArrayRank() == 1 ? type.GetElementType()
        : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
        : null;

    private static bool TryReadList(JsonElement value, Type type, Type element, out object? result)
    {
        result = null;
        int count = value.GetArrayLength();
        var items = new object?[count];
        int i = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (!TryReadPlain(item, element, out items[i++]))
                return false;
        }
        if (type.IsArray)
        {
            var array = Array.CreateInstance(element, count);
            for (i = 0; i < count; i++)
                array.SetValue(items[i], i);
            result = array;
            return true;
        }
        var list = (System.Collections.IList)Activator.CreateInstance(type, count)!;
        foreach (var item in items)
            list.Add(item);
        result = list;
        return true;
    }

    public static void WriteFields(Utf8JsonWriter writer, object source)
    {
        writer.WriteStartObject();
        foreach (var f in Cloning.SavedFields(source.GetType()))
        {
            writer.WritePropertyName(f.Name);
            JsonSerializer.Serialize(writer, f.GetValue(source), f.FieldType, Options);
        }
        writer.WriteEndObject();
    }

    public readonly struct Scope : IDisposable
    {
        private readonly IReferenceResolver? previous;

        public Scope(IReferenceResolver? r)
        {
            previous = resolver;
            resolver = r;
        }

        public void Dispose() => resolver = previous;
    }

    public readonly struct OverwriteScope : IDisposable
    {
        private readonly object? previous;

        public OverwriteScope(object target)
        {
            previous = overwriteTarget;
            overwriteTarget = target;
        }

        public void Dispose() => overwriteTarget = previous;
    }

    public readonly struct NameScope : IDisposable
    {
        private readonly Func<EngineObject, (string Path, string? Bundle)?>? previous;

        public NameScope(Func<EngineObject, (string Path, string? Bundle)?>? names)
        {
            previous = writerNames;
            writerNames = names;
        }

        public void Dispose() => writerNames = previous;
    }

    // Plain data types are saved by their fields, as the engine saves components; system types keep their own contract.
    private static void SavedFieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
            return;
        var type = info.Type;
        if (type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true || typeof(EngineObject).IsAssignableFrom(type))
            return;
        info.Properties.Clear();
        foreach (var f in Cloning.SavedFields(type))
        {
            var field = f;
            var p = info.CreateJsonPropertyInfo(field.FieldType, field.Name);
            p.Get = field.GetValue;
            p.Set = field.SetValue;
            info.Properties.Add(p);
        }
        if (typeof(ISerializationCallbackReceiver).IsAssignableFrom(type))
        {
            info.OnSerializing = static o => ((ISerializationCallbackReceiver)o).OnBeforeSerialize();
            info.OnDeserialized = static o => ((ISerializationCallbackReceiver)o).OnAfterDeserialize();
        }
        if (type.IsValueType || type.IsAbstract)
            return;
        var create = info.CreateObject;
        if (create == null)
        {
            var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            create = ctor != null
                ? () => ctor.Invoke(null)
                : () => System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
        }
        // The root of a read is created before anything inside it, so an overwrite target is taken by the root.
        info.CreateObject = () => TakeOverwriteTarget(type) ?? create();
    }

    private static object? TakeOverwriteTarget(Type type)
    {
        var target = overwriteTarget;
        if (target == null || target.GetType() != type)
            return null;
        overwriteTarget = null;
        return target;
    }

    private sealed class EngineObjectConverterFactory : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert) => typeof(EngineObject).IsAssignableFrom(typeToConvert);

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
            (JsonConverter)Activator.CreateInstance(typeof(EngineObjectConverter<>).MakeGenericType(typeToConvert))!;
    }

    private sealed class EngineObjectConverter<T> : JsonConverter<T> where T : EngineObject
    {
        public override bool HandleNull => true;

        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null)
                return null;
            if (reader.TokenType == JsonTokenType.String)
            {
                // A bare string is the short form of {"$asset": "..."}.
                return Resolve(reader.GetString()!, null, null, typeToConvert);
            }
            if (reader.TokenType != JsonTokenType.StartObject)
                throw new JsonException($"An object reference must be null, a path or an object, not {reader.TokenType}.");
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            string? asset = root.TryGetProperty("$asset", out var a) ? a.GetString() : null;
            string? bundle = root.TryGetProperty("$bundle", out var b) ? b.GetString() : null;
            string? local = root.TryGetProperty("$ref", out var l) ? l.GetString() : null;
            if (asset == null && local == null)
                throw new JsonException("An object reference needs \"$asset\" or \"$ref\".");
            return Resolve(asset, bundle, local, typeToConvert);
        }

        private static T? Resolve(string? asset, string? bundle, string? local, Type type) =>
            (T?)ResolveReference(asset, bundle, local, type);

        public override void Write(Utf8JsonWriter writer, T? value, JsonSerializerOptions options)
        {
            var names = writerNames;
            var name = value != null && names != null ? names(value) : null;
            if (name is not { } n)
            {
                writer.WriteNullValue();
                return;
            }
            writer.WriteStartObject();
            writer.WriteString("$asset", n.Path);
            if (n.Bundle != null)
                writer.WriteString("$bundle", n.Bundle);
            writer.WriteEndObject();
        }
    }
}
