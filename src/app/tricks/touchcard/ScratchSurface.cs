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
/// The foil also draws what lies beneath it (a black backdrop and the <see cref="Beneath"/> picture),
/// and only where it is worn: the foil is kept in tiles that count their worn and their bare pixels,
/// so a frame shades the card only under tiles the brush reached and the foil only where some is left,
/// instead of the backdrop, the card and the foil each over the whole screen.
/// </summary>
public sealed class ScratchSurface : Graphic
{
    public const string GateKey = PrefKeys.StartTouch;
    public const string GateOpen = "LetsGo";
    private const int Downscale = 4;
    /// <summary>Side of a tile, in foil pixels.</summary>
    internal const int Tile = 16;

    /// <summary>Brush radius in centimetres on the glass: about a fingertip.</summary>
    public float BrushCm { get; set; } = 0.55f;

    private Texture2D? _foil;
    // Per tile: pixels no longer whole foil, and pixels with any foil left; the tiles with any worn pixel.
    private int[] _worn = [], _left = [];
    private int _wornTiles, _tilesX, _tilesY;
    // Per frame, per tile: whether the picture beneath shows and whether foil is drawn there.
    private bool[] _under = [], _over = [];
    // The tiles whose counts changed since the marks were last made (inclusive; empty when the first is past the last).
    private int _dirtyX0, _dirtyY0, _dirtyX1 = -1, _dirtyY1 = -1;
    private Texture2D? _opaqueChecked;
    private int _opaqueVersion = -1;
    private bool _beneathOpaque;

    /// <summary>The picture beneath the foil; the foil draws it where it is worn, so it should not draw itself.</summary>
    public Image? Beneath { get; set; }
    /// <summary>What shows where neither foil nor picture does.</summary>
    public Color Backdrop { get; set; } = Color.Black;
    /// <summary>
    /// The pictures set beneath cover every pixel (a picture read from a file keeps no pixels here to
    /// look at): no backdrop is drawn under them. A picture whose pixels are at hand is looked at instead.
    /// </summary>
    public bool BeneathCovers { get; set; }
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
        _tilesX = (w + Tile - 1) / Tile;
        _tilesY = (h + Tile - 1) / Tile;
        _worn = new int[_tilesX * _tilesY];
        _left = new int[_tilesX * _tilesY];
        _under = new bool[_worn.Length];
        _over = new bool[_worn.Length];
        _wornTiles = 0;
        for (int ty = 0; ty < _tilesY; ty++)
            for (int tx = 0; tx < _tilesX; tx++)
                _left[ty * _tilesX + tx] = (Math.Min(w, (tx + 1) * Tile) - tx * Tile) * (Math.Min(h, (ty + 1) * Tile) - ty * Tile);
        Dirty(0, 0, _tilesX - 1, _tilesY - 1);
    }

    /// <summary>Tiles of the foil with any pixel worn, for the tests.</summary>
    internal int WornTiles => _wornTiles;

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
                byte was = px[i];
                if (keep < was)
                {
                    px[i] = keep;
                    changed = true;
                    int t = (y / Tile) * _tilesX + x / Tile;
                    if (was == 255 && _worn[t]++ == 0) _wornTiles++;
                    if (keep == 0) _left[t]--;
                }
            }
        }
        if (changed) Dirty(x0 / Tile, y0 / Tile, x1 / Tile, y1 / Tile);
        return changed;
    }

    public override void Draw(IGraphics g, RectF rect)
    {
        if (_foil == null) return;
        float a = EffectiveAlpha();
        if (a <= 0.001f) return;
        var tint = Color.White.Scaled(a);
        // Whole foil covers everything beneath it.
        if (_wornTiles == 0 && a >= 0.999f)
        {
            g.DrawTexture(_foil, rect, tint);
            return;
        }
        var picture = Beneath?.Texture;
        var pictureTint = Beneath != null ? Beneath.Color.Scaled(Beneath.Alpha) : Color.White;
        // A fading foil shows everything beneath it.
        if (a < 0.999f)
        {
            g.FillRect(rect, Backdrop);
            if (picture != null) g.DrawTexture(picture, Beneath!.Rect.ScreenRect, pictureTint);
            g.DrawTexture(_foil, rect, tint);
            return;
        }
        MarkTiles();
        if (picture == null || !BeneathOpaque(picture) || pictureTint.A < 255)
            for (int ty = 0; ty < _tilesY; ty++) DrawRuns(g, rect, ty, _under, null, Backdrop);
        if (picture != null)
            for (int ty = 0; ty < _tilesY; ty++) DrawRuns(g, rect, ty, _under, picture, pictureTint);
        for (int ty = 0; ty < _tilesY; ty++) DrawRuns(g, rect, ty, _over, _foil, tint);
    }

    // The foil is stretched with smoothing, so a tile's edge blends with the next tile's first pixels:
    // the picture shows under a tile when it or a tile next to it is worn, and foil is drawn on a tile
    // unless it and every tile next to it are bare.
    private void Dirty(int x0, int y0, int x1, int y1)
    {
        if (_dirtyX1 < _dirtyX0 || _dirtyY1 < _dirtyY0) (_dirtyX0, _dirtyY0, _dirtyX1, _dirtyY1) = (x0, y0, x1, y1);
        else (_dirtyX0, _dirtyY0, _dirtyX1, _dirtyY1) = (Math.Min(_dirtyX0, x0), Math.Min(_dirtyY0, y0), Math.Max(_dirtyX1, x1), Math.Max(_dirtyY1, y1));
    }

    // Only round the tiles whose counts changed since the last frame: a tile's marks depend on it and
    // its eight neighbours alone, and a stroke changes a few tiles a frame of the thousands.
    private void MarkTiles()
    {
        if (_dirtyX1 < _dirtyX0 || _dirtyY1 < _dirtyY0) return;
        int fromX = Math.Max(0, _dirtyX0 - 1), toX = Math.Min(_tilesX - 1, _dirtyX1 + 1);
        int fromY = Math.Max(0, _dirtyY0 - 1), toY = Math.Min(_tilesY - 1, _dirtyY1 + 1);
        _dirtyX1 = _dirtyY1 = -1;
        _dirtyX0 = _dirtyY0 = 0;
        for (int ty = fromY; ty <= toY; ty++)
        {
            for (int tx = fromX; tx <= toX; tx++)
            {
                bool worn = false, left = false;
                for (int y = Math.Max(0, ty - 1); y <= Math.Min(_tilesY - 1, ty + 1); y++)
                {
                    for (int x = Math.Max(0, tx - 1); x <= Math.Min(_tilesX - 1, tx + 1); x++)
                    {
                        int t = y * _tilesX + x;
                        worn |= _worn[t] > 0;
                        left |= _left[t] > 0;
                    }
                }
                _under[ty * _tilesX + tx] = worn;
                _over[ty * _tilesX + tx] = left;
            }
        }
    }

    /// <summary>Draws each run of marked tiles of a row as one rectangle: of a colour, or of a picture over the given rectangle's part.</summary>
    private void DrawRuns(IGraphics g, RectF rect, int ty, bool[] marked, Texture2D? picture, Color tint)
    {
        int w = _foil!.Width, h = _foil.Height;
        float fy0 = ty * Tile / (float)h, fy1 = Math.Min(h, (ty + 1) * Tile) / (float)h;
        float top = rect.YMax - fy0 * rect.Height, bottom = rect.YMax - fy1 * rect.Height;
        for (int tx = 0; tx < _tilesX; tx++)
        {
            if (!marked[ty * _tilesX + tx]) continue;
            int end = tx;
            while (end + 1 < _tilesX && marked[ty * _tilesX + end + 1]) end++;
            float fx0 = tx * Tile / (float)w, fx1 = Math.Min(w, (end + 1) * Tile) / (float)w;
            float left = rect.X + fx0 * rect.Width, right = rect.X + fx1 * rect.Width;
            if (picture == null) g.FillRect(new RectF(left, bottom, right - left, top - bottom), tint);
            else
            {
                // The foil is drawn over this surface's rectangle, the picture beneath over its own.
                var over = ReferenceEquals(picture, _foil) ? rect : Beneath!.Rect.ScreenRect;
                var uv = new RectF((left - over.X) / over.Width, (over.YMax - top) / over.Height, (right - left) / over.Width, (top - bottom) / over.Height);
                g.DrawTextureQuad(picture, new TextureQuad(new(left, top), new(right, top), new(right, bottom), new(left, bottom), uv, tint, tint));
            }
            tx = end;
        }
    }

    // Whether the picture beneath has no see-through pixel: then no backdrop is needed under it.
    private bool BeneathOpaque(Texture2D picture)
    {
        if (ReferenceEquals(picture, _opaqueChecked) && picture.Version == _opaqueVersion) return _beneathOpaque;
        _opaqueChecked = picture;
        _opaqueVersion = picture.Version;
        var px = picture.Pixels;
        _beneathOpaque = px != null || BeneathCovers;
        if (px != null)
            for (int i = 3; i < px.Length && _beneathOpaque; i += 4) _beneathOpaque = px[i] == 255;
        return _beneathOpaque;
    }
}
