/*
 * Provides two RGBA colour types, one with float channels for arithmetic, blending and
 * colour-space or HSV conversion, and one with a byte per channel. They convert implicitly into
 * each other: floats are clamped and rounded to bytes, and bytes are divided by 255. Hex
 * formatting and HTML parsing on the float type both pass through the byte type, so they carry 256
 * levels per channel and no HDR range. The float type compares approximately with == but exactly
 * with Equals, whereas the byte type is exact in both.
 */
using System.Globalization;

namespace Lumaron.Engine.Maths;

/// <summary>RGBA colour with float channels nominally in 0..1 (values above 1 are allowed for HDR).</summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    public static Color Yellow => new(1f, 1f, 0f, 1f);
    public static Color Cyan => new(0f, 1f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color Grey => Gray;

    /// <summary>
    /// Channel order is r, g, b, a, the same as x, y, z, w in the Vector4 conversion. Any other
    /// index throws.
    /// </summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new IndexOutOfRangeException("Color index must be 0..3."),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Color index must be 0..3.");
            }
        }
    }

    /// <summary>This colour, taken as linear, encoded with the sRGB curve. Alpha is untouched.</summary>
    public readonly Color Gamma => new(
        Mathf.LinearToGammaSpace(r), Mathf.LinearToGammaSpace(g), Mathf.LinearToGammaSpace(b), a);

    /// <summary>This colour, taken as sRGB-encoded, converted to linear light. Alpha is untouched.</summary>
    public readonly Color Linear => new(
        Mathf.GammaToLinearSpace(r), Mathf.GammaToLinearSpace(g), Mathf.GammaToLinearSpace(b), a);

    /// <summary>Perceived brightness (Rec. 601 luma weights).</summary>
    public readonly float Grayscale => 0.299f * r + 0.587f * g + 0.114f * b;

    /// <summary>
    /// Ignores alpha, and exceeds 1 for an HDR colour.
    /// </summary>
    public readonly float MaxColorComponent => MathF.Max(MathF.Max(r, g), b);

    public static Color Lerp(Color x, Color y, float t) => LerpUnclamped(x, y, Mathf.Clamp01(t));

    /// <summary>
    /// Extrapolates when t is outside 0..1: from 0 to 1 at t = 1.5 a channel becomes 1.5. Alpha is
    /// blended like the other channels.
    /// </summary>
    public static Color LerpUnclamped(Color x, Color y, float t) => new(
        x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    /// <summary>Hue, saturation and value, each 0..1 (hue 0 = red, 1/3 = green, 2/3 = blue).</summary>
    public static void RGBToHSV(Color rgb, out float h, out float s, out float v)
    {
        float max = MathF.Max(rgb.r, MathF.Max(rgb.g, rgb.b));
        float min = MathF.Min(rgb.r, MathF.Min(rgb.g, rgb.b));
        float delta = max - min;
        // Value is the largest channel as it stands, so an HDR colour gives a value above 1.
        v = max;
        // Black has no largest channel to divide by, so its saturation is set to 0.
        s = max > 0f ? delta / max : 0f;
        // Greys have no hue; returning here also avoids dividing by a zero delta below.
        if (delta <= 0f)
        {
            h = 0f;
            return;
        }
        float hue;
        // Hue is first measured in sixths of the circle: the largest channel picks the base 0, 2
        // or 4, and the other two shift it by up to 1 either way. On a tie the earlier branch
        // wins, so yellow (1, 1, 0) takes the red one and gets 1, which becomes 1/6.
        if (max == rgb.r) hue = (rgb.g - rgb.b) / delta;
        else if (max == rgb.g) hue = 2f + (rgb.b - rgb.r) / delta;
        else hue = 4f + (rgb.r - rgb.g) / delta;
        hue /= 6f;
        // Negative when red is largest and blue exceeds green: magenta (1, 0, 1) gives -1/6, which
        // becomes 5/6.
        if (hue < 0f) hue += 1f;
        h = hue;
    }

    /// <summary>Opaque colour from hue, saturation and value in 0..1. Hue wraps, so 1 is red again.</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        if (s <= 0f) return new Color(v, v, v, 1f);
        // Subtracting the floor keeps the fractional turn, for negative hues too: -0.25 becomes
        // 0.75, which is sector 4.5.
        float sector = (h - MathF.Floor(h)) * 6f;
        int i = (int)sector;
        if (i >= 6) i = 0;
        float f = sector - i;
        // Within a sector one channel stays at v, one at the minimum p, and the third either falls
        // (q) or rises (t) with f. Hue 0.125 at full saturation and value gives sector 0 and f =
        // 0.75, so t = 0.75 and the result is (1, 0.75, 0).
        float p = v * (1f - s);
        float q = v * (1f - s * f);
        float t = v * (1f - s * (1f - f));
        return i switch
        {
            0 => new Color(v, t, p, 1f),
            1 => new Color(q, v, p, 1f),
            2 => new Color(p, v, t, 1f),
            3 => new Color(p, q, v, 1f),
            4 => new Color(t, p, v, 1f),
            _ => new Color(v, p, q, 1f),
        };
    }

    /// <summary>Upper-case "RRGGBBAA" of the colour quantised to bytes.</summary>
    public readonly string ToHex() => ((Color32)this).ToHex();

    /// <summary>
    /// Parses "#RRGGBB", "#RRGGBBAA", "#RGB" or "#RGBA", with or without the '#'. Missing alpha is opaque.
    /// On failure returns false and sets <paramref name="color"/> to default.
    /// </summary>
    public static bool TryParseHtml(string html, out Color color)
    {
        // Set up front so that each early return below leaves transparent black in the out
        // parameter.
        color = default;
        if (html == null) return false;
        ReadOnlySpan<char> s = html.AsSpan().Trim();
        // Strips a single '#'; a second one stays in the text and fails as a hex digit.
        if (s.Length > 0 && s[0] == '#') s = s[1..];

        // Alpha is preset to opaque and overwritten only by the 4- and 8-digit forms.
        byte r, g, b, a = 255;
        switch (s.Length)
        {
            case 3:
            case 4:
                // Shorthand: each digit is doubled, F → FF.
                if (!TryHexDigit(s[0], out int r1) || !TryHexDigit(s[1], out int g1) || !TryHexDigit(s[2], out int b1))
                    return false;
                // Multiplying by 17 is the same as d * 16 + d: digit A is 10, giving 170, or 0xAA.
                r = (byte)(r1 * 17); g = (byte)(g1 * 17); b = (byte)(b1 * 17);
                if (s.Length == 4)
                {
                    if (!TryHexDigit(s[3], out int a1)) return false;
                    a = (byte)(a1 * 17);
                }
                break;
            case 6:
            case 8:
                if (!TryHexByte(s, 0, out r) || !TryHexByte(s, 2, out g) || !TryHexByte(s, 4, out b)) return false;
                if (s.Length == 8 && !TryHexByte(s, 6, out a)) return false;
                break;
            default:
                return false;
        }
        // The implicit conversion from Color32 brings the bytes to 0..1.
        color = new Color32(r, g, b, a);
        return true;
    }

    /// <summary>
    /// Reads two digits, high one first: "3C" gives 3 * 16 + 12 = 60. The caller must ensure that
    /// start + 1 is inside the span, which the length switch in TryParseHtml does.
    /// </summary>
    private static bool TryHexByte(ReadOnlySpan<char> s, int start, out byte value)
    {
        value = 0;
        if (!TryHexDigit(s[start], out int hi) || !TryHexDigit(s[start + 1], out int lo)) return false;
        value = (byte)((hi << 4) | lo);
        return true;
    }

    /// <summary>
    /// Accepts ASCII hex digits in either case; value is 0 on failure.
    /// </summary>
    private static bool TryHexDigit(char c, out int value)
    {
        if (c >= '0' && c <= '9') value = c - '0';
        else if (c >= 'a' && c <= 'f') value = c - 'a' + 10;
        else if (c >= 'A' && c <= 'F') value = c - 'A' + 10;
        else
        {
            value = 0;
            return false;
        }
        return true;
    }

    /// <summary>
    /// The arithmetic operators work on all four channels, alpha included, and do not clamp, so
    /// results may leave 0..1. Halving opaque red, for instance, also halves its alpha.
    /// </summary>
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    /// <summary>Channel-wise product (tinting).</summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator *(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);
    public static Color operator *(float k, Color c) => new(c.r * k, c.g * k, c.b * k, c.a * k);
    public static Color operator /(Color c, float k) => new(c.r / k, c.g / k, c.b / k, c.a / k);

    /// <summary>Approximate, with the same tolerance as vectors.</summary>
    public static bool operator ==(Color x, Color y) => (Vector4)x == (Vector4)y;
    public static bool operator !=(Color x, Color y) => !(x == y);

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    /// <summary>
    /// Exact per channel, so equal colours share a hash code. The tolerant == cannot promise that,
    /// which matters for dictionary keys.
    /// </summary>
    public readonly bool Equals(Color other) =>
        r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);
    public override readonly bool Equals(object obj) => obj is Color other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString()
    {
        // The invariant culture keeps a decimal point, so the commas separate only channels.
        var c = CultureInfo.InvariantCulture;
        return $"RGBA({r.ToString("F3", c)}, {g.ToString("F3", c)}, {b.ToString("F3", c)}, {a.ToString("F3", c)})";
    }
}

/// <summary>RGBA colour with byte channels, the layout textures and vertex colours use.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>Channels are clamped to 0..1 and rounded to the nearest byte.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>
    /// Clamping comes first because the cast to byte does not saturate. Rounding, rather than
    /// truncating, lets a byte survive the trip to float and back; 0.5 gives 127.5, which rounds to
    /// 128.
    /// </summary>
    private static byte ToByte(float f) => (byte)MathF.Round(Mathf.Clamp01(f) * 255f);

    public static Color32 Lerp(Color32 x, Color32 y, float t) => LerpUnclamped(x, y, Mathf.Clamp01(t));

    /// <summary>
    /// The cast drops the fraction instead of rounding: halfway from 0 to 255 gives 127. It does
    /// not clamp either, so t has to keep each channel within 0..255.
    /// </summary>
    public static Color32 LerpUnclamped(Color32 x, Color32 y, float t) => new(
        (byte)(x.r + (y.r - x.r) * t), (byte)(x.g + (y.g - x.g) * t),
        (byte)(x.b + (y.b - x.b) * t), (byte)(x.a + (y.a - x.a) * t));

    /// <summary>
    /// Writes straight into the new string's eight characters. The colour is passed as state, so
    /// the static lambda captures nothing. Each byte gives its high four bits, then its low four:
    /// 60 becomes "3C".
    /// </summary>
    public readonly string ToHex() => string.Create(8, this, static (span, c) =>
    {
        const string digits = "0123456789ABCDEF";
        span[0] = digits[c.r >> 4]; span[1] = digits[c.r & 15];
        span[2] = digits[c.g >> 4]; span[3] = digits[c.g & 15];
        span[4] = digits[c.b >> 4]; span[5] = digits[c.b & 15];
        span[6] = digits[c.a >> 4]; span[7] = digits[c.a & 15];
    });

    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object obj) => obj is Color32 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}
