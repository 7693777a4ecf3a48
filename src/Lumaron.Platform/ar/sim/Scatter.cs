/*
 * Hashes two integers into a repeatable fraction, at least 0 and below 1, taken from the low 24
 * bits.
 */
using Lumaron.Platform.AR;

namespace Lumaron.Platform.AR.Sim;

/// <summary>Deterministic scatter of points (feature points).</summary>
internal static class Scatter
{
    public static float Unit(uint a, uint b)
    {
        var x = a * 0x9E3779B1u ^ (b + 0x7F4A7C15u) * 0x85EBCA77u;
        x ^= x >> 15; x *= 0x2C1B3C6Du; x ^= x >> 12; x *= 0x297A2D39u; x ^= x >> 15;
        return (x & 0xFFFFFF) / (float)0x1000000;
    }
}
