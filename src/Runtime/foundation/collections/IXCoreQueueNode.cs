namespace VAzir.Collections;

/// <summary>A link of a <see cref="VAzirQueue{T}"/>. An object may be its own node and move between queues unallocated.</summary>
public interface IXCoreQueueNode<T>
{
    void ClearNext();

    IXCoreQueueNode<T>? Next();

    void SetNext(IXCoreQueueNode<T>? next);

    T Data();
}
