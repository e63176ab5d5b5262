using System.Numerics;
using System.Runtime.CompilerServices;
using Sleight.Platform;
using Sleight.App.Shell;
using Sleight.App.Frame;
using Sleight.App.Kit.Imaging;

namespace Sleight.App.Tricks.TouchCards;

/// <summary>
/// A scratch-off cover: silver foil over whatever lies beneath, worn away along the path of every
/// finger. The foil is a picture at a quarter of the screen's resolution (soft-edged strokes do not
/// need more, and a smaller picture is cheaper to send to the screen after each stroke); a stroke
/// clears round stamps close enough together that a fast swipe leaves no gaps. It stays inert until
/// the trick has placed the card, so nothing can be scratched before then.
/// </summary>
public sealed class ScratchSurface : Graphic
{
    public const string GateKey = PrefKeys.StartTouch;
    public const string GateOpen = "LetsGo";
    private const int Downscale = 4;

    /// <summary>Brush radius in centimetres on the glass: about a fingertip.</summary>
    public float BrushCm { get; set; } = 0.55f;

    private Texture2D? _foil;
    private readonly Dictionary<int, Vector2> _last = [];
    private readonly List<int> _lifted = [];

    public ScratchSurface() => RaycastTarget = false;

    public Texture2D? Foil => _foil;

    /// <summary>Share of the foil already worn through (0 to 1), for the tests and the log.</summary>
    public float ClearedShare()
    {
        if (_foil?.Pixels is not { } px) return 0;
        int clear = 0;
        for (int i = 3; i < px.Length; i += 4) if (px[i] < 128) clear++;
        return clear / (float)(px.Length / 4);
    }

    public override void Awake()
    {
        int w = Math.Max(1, Screen.Width / Downscale), h = Math.Max(1, Screen.Height / Downscale);
        // Each visit scratches its own copy of the untouched foil.
        _foil = new Texture2D(w, h, (byte[])Untouched(w, h).Clone()) { Name = "scratch foil" };
    }

    // The untouched foil of the last screen size asked for: one picture's worth, made once per size.
    private static (int W, int H, byte[] Pixels)? _untouched;
    private static readonly object UntouchedGate = new();

    /// <summary>Makes the untouched foil for a screen ahead of the first visit.</summary>
    internal static void PrepareArt(int screenWidth, int screenHeight) =>
        Untouched(Math.Max(1, screenWidth / Downscale), Math.Max(1, screenHeight / Downscale));

    private static byte[] Untouched(int w, int h)
    {
        lock (UntouchedGate)
        {
            if (_untouched is { } made && made.W == w && made.H == h) return made.Pixels;
            var px = MakeFoil(w, h);
            _untouched = (w, h, px);
            return px;
        }
    }

    private static byte[] MakeFoil(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Brushed silver: a soft diagonal sheen, fine streaks along the brushing, a little grain.
                float sheen = 0.5f + 0.5f * MathF.Sin((x + y * 0.6f) / (w * 0.55f) * MathF.PI);
                float streak = Noise.Hash(y * 7 + (x >> 3)) * 0.5f + Noise.Hash(y) * 0.5f;
                float grain = Noise.Hash(x * 92821 + y * 68917);
                float v = 168 + 40 * sheen + 14 * streak + 10 * grain;
                int i = (y * w + x) * 4;
                px[i] = (byte)Math.Clamp(v, 0, 255);
                px[i + 1] = (byte)Math.Clamp(v + 2, 0, 255);
                px[i + 2] = (byte)Math.Clamp(v + 7, 0, 255);
                px[i + 3] = 255;
            }
        }
        return px;
    }

    public override void Update()
    {
        // The gate comes first: before the card is placed, no touch is even looked at.
        if (Prefs.GetString(GateKey) != GateOpen || _foil?.Pixels is not { } px)
        {
            _last.Clear();
            return;
        }
        bool changed = false;
        float top = float.MaxValue, bottom = float.MinValue;
        for (int n = 0; n < Input.TouchCount; n++)
        {
            var t = Input.GetTouch(n);
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) { _last.Remove(t.FingerId); continue; }
            var at = ToFoil(t.Position);
            var from = _last.TryGetValue(t.FingerId, out var prev) && t.Phase != TouchPhase.Began ? prev : at;
            if (Stroke(px, from, at))
            {
                changed = true;
                top = MathF.Min(top, MathF.Min(from.Y, at.Y));
                bottom = MathF.Max(bottom, MathF.Max(from.Y, at.Y));
            }
            _last[t.FingerId] = at;
        }
        // Fingers that vanished without an end phase (the touch list was replaced) are forgotten too.
        _lifted.Clear();
        foreach (var id in _last.Keys)
        {
            bool present = false;
            for (int n = 0; n < Input.TouchCount && !present; n++) present = Input.GetTouch(n).FingerId == id;
            if (!present) _lifted.Add(id);
        }
        foreach (var id in _lifted) _last.Remove(id);
        if (changed)
        {
            // Only the rows the brush went over, with its radius and a row of rim each side, go up again.
            float reach = BrushRadius() + 2;
            int first = (int)MathF.Floor(top - reach);
            _foil.MarkChanged(first, (int)MathF.Ceiling(bottom + reach) - first + 1);
        }
    }

    /// <summary>A screen point as a foil position: x to the right, y down from the foil's top row.</summary>
    private Vector2 ToFoil(Vector2 screen)
    {
        var r = Rect.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0 || _foil == null) return Vector2.Zero;
        return new Vector2((screen.X - r.X) / r.Width * _foil.Width, (r.YMax - screen.Y) / r.Height * _foil.Height);
    }

    private bool Stroke(byte[] px, Vector2 from, Vector2 to)
    {
        float radius = BrushRadius();
        float length = Vector2.Distance(from, to);
        int steps = Math.Max(1, (int)MathF.Ceiling(length / (radius * 0.35f)));
        bool changed = false;
        for (int s = 0; s <= steps; s++) changed |= Stamp(px, Vector2.Lerp(from, to, s / (float)steps), radius);
        return changed;
    }

    private float BrushRadius()
    {
        float dpi = Screen.Dpi > 0 ? Screen.Dpi : SecretExit.FallbackDpi;
        float foilPerScreen = _foil!.Width / MathF.Max(1, Rect.ScreenRect.Width);
        return MathF.Max(1.5f, BrushCm / 2.54f * dpi * foilPerScreen);
    }

    /// <summary>Clears a disc with a soft rim; true when any pixel got clearer.</summary>
    // Optimised from the first call: a stroke is over before the runtime would swap its loop's first,
    // plain compilation for the optimised one on its own.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Stamp(byte[] px, Vector2 c, float radius)
    {
        int w = _foil!.Width, h = _foil.Height;
        int x0 = Math.Max(0, (int)(c.X - radius)), x1 = Math.Min(w - 1, (int)MathF.Ceiling(c.X + radius));
        int y0 = Math.Max(0, (int)(c.Y - radius)), y1 = Math.Min(h - 1, (int)MathF.Ceiling(c.Y + radius));
        float inner = radius * 0.6f;
        bool changed = false;
        for (int y = y0; y <= y1; y++)
        {
            // Only the row's span of the disc is looked at (a pixel wider each side, so the edge is
            // decided by the distance below alone), and pixels already clear are passed over: the
            // stamps of a stroke overlap, and most of each lies on foil the one before cleared.
            float dy = y + 0.5f - c.Y;
            float half = MathF.Sqrt(MathF.Max(0, radius * radius - dy * dy)) + 1;
            int from = Math.Max(x0, (int)(c.X - half)), to = Math.Min(x1, (int)MathF.Ceiling(c.X + half));
            int row = y * w * 4 + 3;
            for (int x = from; x <= to; x++)
            {
                if (px[row + x * 4] == 0) continue;
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), c);
                if (d >= radius) continue;
                // Through int: the value lies in 0..255 here, where both truncate alike, and the int
                // conversion is one instruction where the saturating byte one is not.
                byte keep = d <= inner ? (byte)0 : (byte)(int)(255 * (d - inner) / (radius - inner));
                int i = (y * w + x) * 4 + 3;
                if (keep < px[i]) { px[i] = keep; changed = true; }
            }
        }
        return changed;
    }

    public override void Draw(IGraphics g, RectF rect)
    {
        if (_foil == null) return;
        float a = EffectiveAlpha();
        if (a <= 0.001f) return;
        g.DrawTexture(_foil, rect, Color.White.Scaled(a));
    }
}
