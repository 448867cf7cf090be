namespace VAzir.Collections;

/// <summary>The node <see cref="VAzirQueue{T}.Enqueue"/> wraps a value in.</summary>
public class VAzirQueueNode<T> : IXCoreQueueNode<T>
{
    private readonly T mData;
    private IXCoreQueueNode<T>? mNext;

    public VAzirQueueNode(T data) => mData = data;

    /// <summary>Unlinks this node and every node after it.</summary>
    public virtual void ClearNext()
    {
        IXCoreQueueNode<T>? node = this;
        while (node != null)
        {
            var next = node.Next();
            node.SetNext(null);
            node = next;
        }
    }

    public virtual IXCoreQueueNode<T>? Next() => mNext;

    public virtual void SetNext(IXCoreQueueNode<T>? next) => mNext = next;

    public virtual T Data() => mData;
}
