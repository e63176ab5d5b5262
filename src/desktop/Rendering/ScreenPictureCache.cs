using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Sleight.Platform;
using PColor = Sleight.Platform.Color;
using PTexture = Sleight.Platform.Texture2D;
using RColor = Raylib_cs.Color;

namespace Sleight.Desktop;

/// <summary>
/// Takes down what a frame draws on the phone screen, and keeps a picture of the screen while the
/// drawing stays the same. Software GL pays for every pixel blended, and most screens (menus, pickers,
/// a calculator between presses) draw exactly the same thing frame after frame: once two frames in a
/// row are the same, the next ones copy that picture instead of blending every shape again. Any change
/// (a shape, a colour, a text, a picture's pixels, the window's size or the phone's shake) draws
/// straight to the window again, so what is shown is always what the scene drew this frame.
/// </summary>
internal sealed class ScreenPictureCache : IGraphics, IDisposable
{
    internal enum Op : byte { Fill, Gradient, Stroke, Disc, Ring, Line, Triangle, Picture, Quad, Text, Clip, Unclip }

    /// <summary>One drawing call with everything that decides its pixels; equal commands draw equal pixels.</summary>
    internal readonly record struct Command(
        Op Op, RectF Rect, Vector2 A, Vector2 B, Vector2 C, float X, float Y,
        PColor First, PColor Second, object? Ref, int Version, FontStyle Style);

    private readonly RaylibGraphics _target;
    private readonly EngineLog _log;
    private Command[] _current = new Command[256];
    private Command[] _previous = new Command[256];
    private int _count, _previousCount = -1;
    private ViewTransform _previousView;
    private RenderTexture2D _picture;
    private bool _pictureValid, _failed;
    /// <summary>The window's screen box holds what the last <see cref="Present"/> drew.</summary>
    private bool _onWindow;

    public ScreenPictureCache(RaylibGraphics target, EngineLog log)
    {
        _target = target;
        _log = log;
    }

    /// <summary>Off: every frame is drawn in full (the benchmark measures both ways).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Frames shown from the kept picture since the start; for the benchmark's report.</summary>
    public long FramesFromPicture { get; private set; }

    private void Add(in Command c)
    {
        if (_count == _current.Length) Array.Resize(ref _current, _count * 2);
        _current[_count++] = c;
    }

    public void FillRect(RectF rect, PColor color, float cornerRadius = 0) =>
        Add(new Command(Op.Fill, rect, default, default, default, cornerRadius, 0, color, default, null, 0, default));

    public void FillRectGradient(RectF rect, PColor top, PColor bottom) =>
        Add(new Command(Op.Gradient, rect, default, default, default, 0, 0, top, bottom, null, 0, default));

    public void StrokeRect(RectF rect, PColor color, float thickness, float cornerRadius = 0) =>
        Add(new Command(Op.Stroke, rect, default, default, default, thickness, cornerRadius, color, default, null, 0, default));

    public void FillCircle(Vector2 center, float radius, PColor color) =>
        Add(new Command(Op.Disc, default, center, default, default, radius, 0, color, default, null, 0, default));

    public void StrokeCircle(Vector2 center, float radius, float thickness, PColor color) =>
        Add(new Command(Op.Ring, default, center, default, default, radius, thickness, color, default, null, 0, default));

    public void DrawLine(Vector2 a, Vector2 b, float thickness, PColor color) =>
        Add(new Command(Op.Line, default, a, b, default, thickness, 0, color, default, null, 0, default));

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, PColor color) =>
        Add(new Command(Op.Triangle, default, a, b, c, 0, 0, color, default, null, 0, default));

    public void DrawTexture(PTexture texture, RectF dest, PColor tint, float rotationDegrees = 0) =>
        Add(new Command(Op.Picture, dest, default, default, default, rotationDegrees, 0, tint, default, texture, texture.Version, default));

    // A quad's fourth corner rides in X and Y, its part of the picture in Rect.
    public void DrawTextureQuad(PTexture texture, in TextureQuad quad) =>
        Add(new Command(Op.Quad, quad.Uv, quad.TopLeft, quad.TopRight, quad.BottomRight, quad.BottomLeft.X, quad.BottomLeft.Y,
            quad.TopTint, quad.BottomTint, texture, texture.Version, default));

    public void DrawText(string text, Vector2 topLeft, float size, PColor color, FontStyle style = FontStyle.Regular) =>
        Add(new Command(Op.Text, default, topLeft, default, default, size, 0, color, default, text, 0, style));

    public Vector2 MeasureText(string text, float size, FontStyle style = FontStyle.Regular) => _target.MeasureText(text, size, style);

    public void PushClip(RectF rect) => Add(new Command(Op.Clip, rect, default, default, default, 0, 0, default, default, null, 0, default));

    public void PopClip() => Add(new Command(Op.Unclip, default, default, default, default, 0, 0, default, default, null, 0, default));

    /// <summary>
    /// Whether this frame's commands are those of the frame before, under the same view. Decides only;
    /// <see cref="Present"/> acts on it.
    /// </summary>
    internal bool SameAsBefore() =>
        _count == _previousCount && _target.View == _previousView && _current.AsSpan(0, _count).SequenceEqual(_previous.AsSpan(0, _count));

    /// <summary>
    /// Puts this frame's drawing on the window, inside <paramref name="screen"/> (virtual pixels, the
    /// clip the host has pushed), and starts taking down the next frame.
    /// </summary>
    /// <remarks>
    /// With <paramref name="clearUnder"/> the window under the screen still holds the frame before (the
    /// host did not clear it): what this frame's drawing does not cover is cleared to
    /// <paramref name="underneath"/> first, so the pixels are those of a frame drawn on a cleared window.
    /// With <paramref name="windowKeeps"/> nothing has touched the screen's box since the last frame (the
    /// back buffer keeps the frame before and nothing was drawn around or over it): an unchanged frame is
    /// then left as the window shows it, not even copied.
    /// </remarks>
    public void Present(RectF screen, RColor underneath, bool clearUnder = false, bool windowKeeps = false)
    {
        bool same = SameAsBefore();
        if (!same)
        {
            _pictureValid = false;
            UploadPictures();
        }
        if (same && Enabled && windowKeeps && _onWindow)
        {
            // The window still shows the frame before, which drew exactly this: nothing to draw at all.
            FramesFromPicture++;
        }
        else if (same && Enabled && !_failed && _pictureValid)
        {
            // The copy replaces every pixel of the screen's box.
            CopyPicture(screen);
            FramesFromPicture++;
        }
        else if (same && Enabled && !_failed && !_copyFailed)
        {
            // The frame goes on the window as any other, and what it left in the screen's box becomes the
            // picture: drawing it a second time into the picture, with the switch of target, cost as much
            // as the frame again (5 to 13 ms on a camera trick's first frames).
            ReplayVisible(screen, clearUnder ? underneath : null);
            _pictureValid = KeepFromWindow(screen);
        }
        else if (same && Enabled && !_failed && Keep(screen, underneath))
        {
            CopyPicture(screen);
            FramesFromPicture++;
        }
        else
        {
            ReplayVisible(screen, clearUnder ? underneath : null);
        }
        _onWindow = true;
        Advance();
    }

    /// <summary>
    /// Something was drawn over the screen's box after <see cref="Present"/> (outside this cache): the
    /// window no longer shows what the cache drew there, so the next frame draws it again.
    /// </summary>
    public void DrawnOver() => _onWindow = false;

    /// <summary>
    /// Puts this frame's new and changed pictures, and its texts' new glyphs, on the GPU before anything
    /// of the screen is drawn. Software GL finishes the drawing queued so far before it changes a
    /// texture: a picture that changes every frame (a foil being scratched, a page being painted, the
    /// camera's frame) cost most of a millisecond when it went up between two calls, and a few
    /// hundredths before the first.
    /// </summary>
    private void UploadPictures()
    {
        foreach (ref readonly var c in _current.AsSpan(0, _count))
        {
            if (c.Op is Op.Picture or Op.Quad && c.Ref is PTexture { Pixels: not null } picture) _target.CanDraw(picture);
            else if (c.Op == Op.Text && c.Ref is string text) _target.PrepareText(text, c.X, c.First, c.Style);
        }
    }

    /// <summary>This frame becomes the one the next is compared with.</summary>
    internal void Advance()
    {
        (_current, _previous) = (_previous, _current);
        _previousCount = _count;
        _previousView = _target.View;
        _count = 0;
    }

    /// <summary>Starts taking down a frame (anything left by a frame that threw half way is dropped).</summary>
    public void Begin() => _count = 0;

    /// <summary>
    /// Forgets the frames before, so the next one is drawn in full, and lets go of the texts and
    /// pictures they named (a scene that has gone should not be kept alive by its last frame).
    /// </summary>
    public void Reset()
    {
        Array.Clear(_previous);
        Array.Clear(_current, _count, _current.Length - _count);
        _previousCount = -1;
        _pictureValid = false;
        _onWindow = false;
    }

    /// <summary>The window-sized picture, made (again) for a window of this size; false when none can be made.</summary>
    private bool EnsurePicture(int w, int h)
    {
        if (_picture.Id != 0 && _picture.Texture.Width == w && _picture.Texture.Height == h) return true;
        if (_picture.Id != 0) Raylib.UnloadRenderTexture(_picture);
        _picture = Raylib.LoadRenderTexture(w, h);
        if (_picture.Id == 0 || _picture.Texture.Id == 0)
        {
            _failed = true;
            _log.Warning("screen picture: no off-screen target could be made; every frame is drawn in full");
            return false;
        }
        Raylib.SetTextureFilter(_picture.Texture, TextureFilter.Point);
        return true;
    }

    /// <summary>Draws the frame into the window-sized picture, over the colour the window has under the screen.</summary>
    private bool Keep(RectF screen, RColor underneath)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (!EnsurePicture(w, h)) return false;
        _target.ResetClips();
        Raylib.BeginTextureMode(_picture);
        Raylib.ClearBackground(underneath);
        _target.PushClip(screen);
        ReplayVisible(screen);
        _target.ResetClips();
        Raylib.EndTextureMode();
        _target.PushClip(screen);
        _pictureValid = true;
        return true;
    }

    /// <summary>
    /// Copies the screen's box of the window, as this frame has just drawn it (over the body under the
    /// screen, or over the colour cleared there), into the picture.
    /// </summary>
    private bool KeepFromWindow(RectF screen)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (!EnsurePicture(w, h)) return false;
        var (x0, y0, x1, y1) = Box(screen, w, h);
        if (x1 <= x0 || y1 <= y0) return false;
        try
        {
            // What raylib still holds goes to GL first; GL's rows count from the bottom, as the picture's do.
            Rlgl.DrawRenderBatchActive();
            // An error left by earlier calls is not this copy's.
            for (int i = 0; i < 8 && GlGetError() != 0; i++) { }
            GlBindTexture(GlTexture2D, _picture.Texture.Id);
            GlCopyTexSubImage2D(GlTexture2D, 0, x0, h - y1, x0, h - y1, x1 - x0, y1 - y0);
            GlBindTexture(GlTexture2D, 0);
            // A window that cannot be read this way (a multisampled one) leaves the picture as it was.
            if (GlGetError() is var error and not 0)
            {
                _copyFailed = true;
                _log.Warning($"screen picture: the window could not be copied (GL error 0x{error:X}); the picture is drawn apart");
                return false;
            }
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _copyFailed = true;
            _log.Warning($"screen picture: the window cannot be copied ({ex.Message}); the picture is drawn apart");
            return false;
        }
    }

    private bool _copyFailed;

    /// <summary>The whole window pixels the screen's box touches, inside a window of that size (top row 0).</summary>
    private (int X0, int Y0, int X1, int Y1) Box(RectF screen, int w, int h)
    {
        var r = _target.View.ToWindow(screen);
        return (Math.Max(0, (int)MathF.Floor(r.X)), Math.Max(0, (int)MathF.Floor(r.Y)),
            Math.Min(w, (int)MathF.Ceiling(r.X + r.Width)), Math.Min(h, (int)MathF.Ceiling(r.Y + r.Height)));
    }

    private const int GlTexture2D = 0x0DE1;

    [DllImport("libGL.so.1", EntryPoint = "glGetError")]
    private static extern int GlGetError();

    [DllImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static extern void GlBindTexture(int target, uint texture);

    [DllImport("libGL.so.1", EntryPoint = "glCopyTexSubImage2D")]
    private static extern void GlCopyTexSubImage2D(int target, int level, int xoffset, int yoffset, int x, int y, int width, int height);

    private const int GlOne = 1, GlZero = 0, GlFuncAdd = 0x8006;

    /// <summary>
    /// Copies the screen's part of the picture onto the window, texel for pixel. Colour replaces what
    /// is there (the picture was drawn over the same background); the window keeps its own opaque alpha,
    /// since blending into the picture left its alpha below one where shapes were translucent.
    /// </summary>
    private void CopyPicture(RectF screen)
    {
        int h = _picture.Texture.Height;
        var (x0, y0, x1, y1) = Box(screen, _picture.Texture.Width, h);
        if (x1 <= x0 || y1 <= y0) return;
        var source = new Rectangle(x0, h - y1, x1 - x0, -(y1 - y0));
        var dest = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        Rlgl.SetBlendFactorsSeparate(GlOne, GlZero, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.DrawTexturePro(_picture.Texture, source, dest, Vector2.Zero, 0, RColor.White);
        Raylib.EndBlendMode();
    }

    /// <summary>The frame taken down so far.</summary>
    internal ReadOnlySpan<Command> Commands => _current.AsSpan(0, _count);

    /// <summary>Draws the frame taken down so far onto another surface.</summary>
    internal void ReplayInto(IGraphics g) => Replay(g, _current.AsSpan(0, _count));

    /// <summary>
    /// Where the visible part of a frame starts: the last opaque rectangle (plain or a gradient) that
    /// covers the whole screen outside any clip hides everything drawn before it (a page over the pages
    /// under it, a black cover over a scene), so nothing before it is drawn. -1 when none covers it.
    /// </summary>
    internal static int LastCover(ReadOnlySpan<Command> commands, RectF screen)
    {
        int depth = 0, cover = -1;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            if (c.Op == Op.Clip) depth++;
            else if (c.Op == Op.Unclip) depth = Math.Max(0, depth - 1);
            else if (depth == 0 && Covers(c.Rect, screen) && Opaque(c)) cover = i; // the cheap test first: most calls cover little
        }
        return cover;
    }

    private static bool Opaque(in Command c) =>
        (c.Op == Op.Fill && c.First.A == 255 && c.X <= 0.5f) || (c.Op == Op.Gradient && c.First.A == 255 && c.Second.A == 255)
        || (c.Op == Op.Picture && c.X == 0 && c.First.A == 255 && OpaquePicture((PTexture)c.Ref!, c.Version));

    private sealed class Opacity
    {
        public int Version = -1;
        public bool Opaque;
    }

    private static readonly ConditionalWeakTable<PTexture, Opacity> Opacities = [];

    /// <summary>
    /// Whether every pixel of a picture made of pixels is opaque (a wallpaper, a camera frame), looked at
    /// once per version of its pixels; a picture from a file is not looked into and counts as see-through.
    /// </summary>
    internal static bool OpaquePicture(PTexture texture, int version)
    {
        if (texture.Pixels is not { } px || px.Length < texture.Width * texture.Height * 4) return false;
        var o = Opacities.GetOrCreateValue(texture);
        if (o.Version == version) return o.Opaque;
        o.Version = version;
        o.Opaque = AllOpaque(px, texture.Width * texture.Height * 4);
        return o.Opaque;
    }

    /// <summary>
    /// Whether every pixel of the first <paramref name="length"/> bytes of RGBA is opaque. A plain loop
    /// over words of two pixels, compiled ahead with the program: the library's generic search over the
    /// pixels was compiled at its first call, slowly at first, and took five milliseconds of the frame
    /// that first showed a full-screen picture.
    /// </summary>
    internal static unsafe bool AllOpaque(byte[] rgba, int length)
    {
        // Big-endian words hold the alphas elsewhere: such a picture simply counts as see-through.
        if (!BitConverter.IsLittleEndian) return false;
        length = Math.Min(length, rgba.Length) & ~3;
        if (length == 0) return true;
        // Two RGBA pixels in a little-endian word: their alphas are the top bytes of its halves.
        const ulong Alphas = 0xFF000000FF000000UL;
        fixed (byte* p = rgba)
        {
            var words = (ulong*)p;
            int count = length / 8;
            // Looked at a block at a time, so that a see-through picture is known as such at its first rows.
            for (int start = 0; start < count; start += 256)
            {
                ulong all = ulong.MaxValue;
                int end = Math.Min(count, start + 256);
                for (int i = start; i < end; i++) all &= words[i];
                if ((all & Alphas) != Alphas) return false;
            }
            return (length & 4) == 0 || p[length - 1] == 255;
        }
    }

    private static bool Covers(RectF r, RectF screen) => r.X <= screen.X && r.Y <= screen.Y && r.XMax >= screen.XMax && r.YMax >= screen.YMax;

    /// <summary>
    /// Draws this frame from its last screen-covering rectangle on.
    /// </summary>
    private void ReplayVisible(RectF screen, RColor? clearUnder = null)
    {
        var commands = _current.AsSpan(0, _count);
        int cover = LastCover(commands, screen);
        // A picture that cannot be drawn covers nothing.
        if (cover >= 0 && commands[cover].Op == Op.Picture && !_target.CanDraw((PTexture)commands[cover].Ref!)) cover = -1;
        var visible = cover < 0 ? commands : commands[cover..];
        if (FoldDimming(visible, screen, ref _folded, out int folded, out var layer))
        {
            visible = _folded.AsSpan(0, folded);
            if (clearUnder is { } c0)
            {
                var seen = Through(new PColor(c0.R, c0.G, c0.B, c0.A), layer, layer.A / 255f);
                clearUnder = new RColor(seen.R, seen.G, seen.B, seen.A);
            }
        }
        if (clearUnder is { } colour) _target.ClearAround(cover < 0 ? null : commands[cover].Rect, colour);
        // Most frames have no clip at all: nothing to decide.
        bool[]? keep = null;
        foreach (ref readonly var c in visible)
            if (c.Op == Op.Clip) { keep = KeptClips(visible); break; }
        // Two window pixels past the band's edge: the pixels it only half covers are drawn under it too.
        var (band, rest) = LastBand(visible, screen, 2 / MathF.Max(_target.View.Scale, 1e-3f));
        if (band <= 0 || HiddenArea(visible[..band], screen, rest) < BandWorth * screen.Width * screen.Height)
        {
            Replay(_target, visible, keep, _target);
            return;
        }
        _target.PushClip(rest);
        Replay(_target, visible[..band], keep, _target);
        _target.PopClip();
        Replay(_target, visible[band..], keep, _target, offset: band);
    }

    /// <summary>
    /// The clip to the rest of the screen and back are two scissor changes, each ending a batch: about
    /// what shading two fifths of a screen costs. A band that hides less of the drawing before it than
    /// that is drawn over it as before.
    /// </summary>
    private const float BandWorth = 0.4f;

    /// <summary>
    /// How much of the shapes and pictures of <paramref name="commands"/> lies outside
    /// <paramref name="shown"/> on the screen, in virtual pixels: what a clip to it saves shading.
    /// Texts are not counted (they are small, and measuring them is not free).
    /// </summary>
    private float HiddenArea(ReadOnlySpan<Command> commands, RectF screen, RectF shown)
    {
        float hidden = 0;
        foreach (ref readonly var c in commands)
        {
            if (c.Op is Op.Text or Op.Clip or Op.Unclip) continue;
            var ink = Ink(c).Intersect(screen);
            if (ink.Width <= 0 || ink.Height <= 0) continue;
            var seen = ink.Intersect(shown);
            hidden += ink.Width * ink.Height - (seen.Width > 0 && seen.Height > 0 ? seen.Width * seen.Height : 0);
        }
        return hidden;
    }

    /// <summary>
    /// An opaque band over the screen's whole width from its bottom or top edge (a sheet's body over the
    /// lower part of the screen), outside any clip: what is drawn before it shows only in the rest of
    /// the screen, so it is drawn under a clip to that rest (reaching <paramref name="margin"/> into
    /// the band) and software GL shades nothing under the band twice. Of several, the one that hides
    /// the most; (-1, empty) when there is none, or when a clip closed before it was never opened.
    /// </summary>
    internal static (int At, RectF Shown) LastBand(ReadOnlySpan<Command> commands, RectF screen, float margin)
    {
        int depth = 0, best = -1;
        float bestHidden = 0;
        var rest = Empty;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            if (c.Op == Op.Clip) depth++;
            else if (c.Op == Op.Unclip)
            {
                // Drawn under a clip of its own, a stray close would take that clip off.
                if (--depth < 0) return (-1, Empty);
            }
            else if (depth == 0 && i > 0 && (c.Op is Op.Fill or Op.Gradient) && c.Rect.X <= screen.X && c.Rect.XMax >= screen.XMax && Opaque(c))
            {
                var r = c.Rect;
                bool fromBottom = r.Y <= screen.Y && r.YMax < screen.YMax, fromTop = r.YMax >= screen.YMax && r.Y > screen.Y;
                if (!fromBottom && !fromTop) continue;
                float hidden = fromBottom ? r.YMax - screen.Y : screen.YMax - r.Y;
                if (hidden < bestHidden) continue;
                best = i;
                bestHidden = hidden;
                rest = fromBottom
                    ? new RectF(screen.X, r.YMax - margin, screen.Width, screen.YMax - r.YMax + margin)
                    : new RectF(screen.X, screen.Y, screen.Width, r.Y + margin - screen.Y);
            }
        }
        return (best, rest);
    }

    private Command[] _folded = new Command[256];

    /// <summary>
    /// A popup dims the screen under it with a dark colour laid over everything (in four pieces round
    /// the popup's opaque middle, which needs no dimming): every pixel of the screen blended once more.
    /// The same pixels, to rounding, come from giving what was drawn before it its colours as seen
    /// through the layer and leaving the layer out: blending is linear, so a colour blended over another
    /// and then seen through the layer is the two seen through it, blended. A picture's tint can only
    /// scale its colours, so pictures under the layer allow this for a black one only.
    /// <paramref name="output"/> gets the frame so drawn; false (and nothing written) when the frame has
    /// no such layer, or when its hole is not certainly covered by an opaque element drawn later.
    /// </summary>
    internal static bool FoldDimming(ReadOnlySpan<Command> commands, RectF screen, ref Command[] output, out int count, out PColor layer)
    {
        count = 0;
        layer = default;
        int depth = 0;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            if (c.Op == Op.Clip) { depth++; continue; }
            if (c.Op == Op.Unclip) { depth = Math.Max(0, depth - 1); continue; }
            if (depth != 0 || !Dimming(c)) continue;
            int pieces;
            if (Covers(c.Rect, screen)) pieces = 1;
            else if (i + 3 < commands.Length && Dimming(commands[i + 1]) && Dimming(commands[i + 2]) && Dimming(commands[i + 3])
                && commands[i + 1].First == c.First && commands[i + 2].First == c.First && commands[i + 3].First == c.First
                && AroundHole(commands.Slice(i, 4), screen, out var hole) && CoveredLater(commands[(i + 4)..], hole)) pieces = 4;
            else continue; // a shade over part of the screen only
            layer = c.First;
            // A picture's colours can be scaled by its tint but not moved towards another colour: under
            // a layer that is not black, pictures keep the layer.
            if (layer.R != 0 || layer.G != 0 || layer.B != 0)
                foreach (ref readonly var under in commands[..i])
                    if (under.Op is Op.Picture or Op.Quad) return false;
            float alpha = layer.A / 255f;
            if (output.Length < commands.Length) output = new Command[Math.Max(commands.Length, output.Length * 2)];
            for (int k = 0; k < i; k++) output[k] = Under(commands[k], layer, alpha);
            commands[(i + pieces)..].CopyTo(output.AsSpan(i));
            count = commands.Length - pieces;
            return true;
        }
        return false;
    }

    private static bool Dimming(in Command c) => c.Op == Op.Fill && c.X <= 0.5f && c.First.A > 0 && c.First.A < 255;

    /// <summary>Four rectangles laid round a hole: one across the whole screen on each side of it, and one left and one right of it.</summary>
    private static bool AroundHole(ReadOnlySpan<Command> p, RectF screen, out RectF hole)
    {
        RectF a = p[0].Rect, b = p[1].Rect, left = p[2].Rect, right = p[3].Rect;
        hole = new RectF(left.XMax, left.Y, right.X - left.XMax, left.Height);
        return hole.Width > 0 && hole.Height > 0
            && a.X <= screen.X && a.XMax >= screen.XMax && b.X == a.X && b.XMax == a.XMax && left.X == a.X && right.XMax == a.XMax
            && right.Y == left.Y && right.Height == left.Height
            && ((a.Y <= screen.Y && a.YMax == hole.Y && b.Y == hole.YMax && b.YMax >= screen.YMax)
                || (b.Y <= screen.Y && b.YMax == hole.Y && a.Y == hole.YMax && a.YMax >= screen.YMax));
    }

    /// <summary>Whether an opaque colour drawn later, outside any clip, covers the whole hole (a rounded one with its corners' height left off).</summary>
    private static bool CoveredLater(ReadOnlySpan<Command> later, RectF hole)
    {
        int depth = 0;
        foreach (ref readonly var c in later)
        {
            if (c.Op == Op.Clip) depth++;
            else if (c.Op == Op.Unclip) depth = Math.Max(0, depth - 1);
            else if (depth == 0 && c.Op == Op.Fill && c.First.A == 255)
            {
                float r = MathF.Max(0, c.X);
                var solid = new RectF(c.Rect.X, c.Rect.Y + r, c.Rect.Width, c.Rect.Height - 2 * r);
                if (hole.X >= solid.X && hole.XMax <= solid.XMax && hole.Y >= solid.Y && hole.YMax <= solid.YMax) return true;
            }
        }
        return false;
    }

    /// <summary>A call drawn before the layer, with its colours as seen through it.</summary>
    private static Command Under(in Command c, PColor layer, float alpha) => c.Op is Op.Clip or Op.Unclip ? c : c with { First = Through(c.First, layer, alpha), Second = Through(c.Second, layer, alpha) };

    /// <summary>A colour seen through a layer of <paramref name="layer"/>'s colour at <paramref name="alpha"/>; its own alpha stays.</summary>
    internal static PColor Through(PColor c, PColor layer, float alpha) => new(
        (byte)MathF.Round(c.R + (layer.R - c.R) * alpha), (byte)MathF.Round(c.G + (layer.G - c.G) * alpha), (byte)MathF.Round(c.B + (layer.B - c.B) * alpha), c.A);

    private bool[] _clipKept = new bool[256];
    private int[] _clipStack = new int[32];
    private RectF[] _inkStack = new RectF[32];

    /// <summary>
    /// Which clips of a frame cut anything: a clip whose drawing all lies inside it changes no pixel, yet
    /// setting the window's scissor ends a batch, and software GL pays for each batch a few hundredths of
    /// a millisecond. A home screen clips each icon to its cell and a list each row to the list: those
    /// clips hold everything they hold, and are left out. Text is given generous margins for the ink
    /// outside its advance (a clip that might cut a glyph stays).
    /// </summary>
    internal bool[] KeptClips(ReadOnlySpan<Command> commands)
    {
        if (_clipKept.Length < commands.Length) _clipKept = new bool[commands.Length * 2];
        int depth = 0;
        var ink = Empty;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            _clipKept[i] = true;
            if (c.Op == Op.Clip)
            {
                if (depth == _clipStack.Length) { Array.Resize(ref _clipStack, depth * 2); Array.Resize(ref _inkStack, depth * 2); }
                _clipStack[depth] = i;
                _inkStack[depth] = ink;
                depth++;
                ink = Empty;
            }
            else if (c.Op == Op.Unclip)
            {
                if (depth == 0) continue;
                depth--;
                int open = _clipStack[depth];
                var clip = commands[open].Rect;
                bool cuts = !(ink.Width < 0 || (ink.X >= clip.X && ink.Y >= clip.Y && ink.XMax <= clip.XMax && ink.YMax <= clip.YMax));
                _clipKept[open] = _clipKept[i] = cuts;
                // What shows outside this clip is what it let through.
                var shown = ink.Width < 0 ? Empty : cuts ? Clamp(ink, clip) : ink;
                ink = Union(_inkStack[depth], shown);
            }
            else ink = Union(ink, Ink(c));
        }
        // A clip left open at the end of the frame stays as it is.
        while (depth > 0) _clipKept[_clipStack[--depth]] = true;
        return _clipKept;
    }

    private static readonly RectF Empty = new(0, 0, -1, -1);

    private static RectF Union(RectF a, RectF b)
    {
        if (a.Width < 0) return b;
        if (b.Width < 0) return a;
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new RectF(x0, y0, MathF.Max(a.XMax, b.XMax) - x0, MathF.Max(a.YMax, b.YMax) - y0);
    }

    private static RectF Clamp(RectF ink, RectF clip)
    {
        var r = ink.Intersect(clip);
        return r.Width <= 0 || r.Height <= 0 ? Empty : r;
    }

    private static RectF Around(Vector2 a, Vector2 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(a.X - b.X), MathF.Abs(a.Y - b.Y));

    /// <summary>Where a drawing call may put ink, in screen pixels (y up), a little generous.</summary>
    private RectF Ink(in Command c)
    {
        switch (c.Op)
        {
            case Op.Fill: case Op.Gradient: return c.Rect;
            case Op.Stroke: return c.Rect.Inset(-c.X);
            case Op.Disc: return new RectF(c.A.X - c.X, c.A.Y - c.X, 2 * c.X, 2 * c.X);
            case Op.Ring: { float r = c.X + c.Y; return new RectF(c.A.X - r, c.A.Y - r, 2 * r, 2 * r); }
            case Op.Line: return Around(c.A, c.B).Inset(-c.X);
            case Op.Triangle: return Union(Around(c.A, c.B), Around(c.B, c.C));
            case Op.Picture:
                if (c.X == 0) return c.Rect;
                // Turned about its centre: within the circle through its corners.
                float half = MathF.Sqrt(c.Rect.Width * c.Rect.Width + c.Rect.Height * c.Rect.Height) / 2;
                return new RectF(c.Rect.Center.X - half, c.Rect.Center.Y - half, 2 * half, 2 * half);
            case Op.Quad: return Union(Around(c.A, c.B), Around(c.C, new Vector2(c.X, c.Y)));
            case Op.Text:
            {
                float width = _target.MeasureText((string)c.Ref!, c.X, c.Style).X, size = c.X;
                return new RectF(c.A.X - size * 0.3f, c.A.Y - size * 1.6f, width + size * 0.6f, size * 2.2f);
            }
            default: return Empty;
        }
    }

    /// <summary>Draws <paramref name="commands"/>; <paramref name="clipKept"/> is indexed from <paramref name="offset"/> commands before them.</summary>
    private static void Replay(IGraphics g, ReadOnlySpan<Command> commands, bool[]? clipKept = null, RaylibGraphics? window = null, int offset = 0)
    {
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            if (clipKept != null && !clipKept[offset + i]) continue;
            // A picture alone under its clip (a patch of wallpaper over an icon): one quad, no scissor.
            if (window != null && c.Op == Op.Clip && i + 2 < commands.Length && commands[i + 1].Op == Op.Picture && commands[i + 1].X == 0 && commands[i + 2].Op == Op.Unclip)
            {
                ref readonly var p = ref commands[i + 1];
                window.DrawTextureClipped((PTexture)p.Ref!, p.Rect, p.First, c.Rect);
                i += 2;
                continue;
            }
            switch (c.Op)
            {
                case Op.Fill: g.FillRect(c.Rect, c.First, c.X); break;
                case Op.Gradient: g.FillRectGradient(c.Rect, c.First, c.Second); break;
                case Op.Stroke: g.StrokeRect(c.Rect, c.First, c.X, c.Y); break;
                case Op.Disc: g.FillCircle(c.A, c.X, c.First); break;
                case Op.Ring: g.StrokeCircle(c.A, c.X, c.Y, c.First); break;
                case Op.Line: g.DrawLine(c.A, c.B, c.X, c.First); break;
                case Op.Triangle: g.FillTriangle(c.A, c.B, c.C, c.First); break;
                case Op.Picture: g.DrawTexture((PTexture)c.Ref!, c.Rect, c.First, c.X); break;
                case Op.Quad:
                    g.DrawTextureQuad((PTexture)c.Ref!, new TextureQuad(c.A, c.B, c.C, new Vector2(c.X, c.Y), c.Rect, c.First, c.Second));
                    break;
                case Op.Text: g.DrawText((string)c.Ref!, c.A, c.X, c.First, c.Style); break;
                case Op.Clip: g.PushClip(c.Rect); break;
                case Op.Unclip: g.PopClip(); break;
            }
        }
    }

    public void Dispose()
    {
        if (_picture.Id != 0) Raylib.UnloadRenderTexture(_picture);
        _picture = default;
    }
}
