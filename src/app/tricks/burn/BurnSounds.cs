using Sleight.Platform;

namespace Sleight.App.Tricks.Burn;

/// <summary>
/// The burn tricks' sounds, made here from noise and tones rather than shipped as files: the whoosh of
/// a card catching fire and the proton pack's charge, hum and wind-down. Made once per run.
/// </summary>
public static class BurnSounds
{
    private const int Rate = 22050;

    private static readonly Lazy<AudioClip> IgniteClip = new(() => Make("burn_ignite", 2.2f, Ignite));
    private static readonly Lazy<AudioClip> ChargeClip = new(() => Make("proton_start", 0.9f, Charge));
    private static readonly Lazy<AudioClip> HumClip = new(() => Make("proton_beam", 2f, Hum));
    private static readonly Lazy<AudioClip> WindDownClip = new(() => Make("proton_stop", 0.8f, WindDown));

    public static AudioClip Ignite() => IgniteClip.Value;
    public static AudioClip ProtonStart() => ChargeClip.Value;
    public static AudioClip ProtonBeam() => HumClip.Value;
    public static AudioClip ProtonStop() => WindDownClip.Value;

    private delegate float Voice(float t, float length, Random noise);

    private static AudioClip Make(string name, float seconds, Voice voice)
    {
        var random = new Random(name.Length * 7919);
        var s = new float[(int)(seconds * Rate)];
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(voice(i / (float)Rate, seconds, random), -1f, 1f);
        return new AudioClip(name, s, Rate);
    }

    private static float _low;

    /// <summary>A flare of low noise that swells and settles, with crackles on top.</summary>
    private static float Ignite(float t, float length, Random r)
    {
        float env = MathF.Min(1, t / 0.15f) * MathF.Exp(-1.4f * t);
        _low += (float)(r.NextDouble() * 2 - 1 - _low) * 0.06f;
        float crackle = r.NextDouble() < 0.0025 ? (float)(r.NextDouble() * 2 - 1) * 0.8f : 0;
        return 0.9f * env * _low * 3f + crackle * MathF.Exp(-0.8f * t);
    }

    /// <summary>A whine that climbs as the pack charges.</summary>
    private static float Charge(float t, float length, Random r)
    {
        float f = 90 + 700 * t * t;
        float env = MathF.Min(1, t / 0.05f) * (1 - 0.3f * t / length);
        return 0.35f * env * (MathF.Sin(2 * MathF.PI * f * t) + 0.4f * MathF.Sin(4 * MathF.PI * f * t)) + 0.05f * (float)(r.NextDouble() * 2 - 1);
    }

    /// <summary>A steady buzzing hum with a crackle, whole periods only so it loops without a click.</summary>
    private static float Hum(float t, float length, Random r)
    {
        float hum = MathF.Sin(2 * MathF.PI * 110 * t) + 0.5f * MathF.Sin(2 * MathF.PI * 220 * t) + 0.25f * MathF.Sin(2 * MathF.PI * 330 * t);
        float wobble = 0.8f + 0.2f * MathF.Sin(2 * MathF.PI * 6 * t);
        return 0.22f * hum * wobble + 0.12f * (float)(r.NextDouble() * 2 - 1);
    }

    /// <summary>The hum falling away.</summary>
    private static float WindDown(float t, float length, Random r)
    {
        float f = 220 * MathF.Exp(-2.2f * t);
        float env = MathF.Exp(-4f * t);
        return 0.4f * env * MathF.Sin(2 * MathF.PI * f * t) + 0.08f * env * (float)(r.NextDouble() * 2 - 1);
    }
}
