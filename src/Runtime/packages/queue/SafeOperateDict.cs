using System.Collections;

namespace RemotePackage;

/// <summary>
/// A dictionary whose changes take a private lock and whose enumeration walks a snapshot copied under that lock.
/// Reads that are not listed here (indexer get, Count, ContainsKey, Keys, Values...) go to the dictionary unlocked.
/// </summary>
public class SafeOperateDict<TKey, TValue> : Dictionary<TKey, TValue>, IDictionary<TKey, TValue>,
    IEnumerable<KeyValuePair<TKey, TValue>>
    where TKey : notnull
{
    private readonly object locker;

    public SafeOperateDict()
    {
        locker = new object();
    }

    public SafeOperateDict(IDictionary<TKey, TValue> dictionary) : base(dictionary)
    {
        locker = new object();
    }

    public SafeOperateDict(IEqualityComparer<TKey>? comparer) : base(comparer)
    {
        locker = new object();
    }

    public SafeOperateDict(int capacity) : base(capacity)
    {
        locker = new object();
    }

    public SafeOperateDict(IDictionary<TKey, TValue> dictionary, IEqualityComparer<TKey>? comparer)
        : base(dictionary, comparer)
    {
        locker = new object();
    }

    public SafeOperateDict(int capacity, IEqualityComparer<TKey>? comparer) : base(capacity, comparer)
    {
        locker = new object();
    }

    public new TValue this[TKey key]
    {
        get => base[key];
        set
        {
            lock (locker)
                base[key] = value;
        }
    }

    /// <summary>Adds the pair; a key already present fails as in the base dictionary.</summary>
    public new void Add(TKey key, TValue value)
    {
        lock (locker)
            base.Add(key, value);
    }

    /// <summary>Adds the pair, or replaces the value of a key already present; never fails on a present key.</summary>
    public new void TryAdd(TKey key, TValue value)
    {
        lock (locker)
            base[key] = value;
    }

    public new void Clear()
    {
        lock (locker)
            base.Clear();
    }

    public new bool Remove(TKey key)
    {
        lock (locker)
            return base.Remove(key);
    }

    public new bool TryGetValue(TKey key, out TValue value)
    {
        lock (locker)
            return base.TryGetValue(key, out value!);
    }

    /// <summary>An enumeration of the dictionary as it is now; dispose it (foreach does) to give the snapshot back.</summary>
    public new Enumerator GetEnumerator()
    {
        var snapshot = SimpleObjectPool<Dictionary<TKey, TValue>>.Global.Spwan();
        lock (locker)
        {
            snapshot.EnsureCapacity(Count);
            foreach (var pair in (Dictionary<TKey, TValue>)this)
                snapshot.Add(pair.Key, pair.Value);
        }
        return new Enumerator(snapshot);
    }

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Single-pass enumerator over a pooled snapshot.</summary>
    public new struct Enumerator : IEnumerator<KeyValuePair<TKey, TValue>>
    {
        private Dictionary<TKey, TValue>? dict;
        private Dictionary<TKey, TValue>.Enumerator enumerator;

        internal Enumerator(Dictionary<TKey, TValue> snapshot)
        {
            dict = snapshot;
            enumerator = snapshot.GetEnumerator();
        }

        public readonly KeyValuePair<TKey, TValue> Current => enumerator.Current;

        readonly object IEnumerator.Current => enumerator.Current;

        public bool MoveNext() => dict != null && enumerator.MoveNext();

        /// <summary>Enumerations are single-pass: this does not move the position.</summary>
        public void Reset()
        {
        }

        public void Dispose()
        {
            var snapshot = dict;
            if (snapshot == null)
                return;
            dict = null;
            enumerator = default;
            snapshot.Clear();
            SimpleObjectPool<Dictionary<TKey, TValue>>.Global.Recycle(snapshot);
        }
    }
}
