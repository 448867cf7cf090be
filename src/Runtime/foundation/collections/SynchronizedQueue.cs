using System.Collections;

namespace VAzir.Collections;

/// <summary>
/// A standard queue whose every single operation holds one private lock, for handing items between threads. A sequence
/// of operations is not atomic, and enumeration runs outside the lock.
/// </summary>
public class SynchronizedQueue<T> : IEnumerable<T>
{
    private readonly Queue<T> mQueue;
    private readonly Lock mRoot = new();

    public SynchronizedQueue() => mQueue = new Queue<T>();

    public SynchronizedQueue(int size) => mQueue = new Queue<T>(size);

    public int Count
    {
        get
        {
            lock (mRoot)
                return mQueue.Count;
        }
    }

    public void Clear()
    {
        lock (mRoot)
            mQueue.Clear();
    }

    public bool Contains(T obj)
    {
        lock (mRoot)
            return mQueue.Contains(obj);
    }

    public void CopyTo(T[] array, int arrayIndex)
    {
        lock (mRoot)
            mQueue.CopyTo(array, arrayIndex);
    }

    public void Enqueue(T value)
    {
        lock (mRoot)
            mQueue.Enqueue(value);
    }

    public T Dequeue()
    {
        lock (mRoot)
            return mQueue.Dequeue();
    }

    public T Peek()
    {
        lock (mRoot)
            return mQueue.Peek();
    }

    /// <summary>A copy of the items, oldest first.</summary>
    public T[] ToArray()
    {
        lock (mRoot)
            return mQueue.ToArray();
    }

    public void TrimExcess()
    {
        lock (mRoot)
            mQueue.TrimExcess();
    }

    public Queue<T>.Enumerator GetEnumerator()
    {
        lock (mRoot)
            return mQueue.GetEnumerator();
    }

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
