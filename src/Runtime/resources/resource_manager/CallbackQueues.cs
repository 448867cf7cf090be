using VAzir.Collections;

namespace XOrinCore;

/// <summary>
/// Recycled callback queues and their nodes, so that a request on a loaded bundle allocates nothing. Main thread
/// only, like the records that use them.
/// </summary>
internal static class CallbackQueues<T> where T : class
{
    private const int MaxQueues = 256;
    private const int MaxNodes = 1024;

    private static readonly Stack<VAzirQueue<T?>> queues = new();
    private static readonly Stack<Node> nodes = new();

    public static VAzirQueue<T?> Rent() => queues.Count > 0 ? queues.Pop() : new VAzirQueue<T?>();

    /// <summary>Takes an emptied queue back; its remaining nodes, if any, are dropped.</summary>
    public static void Return(VAzirQueue<T?> queue)
    {
        while (queue.Count > 0)
            Dequeue(queue);
        if (queues.Count < MaxQueues)
            queues.Push(queue);
    }

    public static void Enqueue(VAzirQueue<T?> queue, T? item)
    {
        var node = nodes.Count > 0 ? nodes.Pop() : new Node();
        node.Value = item;
        queue.EnqueueNode(node);
    }

    public static T? Dequeue(VAzirQueue<T?> queue)
    {
        var node = queue.DequeueNode();
        var value = node.Data();
        if (node is Node pooled)
        {
            pooled.Value = null;
            pooled.SetNext(null);
            if (nodes.Count < MaxNodes)
                nodes.Push(pooled);
        }
        return value;
    }

    private sealed class Node : IXCoreQueueNode<T?>
    {
        private IXCoreQueueNode<T?>? next;

        public T? Value;

        public void ClearNext() => next = null;

        public IXCoreQueueNode<T?>? Next() => next;

        public void SetNext(IXCoreQueueNode<T?>? n) => next = n;

        public T? Data() => Value;
    }
}
