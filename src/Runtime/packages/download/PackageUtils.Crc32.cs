using System.Buffers.Binary;
using System.Security.Cryptography;
using PlatformCrc32 = System.IO.Hashing.Crc32;

namespace RemotePackage;

public static partial class PackageUtils
{
    /// <summary>
    /// CRC-32 as a hash algorithm: reflected, polynomial 0xEDB88320 and initial value 0xFFFFFFFF by default, final
    /// complement, as in zlib. The hash value is the four bytes of the CRC, most significant first.
    /// </summary>
    public sealed class Crc32 : HashAlgorithm
    {
        public const uint DefaultPolynomial = 0xEDB88320u;
        public const uint DefaultSeed = 0xFFFFFFFFu;

        private const int ReadBufferLength = 64 * 1024;

        private static readonly uint[] defaultTable = BuildTable(DefaultPolynomial);

        private uint hash;
        private readonly uint seed;
        private readonly uint[] table;

        // With the standard parameters the platform's vectorised CRC does the folding.
        private readonly PlatformCrc32? standard;
        private byte[]? readBuffer;

        public Crc32() : this(DefaultPolynomial, DefaultSeed)
        {
        }

        public Crc32(uint polynomial, uint seed)
        {
            HashSizeValue = 32;
            table = InitializeTable(polynomial);
            this.seed = seed;
            hash = seed;
            if (polynomial == DefaultPolynomial && seed == DefaultSeed)
                standard = new PlatformCrc32();
        }

        public override void Initialize()
        {
            hash = seed;
            standard?.Reset();
        }

        protected override void HashCore(byte[] array, int ibStart, int cbSize) => HashCore(array.AsSpan(ibStart, cbSize));

        protected override void HashCore(ReadOnlySpan<byte> source)
        {
            if (standard != null)
                standard.Append(source);
            else
                hash = CalculateHash(table, hash, source);
        }

        protected override byte[] HashFinal()
        {
            var bytes = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(bytes, Value);
            return bytes;
        }

        protected override bool TryHashFinal(Span<byte> destination, out int bytesWritten)
        {
            if (destination.Length < 4)
            {
                bytesWritten = 0;
                return false;
            }
            BinaryPrimitives.WriteUInt32BigEndian(destination, Value);
            bytesWritten = 4;
            return true;
        }

        /// <summary>Folds the bytes into a running CRC register (before the final complement).</summary>
        public static uint CalculateHash(uint[] table, uint seed, byte[] buffer, int start, int size) =>
            CalculateHash(table, seed, buffer.AsSpan(start, size));

        public static uint CalculateHash(uint[] table, uint seed, ReadOnlySpan<byte> buffer)
        {
            ArgumentNullException.ThrowIfNull(table);
            foreach (byte b in buffer)
                seed = table[(seed ^ b) & 0xFF] ^ (seed >> 8);
            return seed;
        }

        /// <summary>The table of a polynomial; the default polynomial's is built once and shared.</summary>
        private static uint[] InitializeTable(uint polynomial) =>
            polynomial == DefaultPolynomial && defaultTable != null ? defaultTable : BuildTable(polynomial);

        /// <summary>The CRC of the stream from its position to its end, most significant byte first as a number.</summary>
        internal uint ComputeStream(Stream stream)
        {
            Initialize();
            // Bytes already in memory are hashed where they lie.
            if (stream is MemoryStream memory && memory.TryGetBuffer(out var segment))
            {
                int from = (int)Math.Min(memory.Position, segment.Count);
                HashCore(segment.AsSpan(from));
                memory.Position = segment.Count;
                return Value;
            }
            var buffer = readBuffer ??= new byte[ReadBufferLength];
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
                HashCore(buffer.AsSpan(0, n));
            return Value;
        }

        private uint Value => standard != null ? standard.GetCurrentHashAsUInt32() : ~hash;

        private static uint[] BuildTable(uint polynomial)
        {
            var entries = new uint[256];
            for (uint i = 0; i < 256; i++)
            {
                uint v = i;
                for (int bit = 0; bit < 8; bit++)
                    v = (v & 1) != 0 ? (v >> 1) ^ polynomial : v >> 1;
                entries[i] = v;
            }
            return entries;
        }
    }
}
