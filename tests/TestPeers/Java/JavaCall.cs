namespace TestPeers;

public enum JavaCallKind
{
    New,
    Static,
    Instance,
    GetStatic,
    SetStatic,
    Get,
    Set,
}

/// <summary>One call the scripted runtime received: the class it went to, the member and the arguments as passed.</summary>
public sealed record JavaCall(JavaCallKind Kind, string ClassName, string Member, IReadOnlyList<object?> Arguments)
{
    /// <summary>The arguments as texts, for compact assertions (arrays joined with ",").</summary>
    public string[] Texts => Arguments.Select(a => a switch
    {
        null => "null",
        string[] array => string.Join(",", array),
        bool b => b ? "true" : "false",
        _ => a.ToString() ?? "",
    }).ToArray();

    public override string ToString() => $"{Kind} {ClassName}.{Member}({string.Join(", ", Texts)})";
}
