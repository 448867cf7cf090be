using System.Text.Json;

namespace Engine;

/// <summary>A mistake in a template's text, at a 1-based line and column.</summary>
internal sealed record TemplateProblem(int Line, int Column, string Message);

/// <summary>
/// Checks a template's text before it ships, by the rules the template reader follows when it loads it: the JSON
/// reads, every component and child is an object, every component type is found (through <c>findType</c>, which
/// knows the game's code as well as the engine's), every field it names is a saved field of its type (of plain data
/// inside it too), and every <c>{"$ref": …}</c> stands for an object or a component and finds an object of the
/// template (with a component of the field's type when it wants one).
/// </summary>
public static class TemplateCheck
{
    /// <summary>
    /// The mistakes in the content source <paramref name="file"/>, each as "FILE:LINE:COLUMN: what" with 1-based
    /// positions and the path as given: a ".json" file (template, data asset, material, import settings, or a text
    /// asset so named) that is no valid JSON, and in a template what <see cref="Check"/> finds. Other files pass.
    /// </summary>
    public static IReadOnlyList<string> CheckSource(string file, Func<string, Type?> findType)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(findType);
        if (!file.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            return [];
        byte[] bytes = File.ReadAllBytes(file);
        if (SourceImporter.KindOf(file) == AssetKind.Template)
            return Check(bytes, findType).Select(p => $"{file}:{p.Line}:{p.Column}: {p.Message}").ToList();
        try
        {
            LocatedJson.Parse(bytes);
            return [];
        }
        catch (JsonException e)
        {
            var (line, column, message) = LocatedJson.Where(e);
            return [$"{file}:{line}:{column}: not valid JSON: {message}"];
        }
    }

    internal static List<TemplateProblem> Check(ReadOnlySpan<byte> json, Func<string, Type?> findType)
    {
        ArgumentNullException.ThrowIfNull(findType);
        var problems = new List<TemplateProblem>();
        LocatedJson root;
        try
        {
            root = LocatedJson.Parse(json);
        }
        catch (JsonException e)
        {
            var (line, column, message) = LocatedJson.Where(e);
            problems.Add(new TemplateProblem(line, column, "not valid JSON: " + message));
            return problems;
        }
        if (root.Kind != JsonValueKind.Object)
        {
            problems.Add(new TemplateProblem(root.Line, root.Column, "a template must be a JSON object"));
            return problems;
        }
        var tree = new Node(root, NameOf(root), null, findType);
        tree.Check(tree, problems);
        return problems;
    }

    private static string NameOf(LocatedJson node) => node.StringOf("name") ?? "GameObject";

    /// <summary>One object of the template: its description, path and children, its components' types.</summary>
    private sealed class Node
    {
        private readonly LocatedJson desc;
        private readonly Node? parent;
        private readonly Func<string, Type?> findType;
        private readonly List<Node> children = new();
        private readonly List<Type> types = new();

        public Node(LocatedJson desc, string path, Node? parent, Func<string, Type?> findType)
        {
            this.desc = desc;
            this.parent = parent;
            this.findType = findType;
            Path = path;
            if (desc["components"] is { Kind: JsonValueKind.Array } components)
            {
                foreach (var c in components.Items)
                {
                    if (c.StringOf("type") is { Length: > 0 } name && findType(name) is { } type)
                        types.Add(type);
                }
            }
            if (desc["children"] is { Kind: JsonValueKind.Array } list)
            {
                foreach (var child in list.Items.Where(i => i.Kind == JsonValueKind.Object))
                    children.Add(new Node(child, path + "/" + NameOf(child), this, findType));
            }
        }

        public string Path { get; }

        public string Name => NameOf(desc);

        public void Check(Node root, List<TemplateProblem> problems)
        {
            if (desc["components"] is { Kind: JsonValueKind.Array } components)
            {
                foreach (var c in components.Items)
                {
                    if (c.Kind == JsonValueKind.Object)
                        CheckComponent(root, c, problems);
                    else
                        problems.Add(NotAnObject(c, $"a component of '{Path}'"));
                }
            }
            if (desc["children"] is { Kind: JsonValueKind.Array } list)
            {
                foreach (var item in list.Items.Where(i => i.Kind != JsonValueKind.Object))
                    problems.Add(NotAnObject(item, $"a child of '{Path}'"));
            }
            foreach (var child in children)
                child.Check(root, problems);
        }

        // The reader loads none of a template with one.
        private static TemplateProblem NotAnObject(LocatedJson value, string what) =>
            new(value.Line, value.Column, what + " is not a JSON object");

        private void CheckComponent(Node root, LocatedJson c, List<TemplateProblem> problems)
        {
            var typeNode = c["type"];
            string? name = c.StringOf("type");
            if (string.IsNullOrEmpty(name))
            {
                problems.Add(new TemplateProblem(c.Line, c.Column, $"a component of '{Path}' has no \"type\""));
                return;
            }
            var type = findType(name);
            if (type == null)
            {
                problems.Add(new TemplateProblem(typeNode!.Line, typeNode.Column, $"unknown component type '{name}' on '{Path}'"));
                return;
            }
            // The reader gives every object its transform and skips one a template lists.
            if (typeof(Transform).IsAssignableFrom(type))
                return;
            if (!TemplateReader.IsAddable(type))
            {
                problems.Add(new TemplateProblem(typeNode!.Line, typeNode.Column, $"'{name}' on '{Path}' is not a component type that can be added"));
                return;
            }
            if (c["fields"] is { Kind: JsonValueKind.Object } fields)
                CheckFields(root, fields, type, $"{name} on '{Path}'", nested: false, problems);
        }

        // The names of an object read by its saved fields, and what each holds.
        private void CheckFields(Node root, LocatedJson fields, Type type, string where, bool nested, List<TemplateProblem> problems)
        {
            var saved = Cloning.SavedFields(type);
            foreach (var (fieldName, line, column, value) in fields.Properties)
            {
                var field = Array.Find(saved, f => f.Name == fieldName);
                if (field == null)
                {
                    problems.Add(new TemplateProblem(line, column, nested
                        ? $"{where}: {TypeResolver.NameOf(type)} has no saved field '{fieldName}'"
                        : $"{where} has no saved field '{fieldName}'"));
                    continue;
                }
                CheckValue(root, value, field.FieldType, $"{where}, field '{fieldName}'", problems);
            }
        }

        private void CheckValue(Node root, LocatedJson value, Type type, string where, List<TemplateProblem> problems)
        {
            if (typeof(EngineObject).IsAssignableFrom(type))
            {
                if (value.Kind == JsonValueKind.Object && value.StringOf("$ref") is { } path)
                    CheckReference(root, value, path, type, where, problems);
                return;
            }
            if (value.Kind == JsonValueKind.Array && AssetJson.PlainListElement(type) is { } element)
            {
                foreach (var item in value.Items)
                    CheckValue(root, item, element, where, problems);
                return;
            }
            if (value.Kind == JsonValueKind.Object && ReadByFields(type))
                CheckFields(root, value, type, where, nested: true, problems);
        }

        private static void CheckReference(Node root, LocatedJson value, string path, Type type, string where, List<TemplateProblem> problems)
        {
            if (!type.IsAssignableFrom(typeof(GameObject)) && !typeof(Component).IsAssignableFrom(type))
            {
                problems.Add(new TemplateProblem(value.Line, value.Column, $"{where}: a reference by path finds an object or a component, never a {type.Name}"));
                return;
            }
            var target = path is "" or "." ? root : root.Find(path);
            if (target == null)
            {
                problems.Add(new TemplateProblem(value.Line, value.Column, $"{where}: reference '{path}' finds no object in the template"));
                return;
            }
            if (typeof(Component).IsAssignableFrom(type) && !typeof(Transform).IsAssignableFrom(type) && !target.types.Any(type.IsAssignableFrom))
                problems.Add(new TemplateProblem(value.Line, value.Column, $"{where}: reference '{path}' finds '{target.Path}', which has no {type.Name}"));
        }

        // As the engine's Transform.Find walks a path: children by name, "." and "" stay, ".." goes up.
        private Node? Find(string path)
        {
            Node? current = this;
            foreach (string segment in path.Split('/'))
            {
                if (current == null)
                    return null;
                current = segment switch
                {
                    "" or "." => current,
                    ".." => current.parent,
                    _ => current.children.Find(c => c.Name == segment),
                };
            }
            return current;
        }
    }

    // Plain data the reader fills by its saved fields: the game's and the engine's classes and structs, not the
    // platform's types, collections or types with a converter of their own.
    private static bool ReadByFields(Type type) =>
        !type.IsPrimitive && !type.IsEnum && !type.IsArray && !type.IsAbstract && !type.ContainsGenericParameters
        && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
        && !typeof(System.Collections.IEnumerable).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type)
        && !type.IsDefined(typeof(System.Text.Json.Serialization.JsonAttribute), inherit: true);
}
