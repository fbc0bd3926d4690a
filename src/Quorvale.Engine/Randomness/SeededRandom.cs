namespace Quorvale.Engine.Randomness;

/// <summary>
/// Our own seeded generator, so a seed gives the same draws on every machine and runtime:
/// xoshiro128** (Blackman and Vigna), its 128-bit state filled from the seed by SplitMix64.
/// <see cref="Range"/> draws a float between two bounds, both of which it can return:
/// 23 random bits spread evenly over 0..1 inclusive, then scaled in single precision.
/// </summary>
public sealed class SeededRandom
{
    private uint _s0, _s1, _s2, _s3;

    public SeededRandom(int seed) => Seed(seed);

    public void Seed(int seed)
    {
        ulong x = unchecked((ulong)(long)seed);
        ulong a = SplitMix(ref x), b = SplitMix(ref x);
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    public uint NextUInt()
    {
        uint result = RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>A float in [min, max], either bound included.</summary>
    public float Range(float min, float max) => RangeFromDraw(NextUInt(), min, max);

    /// <summary>
    /// The value <see cref="Range"/> makes of one draw: its top 23 bits over 0..1 inclusive, then
    /// min + (max - min) * unit. The top draw gives exactly max, and rounding never leaves the bounds.
    /// </summary>
    public static float RangeFromDraw(uint draw, float min, float max)
    {
        uint bits = draw >> 9;
        if (bits == TopBits) return max;
        float value = min + (max - min) * (bits / (float)TopBits);
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        return value < lo ? lo : value > hi ? hi : value;
    }

    private const uint TopBits = (1u << 23) - 1;

    private static ulong SplitMix(ref ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        ulong z = x;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private static uint RotateLeft(uint v, int k) => (v << k) | (v >> (32 - k));
}
