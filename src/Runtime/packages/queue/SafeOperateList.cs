using System.Collections;

namespace RemotePackage;

/// <summary>
/// A list whose changes take a private lock and whose enumeration walks a snapshot copied under that lock, so a
/// loop body may change the list (or another thread may) while the loop runs. Reads that are not listed here
/// (indexer get, Count, Contains...) go to the list unlocked: use them only where nobody mutates concurrently.
/// </summary>
public class SafeOperateList<T> : List<T>, IList<T>, IEnumerable<T>
{
    private readonly object locker;

    public SafeOperateList()
    {
        locker = new object();
    }

    public SafeOperateList(IEnumerable<T> collection) : base(collection)
    {
        locker = new object();
    }

    public SafeOperateList(int capacity) : base(capacity)
    {
        locker = new object();
    }

    public new T this[int index]
    {
        get => base[index];
        set
        {
            lock (locker)
                base[index] = value;
        }
    }

    public new void Add(T item)
    {
        lock (locker)
            base.Add(item);
    }

    /// <summary>Adds the item unless the list holds it already, in one step under the lock; true when added.</summary>
    public bool AddIfAbsent(T item)
    {
        lock (locker)
        {
            if (base.Contains(item))
                return false;
            base.Add(item);
            return true;
        }
    }

    public new void AddRange(IEnumerable<T> collection)
    {
        lock (locker)
            base.AddRange(collection);
    }

    public new void Clear()
    {
        lock (locker)
            base.Clear();
    }

    public new void Insert(int index, T item)
    {
        lock (locker)
            base.Insert(index, item);
    }

    public new void InsertRange(int index, IEnumerable<T> collection)
    {
        lock (locker)
            base.InsertRange(index, collection);
    }

    public new bool Remove(T item)
    {
        lock (locker)
            return base.Remove(item);
    }

    public new int RemoveAll(Predicate<T> match)
    {
        lock (locker)
            return base.RemoveAll(match);
    }

    public new void RemoveAt(int index)
    {
        lock (locker)
            base.RemoveAt(index);
    }

    public new void RemoveRange(int index, int count)
    {
        lock (locker)
            base.RemoveRange(index, count);
    }

    /// <summary>An enumeration of the list as it is now; dispose it (foreach does) to give the snapshot back.</summary>
    public new Enumerator GetEnumerator()
    {
        // Spawned before the lock is taken, so a snapshot never holds the pool's lock and ours at once.
        var snapshot = SimpleObjectPool<List<T>>.Global.Spwan();
        lock (locker)
        {
            int count = Count;
            if (snapshot.Capacity < count)
                snapshot.Capacity = count;
            for (int i = 0; i < count; i++)
                snapshot.Add(base[i]);
        }
        return new Enumerator(snapshot);
    }

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Single-pass enumerator over a pooled snapshot.</summary>
    public new struct Enumerator : IEnumerator<T>
    {
        private List<T>? list;
        private List<T>.Enumerator enumerator;

        internal Enumerator(List<T> snapshot)
        {
            list = snapshot;
            enumerator = snapshot.GetEnumerator();
        }

        public readonly T Current => enumerator.Current;

        readonly object? IEnumerator.Current => enumerator.Current;

        public bool MoveNext() => list != null && enumerator.MoveNext();

        /// <summary>Enumerations are single-pass: this does not move the position.</summary>
        public void Reset()
        {
        }

        public void Dispose()
        {
            var snapshot = list;
            if (snapshot == null)
                return;
            list = null;
            enumerator = default;
            snapshot.Clear();
            SimpleObjectPool<List<T>>.Global.Recycle(snapshot);
        }
    }
}
