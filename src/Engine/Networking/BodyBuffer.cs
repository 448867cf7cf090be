namespace Engine.Networking;

/// <summary>A growable byte buffer filled on the worker and published once, as an exact-size array.</summary>
internal sealed class BodyBuffer
{
    // A stated length only pre-sizes up to this; a lying server cannot make us allocate gigabytes up front.
    private const int MaxReserve = 16 * 1024 * 1024;

    private readonly long limit;
    private byte[] bytes = [];
    private int count;
    private volatile byte[]? result;

    /// <param name="limit">Most bytes the buffer takes; 0 or less: as many as an array holds.</param>
    internal BodyBuffer(long limit = 0) => this.limit = limit > 0 ? Math.Min(limit, Array.MaxLength) : Array.MaxLength;

    /// <summary>The bytes once published; null before.</summary>
    internal byte[]? Result => result;

    internal int Count => count;

    /// <summary>Most bytes the buffer takes.</summary>
    internal long Limit => limit;

    /// <summary>Sizes the buffer for a stated length; a length past the limit is refused before any byte arrives.</summary>
    internal void Reserve(long expected)
    {
        if (expected > limit)
            throw new InvalidDataException($"the reply states {expected} bytes, more than the {limit} bytes it may have");
        if (expected > 0 && bytes.Length == 0)
            bytes = new byte[(int)Math.Min(expected, MaxReserve)];
    }

    internal void Append(ReadOnlySpan<byte> chunk)
    {
        if (count + (long)chunk.Length > limit)
            throw new InvalidDataException($"the reply is larger than the {limit} bytes it may have");
        if (count + chunk.Length > bytes.Length)
        {
            long wanted = Math.Max((long)bytes.Length * 2, (long)count + chunk.Length);
            Array.Resize(ref bytes, (int)Math.Min(Math.Max(wanted, 4096), limit));
        }
        chunk.CopyTo(bytes.AsSpan(count));
        count += chunk.Length;
    }

    internal void Publish()
    {
        if (result != null)
            return;
        if (bytes.Length != count)
            Array.Resize(ref bytes, count);
        result = bytes;
    }
}
