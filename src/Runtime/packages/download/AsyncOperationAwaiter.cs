using System.Runtime.CompilerServices;
using Engine;

namespace RemotePackage;

/// <summary>Lets an asynchronous routine await an engine operation; it continues where the engine raises
/// completion (the main thread).</summary>
public readonly struct AsyncOperationAwaiter : INotifyCompletion
{
    private readonly AsyncOperation asyncOperation;

    public AsyncOperationAwaiter(AsyncOperation asyncOperation)
    {
        this.asyncOperation = asyncOperation ?? throw new ArgumentNullException(nameof(asyncOperation));
    }

    public bool IsCompleted => asyncOperation.isDone;

    public void OnCompleted(Action continuation) => asyncOperation.completed += _ => continuation();

    public void GetResult()
    {
    }
}

public static class AsyncOperationExtensions
{
    public static AsyncOperationAwaiter GetAwaiter(this AsyncOperation operation) => new(operation);
}
