namespace VAzir.Collections;

/// <summary>
/// A singly linked first-in-first-out queue. Besides values it takes caller-owned nodes, which move between queues
/// without allocating.
/// </summary>
public class VAzirQueue<T>
{
    private IXCoreQueueNode<T>? mHead;
    private IXCoreQueueNode<T>? mEnd;
    private int mCount;

    public int Count => mCount;

    public void Enqueue(T item) => Append(new VAzirQueueNode<T>(item));

    /// <summary>Appends a caller-owned node, dropping any link it still had.</summary>
    public void EnqueueNode(IXCoreQueueNode<T> item)
    {
        if (item == null)
            throw new IndexOutOfRangeException("VAzirQueueNode<T>为空");
        item.SetNext(null);
        Append(item);
    }

    public T Dequeue() => DequeueNode().Data();

    /// <summary>Removes the head node and returns it, its link left as it was.</summary>
    public IXCoreQueueNode<T> DequeueNode()
    {
        var head = mHead ?? throw new IndexOutOfRangeException("队列为空");
        mHead = head.Next();
        if (mHead == null)
            mEnd = null;
        mCount--;
        return head;
    }

    public T Peek()
    {
        var head = mHead ?? throw new IndexOutOfRangeException("队列为空");
        return head.Data();
    }

    /// <summary>Empties the queue, unlinking every node.</summary>
    public void Clear()
    {
        var node = mHead;
        var end = mEnd;
        while (node != null)
        {
            var next = node.Next();
            node.SetNext(null);
            if (ReferenceEquals(node, end))
                break;
            node = next;
        }
        mHead = null;
        mEnd = null;
        mCount = 0;
    }

    private void Append(IXCoreQueueNode<T> node)
    {
        if (mEnd != null)
            mEnd.SetNext(node);
        else
            mHead = node;
        mEnd = node;
        mCount++;
    }
}
