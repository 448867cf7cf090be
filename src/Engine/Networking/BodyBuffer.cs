namespace Engine.Networking;

/// <summary>A growable byte buffer filled on the worker and published once, as an exact-size array.</summary>
internal sealed class BodyBuffer
{
    // A stated length only pre-sizes up to this; a lying server cannot make us allocate gigabytes up front.
    private const int MaxReserve = 16 * 1024 * 1024;

    private byte[] bytes = [];
    private int count;
    private volatile byte[]? result;

    /// <summary>The bytes once published; null before.</summary>
    internal byte[]? Result => result;

    internal int Count => count;

    internal void Reserve(long expected)
    {
        if (expected > 0 && bytes.Length == 0)
            bytes = new byte[(int)Math.Min(expected, MaxReserve)];
    }

    internal void Append(ReadOnlySpan<byte> chunk)
    {
        if (count + chunk.Length > bytes.Length)
        {
            long wanted = Math.Max((long)bytes.Length * 2, (long)count + chunk.Length);
            int size = (int)Math.Min(wanted, Array.MaxLength);
            if (size < count + chunk.Length)
                throw new InvalidOperationException("body too large for memory");
            Array.Resize(ref bytes, Math.Max(size, 4096));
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
