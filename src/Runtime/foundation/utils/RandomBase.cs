using Engine;

namespace VAzir.Utils;

/// <summary>A seedable pseudo-random generator with integer, float and range draws.</summary>
public abstract class RandomBase
{
    // Largest float below 1: a float product can round up to exactly 1.
    private const float BelowOne = 0.99999994f;

    protected int seed;

    /// <summary>Seeded with the process clock's time in whole seconds.</summary>
    protected RandomBase()
    {
        seed = unchecked((int)(ProcessClock.UnixMilliseconds / 1000));
    }

    protected RandomBase(int seed)
    {
        this.seed = seed;
    }

    public int GetSeed() => seed;

    public void SetSeed(int seed) => this.seed = seed;

    /// <summary>The next value, non-negative and below 2^31 − 1.</summary>
    public abstract int RandomInt();

    /// <summary>A float in [0, 1).</summary>
    public float RandomFloat()
    {
        float f = (float)(RandomInt() * (1.0 / 2147483648.0));
        return f < 1f ? f : BelowOne;
    }

    /// <summary>A double in [0, 1).</summary>
    public double RandomDouble() => RandomInt() / 2147483647.0;

    /// <summary>An integer between the two bounds, both included; equal bounds give that bound without drawing.</summary>
    public int RandomValue(int min, int max)
    {
        if (min == max)
            return min;
        if (min > max)
            (min, max) = (max, min);
        // In 64 bits the span cannot overflow; a span wider than one draw covers takes a second draw.
        long span = (long)max - min + 1;
        long draw = RandomInt();
        if (span > PkCodeUtils.rM)
            draw = draw * PkCodeUtils.rM + RandomInt();
        return (int)(min + draw % span);
    }

    /// <summary>A float between the two bounds; equal bounds give that bound without drawing.</summary>
    public float RandomValue(float min, float max)
    {
        if (min < max)
            return min + RandomFloat() * (max - min);
        if (min > max)
            return max + (min - max) * RandomFloat();
        return min;
    }

    /// <summary>A double between the two bounds; equal bounds give that bound without drawing.</summary>
    public double RandomValue(double min, double max)
    {
        if (min < max)
            return min + RandomDouble() * (max - min);
        if (min > max)
            return max + (min - max) * RandomDouble();
        return min;
    }
}
