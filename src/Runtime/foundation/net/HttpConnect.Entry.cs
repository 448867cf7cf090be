using VAzir.IO;

namespace VAzir.Net;

public partial class HttpConnect
{
    /// <summary>A send waiting for a free entry.</summary>
    public sealed class WaitEntry
    {
        public readonly string cmd;
        public readonly int number;
        public readonly byte[] bytes;

        public WaitEntry(string cmd, int number, byte[] bytes)
        {
            this.cmd = cmd;
            this.number = number;
            this.bytes = bytes;
        }
    }

    /// <summary>One request slot. Its state word is a bit set changed atomically by the sending worker, the
    /// response callback and the update.</summary>
    public class Entry
    {
        public const int GETED = 1;
        public const int INITED = 2;
        public const int READYSEND = 4;
        public const int SENDED = 8;
        public const int RECIVEING = 16;
        public const int RECIVEHEAD = 32;
        public const int RECIVEBODY = 64;
        public const int UNPACKED = 128;
        public const int DONE = 256;
        public const int ABORT = 512;

        /// <summary>Sent and waiting for the response.</summary>
        public const int WAITRECIVE = GETED | INITED | READYSEND | SENDED;

        private const int ReadChunk = 256;

        public readonly int uuid;
        public int state;
        public string? cmd;
        public int number;
        public byte[]? sBytes;
        public HttpRequestMessage? request;
        public long starttime;
        public readonly byte[] mRead = new byte[ReadChunk];
        public readonly ByteBuffer rBuffer = new();
        public byte[]? rBytes;

        // Aborts the request in flight.
        internal CancellationTokenSource? mAbort;

        // The exchange's worker has not finished: until it has, the entry must not serve another request, or a late
        // response would land in the next request's slot.
        internal volatile bool mBusy;

        // The result of the current exchange has been handed to the listeners.
        internal bool mDelivered;

        public Entry(int uuid) => this.uuid = uuid;

        public bool IsIdea => Volatile.Read(ref state) == 0;

        public bool IsNoIdea => Volatile.Read(ref state) != 0;

        public bool IsWaitRecive => Volatile.Read(ref state) == WAITRECIVE;

        /// <summary>Whether every bit of <paramref name="value"/> is set.</summary>
        public bool IsState(int value) => (Volatile.Read(ref state) & value) == value;

        public void AddState(int value) => Interlocked.Or(ref state, value);

        public void Init(string cmd, int number, byte[] bytes)
        {
            this.cmd = cmd;
            this.number = number;
            sBytes = bytes;
            AddState(INITED);
        }

        /// <summary>Reads the stream to its end into <see cref="rBuffer"/>, a chunk at a time.</summary>
        public void Read(Stream stream)
        {
            ArgumentNullException.ThrowIfNull(stream);
            int n;
            while ((n = stream.Read(mRead, 0, mRead.Length)) > 0)
                rBuffer.WriteBytes(mRead, 0, n);
        }

        // Stops before the body passes the cap, so that no more than that is ever held.
        internal async Task ReadAsync(Stream stream, long cap, CancellationToken token)
        {
            int n;
            while ((n = await stream.ReadAsync(mRead.AsMemory(), token).ConfigureAwait(false)) > 0)
            {
                if (n > cap - rBuffer.Length())
                    throw ReplyTooLong(cap);
                rBuffer.WriteBytes(mRead, 0, n);
            }
        }

        /// <summary>Back to idle: state 0, request and result forgotten.</summary>
        public void Clear()
        {
            Volatile.Write(ref state, 0);
            cmd = null;
            number = 0;
            sBytes = null;
            request = null;
            mAbort = null;
            Volatile.Write(ref starttime, 0);
            rBuffer.Clear();
            rBytes = null;
            mDelivered = false;
        }
    }
}
