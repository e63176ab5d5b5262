/*
 * Immutable colour value whose helpers return new colours; fractional channel results are
 * truncated, not rounded.
 */
namespace Sleight.Platform;

/// <summary>An RGBA colour with byte channels.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static Color FromHex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);
    public Color WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(alpha * 255f, 0, 255) };
    /// <summary>
    /// Multiplies the alpha already there, where WithAlpha replaces it: 200 at 0.5 gives 100, not
    /// 127.
    /// </summary>
    public Color Scaled(float alphaFactor) => this with { A = (byte)Math.Clamp(A * alphaFactor, 0, 255) };
    public static Color Lerp(Color a, Color b, float t)
    {
        // Without the clamp, a t outside 0 to 1 could push a channel past the byte range.
        t = Math.Clamp(t, 0, 1);
        return new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
}
