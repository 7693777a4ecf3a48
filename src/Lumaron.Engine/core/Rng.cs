using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Core;

/// <summary>
/// The one seedable random generator (xoshiro128**), so a scenario replays identically.
/// </summary>
public sealed class RandomGenerator
{
    private uint _s0, _s1, _s2, _s3;

    public RandomGenerator(int seed = 1) { Seed(seed); }

    public void Seed(int seed)
    {
        // splitmix32 spreads a small seed over the whole state
        uint x = (uint)seed;
        uint Next() { x += 0x9E3779B9; uint z = x; z = (z ^ (z >> 16)) * 0x85EBCA6B; z = (z ^ (z >> 13)) * 0xC2B2AE35; return z ^ (z >> 16); }
        _s0 = Next(); _s1 = Next(); _s2 = Next(); _s3 = Next();
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    public uint NextUInt()
    {
        uint result = RotL(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotL(_s3, 11);
        return result;
    }

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>A value in [0, 1], both ends included.</summary>
    public float Value => (float)(NextUInt() / (double)uint.MaxValue);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An integer in [min, max), max excluded; returns min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        return min + (int)(NextUInt() % (uint)(max - min));
    }

    public Vector2 InsideUnitCircle
    {
        get
        {
            var a = Value * 2 * MathF.PI;
            var r = MathF.Sqrt(Value);
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }

    public Vector3 OnUnitSphere
    {
        get
        {
            var z = Range(-1f, 1f);
            var a = Value * 2 * MathF.PI;
            var r = MathF.Sqrt(Math.Max(0, 1 - z * z));
            return new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, z);
        }
    }

    public Vector3 InsideUnitSphere => OnUnitSphere * MathF.Cbrt(Value);
}

/// <summary>The current engine's random generator, for scene code.</summary>
public static class Rng
{
    private static RandomGenerator G => EngineRuntime.Current?.Random ?? throw new InvalidOperationException("no engine on this thread");
    public static float Value => G.Value;
    public static float Range(float min, float max) => G.Range(min, max);
    public static int Range(int min, int max) => G.Range(min, max);
    public static Vector2 InsideUnitCircle => G.InsideUnitCircle;
    public static Vector3 InsideUnitSphere => G.InsideUnitSphere;
    public static Vector3 OnUnitSphere => G.OnUnitSphere;
    public static void Seed(int seed) => G.Seed(seed);
}
