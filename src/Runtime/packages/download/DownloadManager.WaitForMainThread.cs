using System.Runtime.CompilerServices;

public static partial class DownloadManager
{
    /// <summary>Awaiting it moves an asynchronous routine onto the main thread (at the next tick when off it).</summary>
    public readonly struct WaitForMainThread
    {
        public WaitForMainThreadAwaiter GetAwaiter() => default;
    }

    public readonly struct WaitForMainThreadAwaiter : ICriticalNotifyCompletion
    {
        public bool IsCompleted => OnMainThread();

        public void UnsafeOnCompleted(Action continuation) => Schedule(continuation);

        public void OnCompleted(Action continuation) => Schedule(continuation);

        public void GetResult()
        {
        }

        private static void Schedule(Action continuation)
        {
            try
            {
                MainThreadInvoke(continuation);
            }
            catch (Exception)
            {
                // The routine must go on somewhere: here, rather than never.
                continuation();
            }
        }
    }
}
