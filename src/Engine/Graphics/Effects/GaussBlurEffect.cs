using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The interface's blur ("VAzir/UI/Blur"). Pass 0 samples the source at the target's size, then blurs it with the
/// seven weights of the material's "GaussWeight" array across and then up and down, edges clamped; weights are
/// normalised and worked in 8-bit fixed point, vectorised, so a pass over a large capture fits in a frame. Without
/// seven weights the pass is a plain copy.
/// </summary>
internal sealed class GaussBlurEffect : IImageEffect
{
    public const string ShaderName = "VAzir/UI/Blur";
    public const string WeightProperty = "GaussWeight";
    public const int Taps = 7;
    private const int Radius = Taps / 2;

    public static readonly GaussBlurEffect Instance = new();

    private static readonly string[] Declared = { "_MainTex", WeightProperty };

    public IReadOnlyList<string> Properties => Declared;

    public int PassCount => 1;

    public void Run(int pass, Material material, ReadOnlySpan<Color32> source, int sourceWidth, int sourceHeight, Span<Color32> target, int width, int height)
    {
        Span<ushort> weights = stackalloc ushort[Taps];
        if (pass != 0 || !Quantise(material.PeekFloatArray(WeightProperty), weights))
        {
            PixelOps.Resample(source, sourceWidth, sourceHeight, target, width, height);
            return;
        }
        int count = width * height;
        if (count == 0)
            return;
        Color32[]? resampled = null;
        var across = ArrayPool<byte>.Shared.Rent(count * 4);
        var padded = ArrayPool<byte>.Shared.Rent((width + 2 * Radius) * 4);
        try
        {
            ReadOnlySpan<Color32> input = source;
            if (sourceWidth != width || sourceHeight != height)
            {
                resampled = ArrayPool<Color32>.Shared.Rent(count);
                PixelOps.Resample(source, sourceWidth, sourceHeight, resampled, width, height);
                input = resampled.AsSpan(0, count);
            }
            BlurRows(MemoryMarshal.AsBytes(input.Slice(0, count)), width, height, weights, padded, across.AsSpan(0, count * 4));
            BlurColumns(across.AsSpan(0, count * 4), width, height, weights, MemoryMarshal.AsBytes(target.Slice(0, count)));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(across);
            ArrayPool<byte>.Shared.Return(padded);
            if (resampled != null)
                ArrayPool<Color32>.Shared.Return(resampled);
        }
    }

    /// <summary>The weights scaled to sum to 256; false when there are not seven usable ones.</summary>
    internal static bool Quantise(float[]? weights, Span<ushort> into)
    {
        if (weights == null || weights.Length < Taps)
            return false;
        double sum = 0;
        for (int i = 0; i < Taps; i++)
            sum += weights[i] > 0f && float.IsFinite(weights[i]) ? weights[i] : 0f;
        if (!(sum > 0))
            return false;
        int total = 0, largest = 0;
        for (int i = 0; i < Taps; i++)
        {
            float w = weights[i] > 0f && float.IsFinite(weights[i]) ? weights[i] : 0f;
            into[i] = (ushort)Math.Round(w / sum * 256);
            total += into[i];
            if (into[i] > into[largest])
                largest = i;
        }
        // Rounding may leave the sum a little off 256: the centre tap takes the difference (keeping mirrored weights
        // mirrored), or the largest when the centre has too little to give.
        int fix = into[Radius] + 256 - total >= 0 ? Radius : largest;
        into[fix] = (ushort)(into[fix] + 256 - total);
        return true;
    }

    private static void BlurRows(ReadOnlySpan<byte> input, int width, int height, ReadOnlySpan<ushort> weights, Span<byte> padded, Span<byte> output)
    {
        int rowBytes = width * 4;
        Span<int> offsets = stackalloc int[Taps];
        for (int k = 0; k < Taps; k++)
            offsets[k] = k * 4;
        padded = padded.Slice(0, rowBytes + 2 * Radius * 4);
        for (int y = 0; y < height; y++)
        {
            var row = input.Slice(y * rowBytes, rowBytes);
            row.CopyTo(padded.Slice(Radius * 4));
            for (int k = 0; k < Radius; k++)
            {
                row.Slice(0, 4).CopyTo(padded.Slice(k * 4));
                row.Slice(rowBytes - 4, 4).CopyTo(padded.Slice(Radius * 4 + rowBytes + k * 4));
            }
            Accumulate(padded, offsets, weights, output.Slice(y * rowBytes, rowBytes));
        }
    }

    private static void BlurColumns(ReadOnlySpan<byte> input, int width, int height, ReadOnlySpan<ushort> weights, Span<byte> output)
    {
        int rowBytes = width * 4;
        Span<int> offsets = stackalloc int[Taps];
        for (int y = 0; y < height; y++)
        {
            for (int k = 0; k < Taps; k++)
                offsets[k] = Math.Clamp(y + k - Radius, 0, height - 1) * rowBytes;
            Accumulate(input, offsets, weights, output.Slice(y * rowBytes, rowBytes));
        }
    }

    // output[i] = the weighted sum of source[offsets[k] + i] over the taps, rounded; at most 256 x 255, so 16 bits hold it.
    private static void Accumulate(ReadOnlySpan<byte> source, ReadOnlySpan<int> offsets, ReadOnlySpan<ushort> weights, Span<byte> output)
    {
        int n = output.Length, i = 0;
        if (Vector.IsHardwareAccelerated && n >= Vector<byte>.Count)
        {
            int lanes = Vector<byte>.Count;
            Span<Vector<ushort>> w = stackalloc Vector<ushort>[Taps];
            for (int k = 0; k < Taps; k++)
                w[k] = new Vector<ushort>(weights[k]);
            var half = new Vector<ushort>(128);
            for (; i <= n - lanes; i += lanes)
            {
                Vector<ushort> low = half, high = half;
                for (int k = 0; k < Taps; k++)
                {
                    if (weights[k] == 0)
                        continue;
                    Vector.Widen(new Vector<byte>(source.Slice(offsets[k] + i, lanes)), out var a, out var b);
                    low += a * w[k];
                    high += b * w[k];
                }
                Vector.Narrow(Vector.ShiftRightLogical(low, 8), Vector.ShiftRightLogical(high, 8)).CopyTo(output.Slice(i, lanes));
            }
        }
        for (; i < n; i++)
        {
            int sum = 128;
            for (int k = 0; k < Taps; k++)
                sum += weights[k] * source[offsets[k] + i];
            output[i] = (byte)(sum >> 8);
        }
    }
}
