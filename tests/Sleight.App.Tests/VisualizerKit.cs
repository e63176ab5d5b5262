using System.Numerics;
using Sleight.Platform;
using Sleight.App.Tricks.Visualizer;
using Sleight.App.Frame;

namespace Sleight.App.Tests;

/// <summary>
/// The orientation watcher keeps process-wide static fields (its routine stops when any watcher is
/// destroyed), so every test that runs trick 4's scene runs alone, never beside another one.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DeviceChangeStatics
{
    public const string Name = "DeviceChange statics";
}

/// <summary>Drives trick 4's scene: starting it, taps, generated test tones.</summary>
internal static class VisualizerKit
{
    public const int Rate = 22050;

    /// <summary>Trick 4 loaded as if launched from the portrait menu, with the phone held as given.</summary>
    public static AppHarness Trick4(string language = "English", DeviceOrientation device = DeviceOrientation.Portrait,
        IPreferenceStore? prefs = null)
    {
        var h = new AppHarness(language, prefs, firstScene: MagicTrick4Scene.Name);
        h.Engine.Screen.DeviceOrientation = device;
        return h;
    }

    public static AudioVisualizer Visualizer(this AppHarness h) =>
        h.Scene.FindComponent<AudioVisualizer>() ?? throw new InvalidOperationException("no visualizer in " + h.Scene.Name);

    public static AudioSource Player(this AppHarness h) => h.Visualizer().audioSource!;

    public static string StoredSide(this AppHarness h) => h.Prefs.GetString(DeviceChange.OrientationKey);

    /// <summary>A short tap: one frame down, then released.</summary>
    public static void Tap(this AppHarness h, float x, float y)
    {
        h.Down(x, y);
        h.Frames(1);
        h.Up();
        h.Frames(1);
    }

    /// <summary>Two quick taps on the same spot, about 0.1 s apart.</summary>
    public static void DoubleTap(this AppHarness h, float x = 1170, float y = 540)
    {
        h.Tap(x, y);
        h.Frames(4);
        h.Tap(x, y);
    }

    /// <summary>Puts a clip on the visualizer's player and plays it from the start, looping.</summary>
    public static void PlayClip(this AppHarness h, AudioClip clip)
    {
        var p = h.Player();
        p.Clip = clip;
        p.Loop = true;
        p.Play();
    }

    public static AudioClip Sine(float hz, float seconds = 2f, float amplitude = 0.5f) =>
        Tones(seconds, t => amplitude * MathF.Sin(MathF.Tau * hz * t), $"sine {hz} Hz");

    public static AudioClip Tones(float seconds, Func<float, float> signal, string name)
    {
        var s = new float[(int)(seconds * Rate)];
        for (int i = 0; i < s.Length; i++) s[i] = signal(i / (float)Rate);
        return new AudioClip(name, s, Rate);
    }

    /// <summary>Mean level of the bands that lie wholly inside [lowHz, highHz).</summary>
    public static float BandEnergy(SpectrumAnalyzer a, ReadOnlySpan<float> levels, float lowHz, float highHz)
    {
        float sum = 0;
        int n = 0;
        for (int b = 0; b < a.BandCount; b++)
        {
            var (lo, hi) = a.BandRange(b);
            if (lo < lowHz || hi > highHz) continue;
            sum += levels[b];
            n++;
        }
        return n == 0 ? 0 : sum / n;
    }

    public static int LoudestBand(ReadOnlySpan<float> levels)
    {
        int best = 0;
        for (int b = 1; b < levels.Length; b++) if (levels[b] > levels[best]) best = b;
        return best;
    }
}

/// <summary>A surface that keeps what it was asked to draw.</summary>
internal sealed class RecordingGraphics : IGraphics
{
    public List<RectF> Gradients { get; } = [];
    public List<(Vector2 A, Vector2 B, float Thickness)> Lines { get; } = [];
    public int Calls { get; private set; }

    public void Clear() { Gradients.Clear(); Lines.Clear(); Calls = 0; }
    public void FillRect(RectF rect, Color color, float cornerRadius = 0) => Calls++;
    public void FillRectGradient(RectF rect, Color top, Color bottom) { Calls++; Gradients.Add(rect); }
    public void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0) => Calls++;
    public void FillCircle(Vector2 center, float radius, Color color) => Calls++;
    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color) => Calls++;
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) { Calls++; Lines.Add((a, b, thickness)); }
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Calls++;
    public void DrawTexture(Texture2D texture, RectF dest, Color tint, float rotationDegrees = 0) => Calls++;
    public void DrawText(string text, Vector2 topLeft, float size, Color color, FontStyle style = FontStyle.Regular) => Calls++;
    public Vector2 MeasureText(string text, float size, FontStyle style = FontStyle.Regular) => new(text.Length * size * 0.5f, size);
    public void PushClip(RectF rect) { }
    public void PopClip() { }
}
