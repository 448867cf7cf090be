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

    /// <summary>
    /// Finds <paramref name="className"/>, hands it to <paramref name="use"/> and lets the class go again; false with
    /// the reason in <paramref name="failure"/> when the class is missing or the use fails on the Java side. Like
    /// <see cref="TryFind"/>, it answers without throwing where no Java runtime is installed.
    /// </summary>
    public static bool TryUse<T>(string className, Func<JavaClass, T> use, out T? result, [NotNullWhen(false)] out string? failure)
    {
        ArgumentNullException.ThrowIfNull(use);
        result = default;
        if (!TryFind(className, out var found, out failure))
            return false;
        try
        {
            using (found)
                result = use(found);
            return true;
        }
        catch (JavaException e)
        {
            failure = e.Message;
            return false;
        }
    }

    /// <summary>The form of <see cref="TryUse{T}"/> for a use that answers nothing.</summary>
    public static bool TryUse(string className, Action<JavaClass> use, [NotNullWhen(false)] out string? failure)
    {
        ArgumentNullException.ThrowIfNull(use);
        return TryUse(className, found =>
        {
            use(found);
            return true;
        }, out _, out failure);
    }
}
