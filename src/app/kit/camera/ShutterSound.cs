using Sleight.Platform;

namespace Sleight.App.Kit.Cameras;

/// <summary>The shutter's click: a short burst of noise with a second, softer one as the mirror returns.</summary>
internal static class ShutterSound
{
    private static readonly Lazy<AudioClip> Made = new(() =>
    {
        const int rate = 22050;
        var s = new float[rate / 6];
        var r = new Random(13);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            float env = MathF.Exp(-t * 90f) + 0.5f * (t > 0.07f ? MathF.Exp(-(t - 0.07f) * 110f) : 0);
            s[i] = (float)(r.NextDouble() * 2 - 1) * env * 0.7f;
        }
        return new AudioClip("shutter", s, rate);
    });

    public static AudioClip Clip => Made.Value;
}
