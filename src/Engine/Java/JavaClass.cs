namespace Engine;

/// <summary>A Java class: its static methods and fields through the same calls as <see cref="JavaObject"/>.</summary>
public class JavaClass : JavaObject
{
    /// <summary>The engine's player class on a device; its static field "currentActivity" holds the host activity.</summary>
    public const string PlayerClassName = "com.gameclient.engine.EnginePlayer";

    public JavaClass(string className)
        : base(className, isClass: true)
    {
    }

    private protected override bool IsClass => true;
}
