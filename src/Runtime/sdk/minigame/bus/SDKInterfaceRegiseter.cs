using VoVi.Orin.SDK;

/// <summary>How a mini-game SDK module registers its handlers with the bus, by interface name.</summary>
public interface SDKInterfaceRegiseter
{
    /// <summary>A synchronous interface with a result.</summary>
    void Regist<TRequest, TResponse>(string interfaceName, Func<TRequest, TResponse> impFunc)
        where TRequest : SDKRequest where TResponse : SDKResponse;

    /// <summary>A synchronous interface without a result.</summary>
    void Regist<TRequest>(string interfaceName, Action<TRequest> impFunc) where TRequest : SDKRequest;

    /// <summary>An asynchronous interface whose one answer per call is read as <typeparamref name="TResponse"/>.</summary>
    void RegistAsync<TRequest, TResponse>(string interfaceName, Action<TRequest> impFunc)
        where TRequest : SDKRequest where TResponse : SDKResponse;

    /// <summary>Changes the response type of an asynchronous interface, for calls made from now on.</summary>
    void ChangeResponseType<TResponse>(string interfaceName) where TResponse : SDKResponse;

    /// <summary>
    /// An asynchronous interface that may answer a call more than once: each call waits for answers until
    /// <paramref name="isFinalAnswer"/> says the one just delivered was its last.
    /// </summary>
    void RegistAsync<TRequest, TResponse>(string interfaceName, Action<TRequest> impFunc, Func<TRequest, TResponse, bool> isFinalAnswer)
        where TRequest : SDKRequest where TResponse : SDKResponse;
}
