namespace Sleight.App.Tricks.Visualizer;

/// <summary>
/// An in-place radix-2 fast Fourier transform of one fixed size, on separate real and imaginary float
/// arrays. The bit-reversal order and the twiddle factors are computed once, so a transform is only
/// loads, multiplies and adds, several times quicker than a general library transform that
/// recomputes its factors on every call, and it allocates nothing.
/// </summary>
public sealed class RadixTwoFft
{
    private readonly int[] _reversed;
    private readonly float[] _cos, _sin;

    public RadixTwoFft(int size)
    {
        if (size < 2 || (size & (size - 1)) != 0)
            throw new ArgumentException("The size of the transform must be a power of two.", nameof(size));
        Size = size;
        int bits = System.Numerics.BitOperations.Log2((uint)size);
        _reversed = new int[size];
        for (int i = 0; i < size; i++)
        {
            int r = 0;
            for (int b = 0; b < bits; b++) r |= ((i >> b) & 1) << (bits - 1 - b);
            _reversed[i] = r;
        }
        _cos = new float[size / 2];
        _sin = new float[size / 2];
        for (int k = 0; k < size / 2; k++)
        {
            double a = -2 * Math.PI * k / size;
            _cos[k] = (float)Math.Cos(a);
            _sin[k] = (float)Math.Sin(a);
        }
    }

    public int Size { get; }

    /// <summary>Forward transform (e^-i), in place, unscaled.</summary>
    public void Forward(Span<float> re, Span<float> im)
    {
        int n = Size;
        if (re.Length != n || im.Length != n) throw new ArgumentException($"Both arrays must hold {n} values.");
        for (int i = 0; i < n; i++)
        {
            int j = _reversed[i];
            if (j <= i) continue;
            (re[i], re[j]) = (re[j], re[i]);
            (im[i], im[j]) = (im[j], im[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            int half = len >> 1;
            int stride = n / len;
            // Twiddle outermost: each factor is loaded once per stage, then used on every block.
            for (int k = 0; k < half; k++)
            {
                float wr = _cos[k * stride], wi = _sin[k * stride];
                for (int a = k; a < n; a += len)
                {
                    int b = a + half;
                    float xr = re[b] * wr - im[b] * wi;
                    float xi = re[b] * wi + im[b] * wr;
                    re[b] = re[a] - xr;
                    im[b] = im[a] - xi;
                    re[a] += xr;
                    im[a] += xi;
                }
            }
        }
    }
}

/// <summary>
/// The spectrum of a real signal through a complex transform of half its size: the even samples go in
/// as real parts, the odd ones as imaginary parts, and one pass of twiddles untangles the two halves.
/// Half the work of a full complex transform of the same signal, and no allocation.
/// </summary>
public sealed class RealRadixTwoFft
{
    private readonly RadixTwoFft _half;
    private readonly float[] _zr, _zi;
    private readonly float[] _cos, _sin;

    public RealRadixTwoFft(int size)
    {
        if (size < 4 || (size & (size - 1)) != 0)
            throw new ArgumentException("The size of the transform must be a power of two, at least 4.", nameof(size));
        Size = size;
        int m = size / 2;
        _half = new RadixTwoFft(m);
        _zr = new float[m];
        _zi = new float[m];
        _cos = new float[m];
        _sin = new float[m];
        for (int k = 0; k < m; k++)
        {
            double a = -2 * Math.PI * k / size;
            _cos[k] = (float)Math.Cos(a);
            _sin[k] = (float)Math.Sin(a);
        }
    }

    public int Size { get; }

    /// <summary>Bins 0 .. Size/2 - 1 of the forward transform of <paramref name="input"/>, unscaled.</summary>
    public void Forward(ReadOnlySpan<float> input, Span<float> re, Span<float> im)
    {
        int m = Size / 2;
        if (input.Length != Size) throw new ArgumentException($"The input must hold {Size} samples.", nameof(input));
        if (re.Length != m || im.Length != m) throw new ArgumentException($"Both outputs must hold {m} values.");
        for (int i = 0; i < m; i++)
        {
            _zr[i] = input[2 * i];
            _zi[i] = input[2 * i + 1];
        }
        _half.Forward(_zr, _zi);
        for (int k = 0; k < m; k++)
        {
            int j = k == 0 ? 0 : m - k;
            // Even part (Z[k] + conj Z[m-k]) / 2 and odd part (Z[k] - conj Z[m-k]) / 2i.
            float er = 0.5f * (_zr[k] + _zr[j]), ei = 0.5f * (_zi[k] - _zi[j]);
            float or = 0.5f * (_zi[k] + _zi[j]), oi = -0.5f * (_zr[k] - _zr[j]);
            float wr = _cos[k], wi = _sin[k];
            re[k] = er + wr * or - wi * oi;
            im[k] = ei + wr * oi + wi * or;
        }
    }
}
