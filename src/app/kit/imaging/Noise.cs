namespace Sleight.App.Kit.Imaging;

/// <summary>
/// The repeatable noise the tricks' pictures and effects are made from: a hash of an integer, a hash of
/// a lattice point, value noise over that lattice and gradient noise. The same input always gives the
/// same value, so a picture made from it is the same on every visit.
/// </summary>
public static class Noise
{
    /// <summary>A hash of a lattice point into [0, 1): the value noise's own.</summary>
    public delegate float LatticeHash(int x, int y, int seed);

    /// <summary>A fixed pseudo-random value in [0, 1) for an integer.</summary>
    public static float Hash(int n)
    {
        uint x = (uint)n * 0x9E3779B1u;
        x ^= x >> 15; x *= 0x85EBCA77u; x ^= x >> 13;
        return (x & 0xFFFF) / 65536f;
    }

    /// <summary>The mixed bits of a lattice point; <paramref name="seedTerm"/> is the seed already spread apart.</summary>
    public static uint Mix(int x, int y, int seedTerm)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seedTerm);
        h = (h ^ (h >> 13)) * 1274126177u;
        return h ^ (h >> 16);
    }

    /// <summary>A lattice point's value in [0, 1), with 24 bits of it.</summary>
    public static float Lattice(int x, int y, int seed) => (Mix(x, y, seed * 1442695041) & 0xFFFFFF) / 16777216f;

    /// <summary>Smooth value noise in [0, 1) over <see cref="Lattice"/>.</summary>
    public static float Value(float x, float y, int seed) => Value(x, y, seed, Lattice);

    /// <summary>Smooth value noise over a lattice of its own: the corners' values blended with a smoothstep.</summary>
    public static float Value(float x, float y, int seed, LatticeHash lattice)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float a = lattice(x0, y0, seed), b = lattice(x0 + 1, y0, seed), c = lattice(x0, y0 + 1, seed), d = lattice(x0 + 1, y0 + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Smooth two-dimensional gradient noise in [0, 1].</summary>
    private static readonly int[] Perm = MakePerm();

    private static int[] MakePerm()
    {
        var p = new int[512];
        var r = new Random(1983);
        var b = new int[256];
        for (int i = 0; i < 256; i++) b[i] = i;
        for (int i = 255; i > 0; i--) { int j = r.Next(i + 1); (b[i], b[j]) = (b[j], b[i]); }
        for (int i = 0; i < 512; i++) p[i] = b[i & 255];
        return p;
    }

    public static float Perlin(float x, float y)
    {
        int xi = (int)MathF.Floor(x) & 255, yi = (int)MathF.Floor(y) & 255;
        float xf = x - MathF.Floor(x), yf = y - MathF.Floor(y);
        float u = Fade(xf), v = Fade(yf);
        int aa = Perm[Perm[xi] + yi], ab = Perm[Perm[xi] + yi + 1], ba = Perm[Perm[xi + 1] + yi], bb = Perm[Perm[xi + 1] + yi + 1];
        float x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        float x2 = Lerp(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        return Math.Clamp((Lerp(x1, x2, v) + 1) * 0.5f, 0f, 1f);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Grad(int hash, float x, float y) => (hash & 3) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        _ => -x - y,
    };
}
