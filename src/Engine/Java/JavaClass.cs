using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>A Java class: its static methods and fields through the same calls as <see cref="JavaObject"/>.</summary>
public class JavaClass : JavaObject
{
    /// <summary>The engine's player class on a device; its static field "currentActivity" holds the host activity.</summary>
    public const string PlayerClassName = "com.gameclient.engine.EnginePlayer";

    public JavaClass(string className)
        : base(className, true)
    {
    }

    private protected override bool IsClass => true;

    /// <summary>
    /// The class named <paramref name="className"/>, or false with the reason in <paramref name="failure"/> (the text
    /// the constructor's <see cref="JavaException"/> carries). Where no Java runtime is installed this answers without
    /// throwing, so a desktop start that asks for its Android side pays nothing for the absence.
    /// </summary>
    public static bool TryFind(string className, [NotNullWhen(true)] out JavaClass? found, [NotNullWhen(false)] out string? failure)
    {
        ArgumentNullException.ThrowIfNull(className);
        found = null;
        if (JavaRuntime.Current == null)
        {
            failure = NoRuntimeMessage(className);
            return false;
        }
        try
        {
            found = new JavaClass(className);
            failure = null;
            return true;
        }
        catch (JavaException e)
        {
            failure = e.Message;
            return false;
        }
    }
}
