// Synthesises the sound of a phone's cover glass breaking: the knock of the blow, the sharp crack, a
// dense burst of splintering, the crunch of the sheet giving way, then a sparse tinkle of shards
// settling, in a small room. Every sound is a sum of decaying partials and shaped noise from a seeded
// generator, so a rerun writes the same bytes.
//
//   dotnet run --project tools/assetgen/glass -c Release -- assets/Audio/shatter.wav

const int Rate = 44100;
const float Seconds = 1.7f;
var output = args.Length > 0 ? args[0] : "assets/Audio/shatter.wav";
var rnd = new Random(6006);
int n = (int)(Rate * Seconds);
var mix = new float[n];

float U(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
float LogU(float a, float b) => a * MathF.Pow(b / a, (float)rnd.NextDouble());

// The knock: a low thud whose pitch falls as the blow lands.
for (int i = 0; i < (int)(0.12f * Rate); i++)
{
    float t = i / (float)Rate;
    float f = 70 + 90 * MathF.Exp(-t / 0.01f);
    mix[i] += 0.55f * MathF.Sin(2 * MathF.PI * f * t) * MathF.Exp(-t / 0.028f);
}

// Bright noise, differentiated so that only the hiss of the glass is left.
void Noise(float start, float attack, float decay, float gain, float length)
{
    int s = (int)(start * Rate), len = (int)(length * Rate);
    float last = 0;
    for (int i = 0; i < len && s + i < n; i++)
    {
        float t = i / (float)Rate;
        float w = U(-1, 1);
        float hp = w - last;
        last = w;
        float env = (t < attack ? t / attack : 1) * MathF.Exp(-MathF.Max(0, t - attack) / decay);
        mix[s + i] += gain * hp * env;
    }
}

// A splinter: a few inharmonic partials, struck at once and ringing out briefly.
void Grain(float start, float gain, float fLow, float fHigh, float decayLow, float decayHigh)
{
    int s = (int)(start * Rate);
    int partials = 2 + rnd.Next(3);
    for (int p = 0; p < partials; p++)
    {
        float f = LogU(fLow, fHigh), tau = U(decayLow, decayHigh), ph = U(0, 2 * MathF.PI), a = gain * U(0.4f, 1f) / partials;
        int len = Math.Min(n - s, (int)(tau * 6 * Rate));
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            mix[s + i] += a * MathF.Sin(2 * MathF.PI * f * t + ph) * MathF.Exp(-t / tau);
        }
    }
    Noise(start, 0.0002f, 0.0015f, gain * 0.5f, 0.01f);
}

// The crack itself, a few milliseconds after the knock.
Noise(0.000f, 0.0003f, 0.0009f, 0.9f, 0.01f);
Noise(0.006f, 0.0005f, 0.004f, 0.7f, 0.03f);
// The sheet giving way: a crunch of noise under the splinters.
Noise(0.010f, 0.002f, 0.09f, 0.32f, 0.5f);
Noise(0.045f, 0.004f, 0.05f, 0.18f, 0.3f);

// The sheet rings for a moment as it breaks, lower than any splinter.
for (int g = 0; g < 6; g++) Grain(U(0.002f, 0.03f), 0.22f, 900, 2000, 0.02f, 0.07f);

// The burst of splinters, thickest at the start.
for (int g = 0; g < 320; g++)
{
    float t = 0.004f + (float)(-Math.Log(1 - rnd.NextDouble() * 0.985) * 0.075);
    float gain = 0.5f * MathF.Exp(-t / 0.18f) * LogU(0.15f, 1f);
    Grain(t, gain, 1800, 9500, 0.006f, 0.05f);
}

// Shards settling: sparse, quieter, now and then bouncing once or twice.
for (int g = 0; g < 55; g++)
{
    float t = U(0.22f, 1.35f);
    float gain = 0.28f * MathF.Exp(-(t - 0.22f) / 0.45f) * LogU(0.2f, 1f);
    int bounces = 1 + rnd.Next(3);
    for (int b = 0; b < bounces; b++)
    {
        Grain(t, gain, 2600, 10500, 0.015f, 0.09f);
        t += U(0.03f, 0.07f);
        gain *= 0.45f;
    }
}

// A small room: four combs into two all-passes, mixed in lightly.
var wet = new float[n];
foreach (var (delayMs, feedback) in new[] { (29.7f, 0.78f), (37.1f, 0.76f), (41.1f, 0.74f), (43.7f, 0.72f) })
{
    int d = (int)(delayMs * Rate / 1000);
    var buf = new float[n];
    for (int i = 0; i < n; i++) buf[i] = mix[i] + (i >= d ? buf[i - d] * feedback : 0);
    for (int i = 0; i < n; i++) wet[i] += buf[i] * 0.25f;
}
foreach (var (delayMs, g) in new[] { (5.0f, 0.7f), (1.7f, 0.7f) })
{
    int d = (int)(delayMs * Rate / 1000);
    var o = new float[n];
    for (int i = 0; i < n; i++) o[i] = -g * wet[i] + (i >= d ? wet[i - d] + g * o[i - d] : 0);
    wet = o;
}
for (int i = 0; i < n; i++) mix[i] += 0.16f * wet[i];

// The last 60 ms fade out; the loudest sample reaches 0.89 of full scale.
int fade = (int)(0.06f * Rate);
for (int i = 0; i < fade; i++) mix[n - 1 - i] *= i / (float)fade;
float peak = 0;
foreach (var v in mix) peak = MathF.Max(peak, MathF.Abs(v));
float scale = peak > 0 ? 0.89f / peak : 1;

using var file = File.Create(output);
using var w = new BinaryWriter(file);
w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
w.Write("data"u8); w.Write(n * 2);
foreach (var v in mix) w.Write((short)Math.Clamp(MathF.Round(v * scale * 32767), -32768, 32767));
Console.WriteLine($"{output}: {n} samples at {Rate} Hz, {Seconds} s");
