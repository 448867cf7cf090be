namespace Engine;

/// <summary>A failure on the Java side or of the bridge to it: no runtime, a missing class, method or field, a signature mismatch.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message)
        : base(message)
    {
    }

    public JavaException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}
