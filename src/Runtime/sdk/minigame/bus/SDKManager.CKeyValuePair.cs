namespace VoVi.Orin.SDK;

public static partial class SDKManager
{
    /// <summary>A key set once and a value that may change.</summary>
    public class CKeyValuePair<TKey, TValue>
    {
        public CKeyValuePair(TKey key, TValue value)
        {
            Key = key;
            Value = value;
        }

        public TKey Key { get; }

        public TValue Value { get; set; }
    }

    /// <summary>An asynchronous handler with the type its answers are read as; <see cref="IsFinal"/> for one that answers more than once.</summary>
    internal sealed class AsyncInterface(Action<SDKRequest> handler, Type responseType, Func<SDKRequest, SDKResponse, bool>? isFinal)
        : CKeyValuePair<Action<SDKRequest>, Type>(handler, responseType)
    {
        public Func<SDKRequest, SDKResponse, bool>? IsFinal { get; } = isFinal;
    }

    /// <summary>
    /// A call waiting for its answer: the type answers are read as and the caller's callback. A call without
    /// <see cref="IsFinal"/> takes one answer; one with it waits until it says an answer was the last.
    /// </summary>
    internal sealed class PendingCall(Type responseType, Action<SDKResponse> callback, string interfaceName, Func<SDKResponse, bool>? isFinal)
        : CKeyValuePair<Type, Action<SDKResponse>>(responseType, callback)
    {
        public string InterfaceName { get; } = interfaceName;

        public Func<SDKResponse, bool>? IsFinal { get; } = isFinal;
    }
}
