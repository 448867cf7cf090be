/*
 * Holds a callback that ZarnJsBridgeCore stores by id and removes just before running it.
 */
namespace ZarnSpace;

/// <summary>One waiting call's callback.</summary>
public sealed class JsCallbackHolder
{
    private readonly JsCallback callback;

    public JsCallbackHolder(JsCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        this.callback = callback;
    }

    /// <summary>
    /// Exceptions from the callback propagate; OnJSCallback catches and logs them.
    /// </summary>
    public void Call(string? error, string? args) => callback(error, args);
}
