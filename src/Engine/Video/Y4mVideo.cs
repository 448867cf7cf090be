/*
 * Parses a whole video file once into an index, then converts single frames to RGB on demand.
 * Parse reads the header, derives the plane sizes from it and walks the file frame by frame,
 * recording where each frame's pixels begin. DecodeFrame uses that index to slice the planes
 * straight out of the file bytes and scales while converting. The array given to Parse is kept,
 * not copied, so it must stay unchanged as long as the video is in use. No field changes after
 * construction, and decoding writes only to the caller's span.
 */
using System.Globalization;
using System.Text;

namespace Engine.Video;

/// <summary>
/// An uncompressed YUV4MPEG2 video held in memory: the header's size, frame rate and chroma layout, and where each
/// frame's planes start in the file. Frames are turned into RGB only when shown.
/// </summary>
internal sealed class Y4mVideo
{
    /// <summary>
    /// Bounds the search for a line's end, newline included, so binary data without one fails early
    /// instead of being scanned to the end of the file.
    /// </summary>
    private const int MaxLineLength = 4096;
    private static readonly byte[] Magic = "YUV4MPEG2"u8.ToArray();
    private static readonly byte[] FrameTag = "FRAME"u8.ToArray();

    private readonly byte[] file;
    /// <summary>
    /// Offsets of each frame's first luma byte, just past its FRAME line, in playing order and
    /// never empty.
    /// </summary>
    private readonly int[] frameStarts;
    private readonly Planes planes;

    private Y4mVideo(byte[] file, int rateNumerator, int rateDenominator, Planes planes, int[] frameStarts)
    {
        this.file = file;
        RateNumerator = rateNumerator;
        RateDenominator = rateDenominator;
        this.planes = planes;
        this.frameStarts = frameStarts;
    }

    private enum Chroma
    {
        C420,
        C422,
        C444,
        Mono,
    }

    internal int Width => planes.Width;

    internal int Height => planes.Height;

    internal int RateNumerator { get; }

    internal int RateDenominator { get; }

    internal int FrameCount => frameStarts.Length;

    /// <summary>
    /// The cast keeps the fraction: 30000:1001 gives about 29.97, where integer division would give
    /// 29.
    /// </summary>
    internal double FrameRate => (double)RateNumerator / RateDenominator;

    /// <summary>Seconds: frames over frames per second.</summary>
    internal double Length => FrameCount * (double)RateDenominator / RateNumerator;

    /// <summary>Reads the header and finds every frame; throws <see cref="InvalidDataException"/> for anything else.</summary>
    internal static Y4mVideo Parse(byte[] file)
    {
        ArgumentNullException.ThrowIfNull(file);
        // The order matters: the prefix test proves the file is at least as long as the magic, and
        // the length test makes the read of the following byte valid.
        if (!file.AsSpan().StartsWith(Magic) || file.Length == Magic.Length || (file[Magic.Length] != ' ' && file[Magic.Length] != '\n'))
            throw new InvalidDataException("not a YUV4MPEG2 file");
        int at = Magic.Length;
        var header = ReadLine(file, ref at, "header");
        // Zero stands for a field not seen, which works because Positive and Ratio refuse zero. A
        // repeated field overwrites the earlier one, and a header without C is read as 4:2:0.
        int width = 0, height = 0, num = 0, den = 0;
        var chroma = Chroma.C420;
        // Dropping empty entries guarantees that field[0] exists, even with doubled spaces.
        foreach (var field in header.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string value = field[1..];
            // Interlacing, pixel aspect and extensions do not change how frames are read.
            switch (field[0])
            {
                case 'W': width = Positive(value, "width"); break;
                case 'H': height = Positive(value, "height"); break;
                case 'F': (num, den) = Ratio(value); break;
                case 'C': chroma = ChromaOf(value); break;
            }
        }
        if (width == 0 || height == 0)
            throw new InvalidDataException("the header gives no frame size");
        if (num == 0)
            throw new InvalidDataException("the header gives no frame rate");
        // Multiplied as long, since the int product could wrap and pass the test. The limit of
        // 268,435,456 pixels also keeps FrameBytes within int: three full planes take 805,306,368
        // bytes.
        if ((long)width * height > 16384L * 16384L)
            throw new InvalidDataException($"frames of {width}x{height} are too large");

        var planes = new Planes(width, height, chroma);
        int frameBytes = planes.FrameBytes;
        var starts = new List<int>();
        // Each pass starts at a FRAME tag and must end exactly at the next tag or the end of the
        // file, so stray trailing bytes are rejected.
        while (at < file.Length)
        {
            if (!file.AsSpan(at).StartsWith(FrameTag))
                throw new InvalidDataException($"frame {starts.Count + 1} does not start with FRAME");
            at += FrameTag.Length;
            // Called only to move past the newline; parameters on the frame line are ignored.
            ReadLine(file, ref at, "frame " + (starts.Count + 1));
            // Comparing the bytes left avoids the overflow that at + frameBytes could reach in a
            // large file.
            if (file.Length - at < frameBytes)
                throw new InvalidDataException($"frame {starts.Count + 1} is cut short");
            starts.Add(at);
            at += frameBytes;
        }
        // Callers rely on at least one frame: VideoPlayer shows frame 0 once loaded and takes its
        // position modulo Length.
        if (starts.Count == 0)
            throw new InvalidDataException("the file holds no frames");
        return new Y4mVideo(file, num, den, planes, starts.ToArray());
    }

    /// <summary>
    /// Writes frame <paramref name="index"/> as RGB over <paramref name="target"/> (bottom row first), stretched
    /// to <paramref name="targetWidth"/> by <paramref name="targetHeight"/> with the nearest source pixel.
    /// </summary>
    internal void DecodeFrame(int index, Span<Color32> target, int targetWidth, int targetHeight)
    {
        var p = planes;
        // An index outside the table throws, as does a target shorter than targetWidth times
        // targetHeight when its rows are sliced.
        var frame = file.AsSpan(frameStarts[index], p.FrameBytes);
        int lumaBytes = p.Width * p.Height;
        int chromaBytes = p.ChromaWidth * p.ChromaHeight;
        var luma = frame[..lumaBytes];
        var u = frame.Slice(lumaBytes, chromaBytes);
        var v = frame.Slice(lumaBytes + chromaBytes, chromaBytes);
        for (int row = 0; row < targetHeight; row++)
        {
            // The file stores the top row first; engine textures start at the bottom.
            int sy = (int)((long)(targetHeight - 1 - row) * p.Height / targetHeight);
            var line = target.Slice(row * targetWidth, targetWidth);
            for (int x = 0; x < targetWidth; x++)
            {
                // Rounds down, so the result stays below Width: from 4 to 8 pixels wide, x = 5
                // reads column 2. The long product prevents overflow, as it does for the row.
                int sx = (int)((long)x * p.Width / targetWidth);
                int y = luma[sy * p.Width + sx];
                // Mono files have empty chroma spans that must not be indexed; 128 is neutral
                // chroma and yields grey.
                if (chromaBytes == 0)
                {
                    line[x] = ToRgb(y, 128, 128);
                    continue;
                }
                // The shifts map a luma position to its shared chroma sample. For 4:2:0 at width
                // 8, sx = 5 and sy = 3 give 1 * 4 + 2 = 6.
                int c = (sy >> p.ShiftY) * p.ChromaWidth + (sx >> p.ShiftX);
                line[x] = ToRgb(y, u[c], v[c]);
            }
        }
    }

    // BT.601 with video range (Y 16-235), which is what YUV4MPEG2 files carry unless told otherwise.
    private static Color32 ToRgb(int y, int u, int v)
    {
        // Fixed-point arithmetic scaled by 256, where the 128 rounds the later shift by 8. With
        // neutral chroma, y = 16 gives 0 and y = 235 gives 255; values beyond that range
        // overshoot, hence the clamping.
        int c = 298 * (y - 16) + 128;
        int d = u - 128, e = v - 128;
        return new Color32(Clamp((c + 409 * e) >> 8), Clamp((c - 100 * d - 208 * e) >> 8), Clamp((c + 516 * d) >> 8), 255);
    }

    private static byte Clamp(int value) => (byte)Math.Clamp(value, 0, 255);

    /// <summary>
    /// The 4:2:0 names share one plane layout and decode alike. Matching is exact, so a name such
    /// as 420p10 is refused rather than read as one-byte samples.
    /// </summary>
    private static Chroma ChromaOf(string value) => value switch
    {
        "420" or "420jpeg" or "420paldv" or "420mpeg2" => Chroma.C420,
        "422" => Chroma.C422,
        "444" => Chroma.C444,
        "mono" => Chroma.Mono,
        _ => throw new InvalidDataException($"colour space C{value} is not supported"),
    };

    /// <summary>
    /// Returns the text from at up to the newline and leaves at on the byte after it. At the end of
    /// the file the search covers zero bytes and fails like a missing newline.
    /// </summary>
    private static string ReadLine(byte[] file, ref int at, string what)
    {
        int end = Array.IndexOf(file, (byte)'\n', at, Math.Min(MaxLineLength, file.Length - at));
        if (end < 0)
            throw new InvalidDataException($"the {what} line does not end");
        var line = Encoding.ASCII.GetString(file, at, end - at);
        at = end + 1;
        return line;
    }

    private static int Positive(string value, string what)
    {
        // NumberStyles.None admits digits only, so signs, spaces, empty text and numbers too large
        // for int all fail.
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
            throw new InvalidDataException($"the {what} \"{value}\" is not a positive number");
        return n;
    }

    /// <summary>
    /// Splits "30000:1001" into (30000, 1001). Both parts must be positive because FrameRate
    /// divides by one and Length by the other.
    /// </summary>
    private static (int, int) Ratio(string value)
    {
        int colon = value.IndexOf(':');
        if (colon < 0)
            throw new InvalidDataException($"the frame rate \"{value}\" is not a ratio");
        if (!int.TryParse(value.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out int num) || num <= 0
            || !int.TryParse(value.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int den) || den <= 0)
            throw new InvalidDataException($"the frame rate \"{value}\" is not a ratio of positive numbers");
        return (num, den);
    }

    /// <summary>The sizes of one frame's planes: luma, then the two chroma planes (none for mono).</summary>
    private readonly struct Planes
    {
        internal Planes(int width, int height, Chroma chroma)
        {
            Width = width;
            Height = height;
            ShiftX = chroma is Chroma.C420 or Chroma.C422 ? 1 : 0;
            ShiftY = chroma is Chroma.C420 ? 1 : 0;
            // Rounds up so an odd edge keeps its chroma sample: width 5 with shift 1 gives 6 >> 1
            // = 3. With shift 0 the width is unchanged.
            ChromaWidth = chroma == Chroma.Mono ? 0 : (width + (1 << ShiftX) - 1) >> ShiftX;
            ChromaHeight = chroma == Chroma.Mono ? 0 : (height + (1 << ShiftY) - 1) >> ShiftY;
        }

        internal int Width { get; }
        internal int Height { get; }
        internal int ShiftX { get; }
        internal int ShiftY { get; }
        internal int ChromaWidth { get; }
        internal int ChromaHeight { get; }

        /// <summary>
        /// One byte per sample: a 5x3 frame in 4:2:0 takes 15 + 2 * 3 * 2 = 27 bytes, and mono only
        /// its 15 luma bytes.
        /// </summary>
        internal int FrameBytes => Width * Height + 2 * ChromaWidth * ChromaHeight;
    }
}
