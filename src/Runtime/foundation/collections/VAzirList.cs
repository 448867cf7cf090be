using System.Collections;

namespace VAzir.Collections;

/// <summary>
/// An array-backed list whose storage starts at 32 slots and doubles. It never shrinks on removal and <see cref="Clear"/>
/// keeps the storage, so a list reused every frame allocates nothing; only <see cref="Trim"/>, <see cref="ToArray"/>
/// and <see cref="Release"/> give storage back.
/// </summary>
public class VAzirList<T> : IEnumerable<T>
{
    /// <summary>Returns greater than 0 when <paramref name="left"/> must come after <paramref name="right"/>.</summary>
    public delegate int CompareFunc(T left, T right);

    private T[]? mBuffer;
    private int mSize;

    /// <summary>The number of slots in use. The setter stores the value unchecked and touches no slot.</summary>
    public int Size
    {
        get => mSize;
        set => mSize = value;
    }

    internal int Capacity => mBuffer?.Length ?? 0;

    /// <summary>Slot <paramref name="i"/> of the storage: bounded by the capacity, not by <see cref="Size"/>.</summary>
    public T this[int i]
    {
        get
        {
            if (mBuffer == null)
                throw new IndexOutOfRangeException();
            return mBuffer[i];
        }
        set
        {
            if (mBuffer == null)
                throw new IndexOutOfRangeException();
            mBuffer[i] = value;
        }
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Empties the list, keeping the storage and its old contents.</summary>
    public void Clear() => mSize = 0;

    /// <summary>Drops the storage.</summary>
    public void Release()
    {
        mBuffer = null;
        mSize = 0;
    }

    public void Add(T item)
    {
        if (mBuffer == null || mSize == mBuffer.Length)
            AllocateMore();
        mBuffer![mSize++] = item;
    }

    /// <summary>Inserts at <paramref name="index"/>; an index outside 0 .. Size-1 appends.</summary>
    public void Insert(int index, T item)
    {
        if (mBuffer == null || mSize == mBuffer.Length)
            AllocateMore();
        if (index >= 0 && index < mSize)
        {
            Array.Copy(mBuffer!, index, mBuffer!, index + 1, mSize - index);
            mBuffer![index] = item;
            mSize++;
        }
        else
        {
            mBuffer![mSize++] = item;
        }
    }

    /// <summary>Whether a non-null element equals <paramref name="item"/> by its own equality; null is never found.</summary>
    public bool Contains(T item) => IndexOf(item) >= 0;

    /// <summary>The first index of a non-null element equal to <paramref name="item"/>, else -1.</summary>
    public int IndexOf(T item)
    {
        if (mBuffer == null)
            return -1;
        var eq = EqualityComparer<T>.Default;
        for (int i = 0; i < mSize; i++)
        {
            var slot = mBuffer[i];
            if (slot is not null && eq.Equals(slot, item))
                return i;
        }
        return -1;
    }

    /// <summary>Removes the first element equal to <paramref name="item"/> (null matches a null slot).</summary>
    public bool Remove(T item)
    {
        if (mBuffer == null)
            return false;
        var eq = EqualityComparer<T>.Default;
        for (int i = 0; i < mSize; i++)
        {
            if (eq.Equals(mBuffer[i], item))
            {
                RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    /// <summary>Removes the element at <paramref name="index"/>; a bad index is ignored.</summary>
    public void RemoveAt(int index)
    {
        if (index < 0 || mBuffer == null || index >= mSize)
            return;
        mSize--;
        Array.Copy(mBuffer, index + 1, mBuffer, index, mSize - index);
        mBuffer[mSize] = default!;
    }

    /// <summary>Removes and returns the last element; the default value when the list is empty.</summary>
    public T? Pop()
    {
        if (mBuffer == null || mSize <= 0)
            return default;
        var item = mBuffer[--mSize];
        mBuffer[mSize] = default!;
        return item;
    }

    /// <summary>Trims the storage to the size and returns it itself (not a copy); null for an empty list.</summary>
    public T[]? ToArray()
    {
        Trim();
        return mBuffer;
    }

    /// <summary>Stable in-place exchange sort; each pass restarts just before the previous pass's first disorder.</summary>
    public void Sort(CompareFunc comparer)
    {
        ArgumentNullException.ThrowIfNull(comparer);
        var b = mBuffer;
        if (b == null)
            return;
        int last = mSize - 1;
        int start = 0;
        while (start < last)
        {
            bool swapped = false;
            int nextStart = start;
            for (int j = start; j < last; j++)
            {
                if (comparer(b[j], b[j + 1]) > 0)
                {
                    (b[j], b[j + 1]) = (b[j + 1], b[j]);
                    swapped = true;
                }
                else if (!swapped)
                {
                    nextStart = j == 0 ? 0 : j - 1;
                }
            }
            if (!swapped)
                break;
            start = nextStart;
        }
    }

    /// <summary>Grows the storage to 32 slots, or twice its capacity.</summary>
    public void AllocateMore()
    {
        var grown = new T[mBuffer == null ? 32 : System.Math.Max(mBuffer.Length * 2, 32)];
        if (mBuffer != null && mSize > 0)
            mBuffer.CopyTo(grown, 0);
        mBuffer = grown;
    }

    /// <summary>Shrinks the storage to exactly <see cref="Size"/> slots (none for an empty list).</summary>
    public void Trim()
    {
        if (mSize <= 0)
        {
            mBuffer = null;
        }
        else if (mBuffer != null && mSize < mBuffer.Length)
        {
            var trimmed = new T[mSize];
            Array.Copy(mBuffer, trimmed, mSize);
            mBuffer = trimmed;
        }
    }

    /// <summary>Walks slots 0 .. Size-1, reading the size afresh at each step; it makes no modification check.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly VAzirList<T> list;
        private int index;
        private T current;

        internal Enumerator(VAzirList<T> list)
        {
            this.list = list;
            index = 0;
            current = default!;
        }

        public readonly T Current => current;

        readonly object? IEnumerator.Current => current;

        public bool MoveNext()
        {
            var buffer = list.mBuffer;
            // The capacity bound keeps an unchecked Size from walking off the storage.
            if (buffer == null || index >= list.mSize || index >= buffer.Length)
                return false;
            current = buffer[index++];
            return true;
        }

        public void Reset() => throw new NotSupportedException();

        public readonly void Dispose()
        {
        }
    }
}
