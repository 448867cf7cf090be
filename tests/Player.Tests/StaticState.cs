using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine;

namespace Player.Tests;

/// <summary>
/// What every static field of some assemblies holds, by content rather than by reference: a value, a collection's
/// items, an object's fields, a delegate's methods, a few levels deep. Two snapshots that agree saw the same state
/// even where a reset put new objects in the fields.
/// </summary>
internal static class StaticState
{
    private const int Depth = 4;
    private const int MostItems = 64;

    /// <summary>
    /// Runs the static constructor of every type of <paramref name="assemblies"/>, as a process that has used them all
    /// has: what a type sets up once when first used (a hook it registers, ids it takes) is then part of every snapshot.
    /// </summary>
    public static void Initialise(params Assembly[] assemblies)
    {
        foreach (var type in TypesOf(assemblies))
        {
            try
            {
                RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            }
            catch (TypeInitializationException)
            {
                // Read as "unreadable" by every snapshot alike.
            }
        }
    }

    /// <summary>Each static field ("Namespace.Type.field") and what it holds.</summary>
    public static Dictionary<string, string> Of(params Assembly[] assemblies)
    {
        var state = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var type in TypesOf(assemblies))
        {
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral)
                    continue;
                string name = Name(type) + "." + FieldName(field);
                object? value;
                try
                {
                    value = field.GetValue(null);
                }
                catch (TargetInvocationException e)
                {
                    state[name] = "unreadable: " + e.InnerException?.GetType().Name;
                    continue;
                }
                state[name] = Describe(value, Depth, new HashSet<object>(ReferenceEqualityComparer.Instance));
            }
        }
        return state;
    }

    /// <summary>The fields whose content differs, "field: before => after", leaving out <paramref name="outliving"/>.</summary>
    public static List<string> Changed(Dictionary<string, string> before, Dictionary<string, string> after, IEnumerable<string> outliving)
    {
        var kept = outliving.ToHashSet(StringComparer.Ordinal);
        var changed = new List<string>();
        foreach (var (name, value) in after)
        {
            if (kept.Contains(name))
                continue;
            // A generic type first made during the run had nothing in its fields before.
            string old = before.TryGetValue(name, out var b) ? b : "null";
            if (old != value)
                changed.Add($"{name}: {Short(old)} => {Short(value)}");
        }
        return changed;
    }

    // The assemblies' own types, and the closed generic types of theirs that they derive from (a singleton base per
    // type: its static instance lives in the closed type).
    private static IEnumerable<Type> TypesOf(Assembly[] assemblies)
    {
        var seen = new HashSet<Type>();
        foreach (var assembly in assemblies)
        {
            foreach (var type in assembly.GetTypes())
            {
                if (IsCompilerMade(type))
                    continue;
                if (!type.ContainsGenericParameters && seen.Add(type))
                    yield return type;
                for (var b = type.BaseType; b != null; b = b.BaseType)
                {
                    if (b.IsConstructedGenericType && !b.ContainsGenericParameters && assemblies.Contains(b.Assembly) && seen.Add(b))
                        yield return b;
                }
            }
        }
    }

    // Lambda caches and the compiler's data blocks: caches of code, not state.
    private static bool IsCompilerMade(Type type)
    {
        for (var t = type; t != null; t = t.DeclaringType)
        {
            if (t.Name.Contains('<', StringComparison.Ordinal) || t.IsDefined(typeof(CompilerGeneratedAttribute), false))
                return true;
        }
        return false;
    }

    private static string Name(Type type)
    {
        if (!type.IsConstructedGenericType)
            return (type.FullName ?? type.Name).Replace('+', '.');
        string definition = (type.GetGenericTypeDefinition().FullName ?? type.Name).Replace('+', '.');
        return definition[..definition.IndexOf('`', StringComparison.Ordinal)] + "<" + string.Join(",", type.GenericTypeArguments.Select(Name)) + ">";
    }

    // An auto-property's field by its property's name.
    private static string FieldName(FieldInfo field) =>
        field.Name.StartsWith('<') && field.Name.EndsWith(">k__BackingField", StringComparison.Ordinal) ? field.Name[1..field.Name.IndexOf('>', StringComparison.Ordinal)] : field.Name;

    private static string Describe(object? value, int depth, HashSet<object> seen)
    {
        switch (value)
        {
            case null:
                return "null";
            case string s:
                return "\"" + s + "\"";
            case Type t:
                return "typeof(" + t.FullName + ")";
            case JsonDocument json:
                return "json " + json.RootElement.GetRawText();
            case Delegate d:
                return "delegate[" + string.Join(",", d.GetInvocationList().Select(m => m.Method.DeclaringType?.Name + "." + m.Method.Name)) + "]";
            case EngineObject o:
                // Objects of an engine are the engine's; whether one is still held is what counts.
                return o.GetType().Name + (o == null ? "(destroyed)" : "(alive)");
        }
        var type = value.GetType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(WeakReference<>))
        {
            // What it points at counts, not which reference object: a reset registers new ones.
            var target = new object?[1];
            bool alive = (bool)type.GetMethod(nameof(WeakReference<object>.TryGetTarget))!.Invoke(value, target)!;
            return "weak(" + (alive ? Describe(target[0], depth - 1, seen) : "gone") + ")";
        }
        if (type.IsPrimitive || type.IsEnum || value is decimal or DateTime or DateTimeOffset or TimeSpan or Guid)
            return Convert.ToString(value, CultureInfo.InvariantCulture) ?? type.Name;
        if (depth == 0)
            return type.Name;
        if (!type.IsValueType && !seen.Add(value))
            return type.Name + "(again)";
        try
        {
            if (value is IEnumerable items)
            {
                var parts = new List<string>();
                int count = 0;
                foreach (var item in items)
                {
                    if (count++ < MostItems)
                        parts.Add(Describe(item, depth - 1, seen));
                }
                return type.Name + "[" + count + ": " + string.Join(", ", parts) + "]";
            }
            var fields = new List<string>();
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    fields.Add(FieldName(f) + "=" + Describe(f.GetValue(value), depth - 1, seen));
            }
            return type.Name + "{" + string.Join(", ", fields) + "}";
        }
        catch (InvalidOperationException)
        {
            // A collection changed by another thread while it was read.
            return type.Name + "(changing)";
        }
    }

    private static string Short(string text) => text.Length <= 300 ? text : text[..300] + "…";
}
