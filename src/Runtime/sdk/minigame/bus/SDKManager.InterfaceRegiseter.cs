/*
 * Wraps typed module handlers in delegates of one untyped shape and stores them in the bus's
 * static dictionaries, synchronous ones in interfaceMap and asynchronous ones in
 * interfaceMapAsyncMap. SDKManager creates the instance in Initialize and passes it to each
 * module's BindSDKInterface. The maps are separate, so registering a name in one leaves the
 * other's entry for that name in place.
 */
using Engine;

namespace VoVi.Orin.SDK;

public static partial class SDKManager
{
    /// <summary>The registrar handed to every module: it files the handlers in the bus's maps, a later one of a name replacing the earlier.</summary>
    private sealed class InterfaceRegiseter : SDKInterfaceRegiseter
    {
        public void Regist<TRequest, TResponse>(string interfaceName, Func<TRequest, TResponse> impFunc)
            where TRequest : SDKRequest where TResponse : SDKResponse
        {
            ArgumentNullException.ThrowIfNull(impFunc);
            // The cast runs at call time: a request of another class throws InvalidCastException
            // then, not here, while a null request passes the cast and reaches impFunc as null.
            interfaceMap[interfaceName] = request => impFunc((TRequest)request!);
        }

        public void Regist<TRequest>(string interfaceName, Action<TRequest> impFunc) where TRequest : SDKRequest
        {
            ArgumentNullException.ThrowIfNull(impFunc);
            interfaceMap[interfaceName] = request =>
            {
                impFunc((TRequest)request!);
                // An Action has no answer, so null fills the map's Func shape.
                return null;
            };
        }

        public void RegistAsync<TRequest, TResponse>(string interfaceName, Action<TRequest> impFunc)
            where TRequest : SDKRequest where TResponse : SDKResponse
        {
            ArgumentNullException.ThrowIfNull(impFunc);
            interfaceMapAsyncMap[interfaceName] = new AsyncInterface(request => impFunc((TRequest)request), typeof(TResponse), null);
        }

        public void RegistAsync<TRequest, TResponse>(string interfaceName, Action<TRequest> impFunc, Func<TRequest, TResponse, bool> isFinalAnswer)
            where TRequest : SDKRequest where TResponse : SDKResponse
        {
            ArgumentNullException.ThrowIfNull(impFunc);
            ArgumentNullException.ThrowIfNull(isFinalAnswer);
            // An answer of another type (a failure read as the base type) always ends the call.
            interfaceMapAsyncMap[interfaceName] = new AsyncInterface(request => impFunc((TRequest)request), typeof(TResponse),
                (request, response) => response is not TResponse typed || isFinalAnswer((TRequest)request, typed));
        }

        public void ChangeResponseType<TResponse>(string interfaceName) where TResponse : SDKResponse
        {
            // Only asynchronous entries are searched, so RegistAsync must run first; a later
            // RegistAsync of the name replaces the changed entry.
            if (!interfaceMapAsyncMap.TryGetValue(interfaceName, out var entry))
            {
                Debug.LogError("改变接口" + interfaceName + "的返回值失败:未找到对应的注册名");
                return;
            }
            // A stored final-answer test still checks the TResponse it was registered with, so an
            // answer that is not of that type ends the call.
            entry.Value = typeof(TResponse);
        }
    }
}
