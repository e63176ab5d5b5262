using Sleight.Platform;

namespace Sleight.App.Tricks.Icons;

/// <summary>The home screen's two sounds, synthesised: a soft pop for a touched icon and a swish for the tilt.</summary>
public static class HomeSounds
{
    public const int Rate = 44100;
    private static readonly Lazy<AudioClip> PopClip = new(MakePop);
    private static readonly Lazy<AudioClip> SwishClip = new(MakeSwish);

    public static AudioClip Pop() => PopClip.Value;
    public static AudioClip Swish() => SwishClip.Value;

    /// <summary>A bubble pop: a sine falling quickly in pitch under a short decay.</summary>
    private static AudioClip MakePop()
    {
        int n = Rate * 9 / 100;
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double f = 420 + 900 * Math.Exp(-t * 60);
            phase += 2 * Math.PI * f / Rate;
            double env = Math.Min(1, t * 2000) * Math.Exp(-t * 45);
            s[i] = (float)(Math.Sin(phase) * env * 0.7);
        }
        return new AudioClip("M07_Sounds/pop", s, Rate);
    }

    /// <summary>A swish: noise through a band that sweeps up and back, swelling and fading over half a second.</summary>
    private static AudioClip MakeSwish()
    {
        int n = Rate * 55 / 100;
        var s = new float[n];
        uint seed = 0x9E3779B9;
        double low = 0, band = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)n;
            seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
            double noise = seed / (double)uint.MaxValue * 2 - 1;
            // A state-variable filter whose centre follows the sweep.
            double f = 2 * Math.Sin(Math.PI * (500 + 3500 * Math.Sin(Math.PI * t)) / Rate);
            low += f * band;
            double high = noise - low - 0.6 * band;
            band += f * high;
            double env = Math.Sin(Math.PI * Math.Pow(t, 0.7));
            s[i] = (float)(band * env * 0.5);
        }
        return new AudioClip("M07_Sounds/swish", s, Rate);
    }
}
