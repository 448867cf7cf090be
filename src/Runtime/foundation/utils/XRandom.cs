namespace VAzir.Utils;

/// <summary>The generator of the stream scrambler as a random source: one seed always yields the same sequence.</summary>
public class XRandom : RandomBase
{
    public XRandom()
    {
    }

    public XRandom(int seed) : base(seed)
    {
    }

    public override int RandomInt()
    {
        seed = PkCodeUtils.GetRandom(seed);
        return seed;
    }
}
