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

    public static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { SavedFieldsOnly } },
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

    /// <summary>Sets the saved fields of <paramref name="target"/> named in <paramref name="fields"/>; a field that fails is logged and skipped.</summary>
    public static void Populate(object target, JsonElement fields, IReferenceResolver? r, string context)
    {
        if (fields.ValueKind != JsonValueKind.Object)
            return;
        using var _ = Resolving(r);
        var saved = Cloning.SavedFields(target.GetType());
        foreach (var property in fields.EnumerateObject())
        {
            var field = Array.Find(saved, f => f.Name == property.Name);
            if (field == null)
                continue;
            try
            {
                field.SetValue(target, property.Value.Deserialize(field.FieldType, Options));
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException)
            {
                Debug.LogError($"{context}: field '{field.Name}' could not be read as {field.FieldType.Name}: {e.Message}");
            }
        }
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

        private static T? Resolve(string? asset, string? bundle, string? local, Type type)
        {
            var r = resolver;
            if (r == null)
            {
                Debug.LogWarning($"Reference to '{asset ?? local}' dropped: nothing resolves references here.");
                return null;
            }
            var found = local != null ? r.ResolveLocal(local, type) : r.ResolveAsset(asset!, bundle, type);
            if (found is T t)
                return t;
            Debug.LogWarning(local != null
                ? $"Reference '{local}' to a {type.Name} was not found in the template."
                : $"Referenced asset '{asset}'{(bundle != null ? $" of bundle '{bundle}'" : string.Empty)} ({type.Name}) was not found.");
            return null;
        }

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
