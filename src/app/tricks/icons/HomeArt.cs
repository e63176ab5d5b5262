/*
 * Builds textures in code from shape functions and keeps them in static caches, so a repeated
 * request returns the same instance. A glyph in the app table only draws on the canvas it is
 * given; Tile runs it, lays the result over a gradient and caches the tile by table index.
 * WallpaperPart samples the pure function Wallpaper at screen positions, after Snap has aligned
 * the rectangle to the texel grid. Painting happens inside a lock: Tiles guards the tiles, while
 * Walls guards wallpaper pieces, coin and lights. Shapes use fractions of the canvas with y
 * pointing up, and RoundRect takes a centre and half sizes.
 */
using System.Numerics;
using Sleight.Platform;
using static Sleight.App.Kit.Imaging.PixelCanvas;
using Sleight.App.Kit.Imaging;

namespace Sleight.App.Tricks.Icons;

/// <summary>One app of the fake home screen: its label, the two colours of its tile and its glyph.</summary>
public sealed record HomeApp(string Label, Color Top, Color Bottom, Action<PixelCanvas> Glyph);

/// <summary>
/// The pictures of the fake home screen, painted once per process: the wallpaper, the app tiles
/// (rounded squares with a glyph) and the status-bar indicators. Nothing here is taken from a real phone;
/// the apps are the generic ones every phone has.
/// </summary>
public static class HomeArt
{
    public const int TileSize = 160;
    /// <summary>
    /// A fraction of the tile's side, so at 160 pixels the corner radius is about 37 pixels.
    /// </summary>
    private const float Corner = 0.23f;
    private static readonly Color W = Color.White;

    private static Color Hex(uint rgb) => Color.FromHex(rgb);

    /// <summary>The 24 apps of the grid, row by row, then the four of the dock.</summary>
    public static readonly HomeApp[] Apps =
    [
        new("Messages", Hex(0x65F07A), Hex(0x1FBE3A), c =>
        {
            // The bubble and its tail are joined before painting, so they go down as one white
            // shape.
            c.Paint(Union(RoundRect(0.5f, 0.54f, 0.3f, 0.22f, 0.2f), Triangle(new(0.3f, 0.38f), new(0.24f, 0.24f), new(0.42f, 0.34f))), W);
        }),
        new("Calendar", Hex(0xFFFFFF), Hex(0xF1F1F1), c =>
        {
            c.Paint(RoundRect(0.5f, 0.82f, 0.5f, 0.1f, 0), Hex(0xF2453D));
            // Dots stand at x 0.26, 0.42, 0.58, 0.74 and y 0.58, 0.43, 0.28. The test picks the
            // one at (0.58, 0.43) as the red day.
            for (int r = 0; r < 3; r++)
                for (int k = 0; k < 4; k++)
                    c.Paint(Circle(0.26f + k * 0.16f, 0.58f - r * 0.15f, 0.045f), r == 1 && k == 2 ? Hex(0xF2453D) : Hex(0x3A3A3C));
        }),
        new("Photos", Hex(0xFFFFFF), Hex(0xF4F4F4), c =>
        {
            uint[] petals = [0xF9B233, 0xF5793A, 0xE9435E, 0xB04FD9, 0x5E7BF0, 0x38B6E8, 0x4BD17A, 0xC8DC3C];
            for (int i = 0; i < 8; i++)
            {
                // Steps of 45 degrees, anticlockwise from the right. Neighbouring centres are
                // about 0.13 apart, the same as the radius, so petals overlap and later ones lie
                // over earlier ones. The loop count must match the number of colours.
                float a = i * MathF.PI / 4;
                c.Paint(Circle(0.5f + MathF.Cos(a) * 0.17f, 0.5f + MathF.Sin(a) * 0.17f, 0.13f), Hex(petals[i]), 0.78f);
            }
        }),
        new("Camera", Hex(0xD9DADF), Hex(0x9A9CA5), c =>
        {
            // Painted back to front: body, viewfinder bump, lens rim, lens, then the highlight.
            // Another order would hide the smaller parts.
            c.Paint(RoundRect(0.5f, 0.47f, 0.32f, 0.22f, 0.06f), Hex(0x2C2C2E));
            c.Paint(RoundRect(0.5f, 0.71f, 0.11f, 0.05f, 0.03f), Hex(0x2C2C2E));
            c.Paint(Circle(0.5f, 0.47f, 0.14f), Hex(0x8E8E93));
            c.Paint(Circle(0.5f, 0.47f, 0.09f), Hex(0x1C1C1E));
            c.Paint(Circle(0.46f, 0.51f, 0.025f), W, 0.8f);
        }),
        new("Mail", Hex(0x5AB8FF), Hex(0x1670E8), c =>
        {
            c.Paint(RoundRect(0.5f, 0.5f, 0.3f, 0.2f, 0.04f), W);
            // The two strokes meet at (0.5, 0.47) and form the envelope's flap in a blue close to
            // the tile's own.
            c.Paint(Line(0.22f, 0.68f, 0.5f, 0.47f, 0.05f), Hex(0x3C8EF0));
            c.Paint(Line(0.5f, 0.47f, 0.78f, 0.68f, 0.05f), Hex(0x3C8EF0));
        }),
        new("Clock", Hex(0x1C1C1E), Hex(0x000000), c =>
        {
            c.Paint(Circle(0.5f, 0.5f, 0.34f), W);
            for (int i = 0; i < 12; i++)
            {
                // Hour marks 30 degrees apart, running from radius 0.27 to 0.31 so they stay
                // within the 0.34 face.
                float a = i * MathF.PI / 6;
                c.Paint(Line(0.5f + MathF.Cos(a) * 0.27f, 0.5f + MathF.Sin(a) * 0.27f, 0.5f + MathF.Cos(a) * 0.31f, 0.5f + MathF.Sin(a) * 0.31f, 0.02f), Hex(0x1C1C1E));
            }
            // The long hand points straight up and the shorter one a little below the right, so
            // the face reads about four o'clock. The orange hand and hub come last to lie on top.
            c.Paint(Line(0.5f, 0.5f, 0.5f, 0.74f, 0.035f), Hex(0x1C1C1E));
            c.Paint(Line(0.5f, 0.5f, 0.66f, 0.42f, 0.035f), Hex(0x1C1C1E));
            c.Paint(Line(0.5f, 0.5f, 0.34f, 0.7f, 0.015f), Hex(0xFF9F0A));
            c.Paint(Circle(0.5f, 0.5f, 0.03f), Hex(0xFF9F0A));
        }),
        new("Weather", Hex(0x4FA6F5), Hex(0x1C5FCE), c =>
        {
            c.Paint(Circle(0.6f, 0.62f, 0.16f), Hex(0xFFD53D));
            c.Paint(Union(Circle(0.38f, 0.42f, 0.13f), Circle(0.53f, 0.47f, 0.15f), Circle(0.66f, 0.4f, 0.11f), RoundRect(0.52f, 0.35f, 0.25f, 0.06f, 0.06f)), W);
        }),
        new("Maps", Hex(0xA6E3A1), Hex(0x6BC46D), c =>
        {
            // Both roads start and end outside 0..1, so their ends are cut off by the tile's edge
            // and do not show.
            c.Paint(Line(-0.1f, 0.35f, 1.1f, 0.75f, 0.09f), Hex(0xFFE08A));
            c.Paint(Line(0.3f, -0.1f, 0.62f, 1.1f, 0.07f), W);
            c.Paint(Union(Circle(0.5f, 0.58f, 0.14f), Triangle(new(0.38f, 0.52f), new(0.62f, 0.52f), new(0.5f, 0.3f))), Hex(0xE9413D));
            c.Paint(Circle(0.5f, 0.58f, 0.055f), W);
        }),
        new("Music", Hex(0xFF6A88), Hex(0xF0224B), c =>
        {
            // The dock's Music entry borrows this glyph through Apps[8], so this app must stay at
            // index 8. The lookup runs only when the tile is painted, after the table has been
            // assigned.
            c.Paint(Circle(0.36f, 0.33f, 0.09f), W);
            c.Paint(Circle(0.66f, 0.39f, 0.09f), W);
            c.Paint(Line(0.43f, 0.34f, 0.43f, 0.72f, 0.05f), W);
            c.Paint(Line(0.73f, 0.4f, 0.73f, 0.78f, 0.05f), W);
            c.Paint(Line(0.43f, 0.72f, 0.73f, 0.78f, 0.08f), W);
        }),
        new("Notes", Hex(0xFFFFFF), Hex(0xF5F5F5), c =>
        {
            c.Paint(RoundRect(0.5f, 0.87f, 0.5f, 0.13f, 0), Hex(0xFFD23F));
            for (int i = 0; i < 4; i++) c.Paint(Line(0.2f, 0.62f - i * 0.13f, 0.8f, 0.62f - i * 0.13f, 0.018f), Hex(0xCFCFD4));
        }),
        new("Settings", Hex(0xB8B9C0), Hex(0x7D7F88), c =>
        {
            // One slot for the disc and eight for the teeth. Changing the number of teeth means
            // changing this size, the loop and the angle step together.
            var teeth = new Func<Vector2, float>[9];
            teeth[0] = Circle(0.5f, 0.5f, 0.26f);
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4;
                teeth[i + 1] = Line(0.5f, 0.5f, 0.5f + MathF.Cos(a) * 0.33f, 0.5f + MathF.Sin(a) * 0.33f, 0.1f);
            }
            // The hole is cut after the union because each tooth is a stroke from the centre and
            // would otherwise fill it.
            c.Paint(Subtract(Union(teeth), Circle(0.5f, 0.5f, 0.1f)), Hex(0x3A3A3C));
            c.Paint(Ring(0.5f, 0.5f, 0.17f, 0.03f), Hex(0x636366));
        }),
        new("Calculator", Hex(0x3A3A3C), Hex(0x1C1C1E), c =>
        {
            // The column test comes first, so the whole right column is orange, its top key
            // included. The rest of the top row is light grey and the other keys are darker.
            for (int r = 0; r < 3; r++)
                for (int k = 0; k < 3; k++)
                    c.Paint(Circle(0.28f + k * 0.22f, 0.72f - r * 0.22f, 0.08f), k == 2 ? Hex(0xFF9F0A) : r == 0 ? Hex(0xA5A5A5) : Hex(0x636366));
        }),
        new("Videos", Hex(0x2F2F33), Hex(0x111113), c =>
        {
            c.Paint(RoundRect(0.5f, 0.5f, 0.3f, 0.2f, 0.05f), Hex(0x0A84FF));
            c.Paint(Triangle(new(0.43f, 0.6f), new(0.43f, 0.4f), new(0.61f, 0.5f)), W);
        }),
        new("Store", Hex(0x45C6FF), Hex(0x1A74F2), c =>
        {
            c.Paint(Line(0.5f, 0.76f, 0.3f, 0.3f, 0.06f), W);
            c.Paint(Line(0.5f, 0.76f, 0.7f, 0.3f, 0.06f), W);
            c.Paint(Line(0.3f, 0.44f, 0.7f, 0.44f, 0.06f), W);
        }),
        new("Contacts", Hex(0xE4E4E8), Hex(0xB9BAC1), c =>
        {
            c.Paint(Circle(0.5f, 0.6f, 0.14f), Hex(0x8E8E93));
            // The shoulders are a circle of radius 0.3 around y 0.2, cut flat at y 0.22 by the
            // box's lower edge.
            c.Paint(Intersect(Circle(0.5f, 0.2f, 0.3f), RoundRect(0.5f, 0.5f, 0.4f, 0.28f, 0.2f)), Hex(0x8E8E93));
        }),
        new("Wallet", Hex(0x1C1C1E), Hex(0x000000), c =>
        {
            // The cards go from back to front with tops at 0.72, 0.64 and 0.56, so each of the
            // first two shows a strip 0.08 high. The grey pocket covers the lower part of the
            // last.
            c.Paint(RoundRect(0.5f, 0.6f, 0.3f, 0.12f, 0.04f), Hex(0x34C759));
            c.Paint(RoundRect(0.5f, 0.52f, 0.3f, 0.12f, 0.04f), Hex(0xFFB000));
            c.Paint(RoundRect(0.5f, 0.44f, 0.3f, 0.12f, 0.04f), Hex(0xFF453A));
            c.Paint(RoundRect(0.5f, 0.33f, 0.33f, 0.12f, 0.05f), Hex(0x4F4F55));
        }),
        new("Health", Hex(0xFFFFFF), Hex(0xF2F2F2), c =>
        {
            c.Paint(Union(Circle(0.39f, 0.58f, 0.13f), Circle(0.61f, 0.58f, 0.13f), Triangle(new(0.265f, 0.54f), new(0.735f, 0.54f), new(0.5f, 0.27f))), Hex(0xFF2D55));
        }),
        new("Files", Hex(0xFFFFFF), Hex(0xF2F2F2), c =>
        {
            // The tab is painted before the folder, which covers it up to y 0.66 and leaves only
            // the strip up to 0.71 visible.
            c.Paint(RoundRect(0.37f, 0.64f, 0.14f, 0.07f, 0.04f), Hex(0x1E88F5));
            c.Paint(RoundRect(0.5f, 0.46f, 0.3f, 0.2f, 0.05f), Hex(0x3DA2FF));
        }),
        new("Podcasts", Hex(0xD17BFF), Hex(0x8A2BE2), c =>
        {
            c.Paint(Ring(0.5f, 0.56f, 0.26f, 0.05f), W);
            c.Paint(Ring(0.5f, 0.56f, 0.15f, 0.05f), W);
            c.Paint(Circle(0.5f, 0.56f, 0.06f), W);
            c.Paint(Line(0.5f, 0.44f, 0.5f, 0.2f, 0.08f), W);
        }),
        new("Books", Hex(0xFFB347), Hex(0xFF7A00), c =>
        {
            c.Paint(RoundRect(0.36f, 0.5f, 0.14f, 0.22f, 0.03f), W);
            c.Paint(RoundRect(0.64f, 0.5f, 0.14f, 0.22f, 0.03f), W);
            c.Paint(Line(0.5f, 0.27f, 0.5f, 0.73f, 0.02f), Hex(0xFF8C1A));
        }),
        new("Games", Hex(0x8E9BFF), Hex(0x4B3BD6), c =>
        {
            c.Paint(Circle(0.5f, 0.68f, 0.1f), Hex(0xFF5E7E));
            c.Paint(Circle(0.32f, 0.5f, 0.1f), Hex(0xFFD23F));
            c.Paint(Circle(0.68f, 0.5f, 0.1f), Hex(0x4BE08A));
            c.Paint(Circle(0.5f, 0.32f, 0.1f), Hex(0x5AC8FA));
        }),
        new("Stocks", Hex(0x1C1C1E), Hex(0x000000), c =>
        {
            float[] ys = [0.35f, 0.48f, 0.42f, 0.6f, 0.55f, 0.72f];
            // Six heights give five segments. Each ends at x 0.32 + i * 0.12, where the next
            // begins, so the line is unbroken from 0.2 to 0.8.
            for (int i = 0; i < ys.Length - 1; i++) c.Paint(Line(0.2f + i * 0.12f, ys[i], 0.32f + i * 0.12f, ys[i + 1], 0.045f), Hex(0x30D158));
        }),
        new("Translate", Hex(0x2C6BFF), Hex(0x1B3FB8), c =>
        {
            c.Paint(RoundRect(0.4f, 0.58f, 0.18f, 0.15f, 0.04f), W);
            c.Paint(RoundRect(0.6f, 0.42f, 0.18f, 0.15f, 0.04f), Hex(0x0B1F66));
            c.Paint(Ring(0.6f, 0.42f, 0.18f, 0.025f), W);
        }),
        new("Wallpapers", Hex(0xFF9A8B), Hex(0x7B5CFF), c =>
        {
            c.Paint(Triangle(new(0.18f, 0.28f), new(0.48f, 0.7f), new(0.72f, 0.28f)), W, 0.9f);
            c.Paint(Triangle(new(0.5f, 0.28f), new(0.68f, 0.54f), new(0.84f, 0.28f)), W, 0.6f);
            c.Paint(Circle(0.72f, 0.72f, 0.08f), Hex(0xFFE27A));
        }),
        // the dock
        new("Phone", Hex(0x65F07A), Hex(0x1FBE3A), c =>
        {
            // The box keeps only the lower-left arc of the ring, which joins the inner ends of the
            // two thick strokes at (0.38, 0.55) and (0.55, 0.38) into a handset.
            c.Paint(Union(Line(0.33f, 0.7f, 0.38f, 0.55f, 0.13f), Line(0.55f, 0.38f, 0.7f, 0.33f, 0.13f),
                Intersect(Ring(0.7f, 0.7f, 0.35f, 0.09f), RoundRect(0.35f, 0.35f, 0.2f, 0.2f, 0))), W);
        }),
        new("Browser", Hex(0x6ED3FF), Hex(0x1A8CF0), c =>
        {
            c.Paint(Circle(0.5f, 0.5f, 0.33f), W);
            // Both halves of the needle share the base from (0.46, 0.54) to (0.54, 0.46), and
            // their tips point in opposite directions.
            c.Paint(Triangle(new(0.64f, 0.64f), new(0.46f, 0.54f), new(0.54f, 0.46f)), Hex(0xFF3B30));
            c.Paint(Triangle(new(0.36f, 0.36f), new(0.46f, 0.54f), new(0.54f, 0.46f)), Hex(0xB0B0B6));
        }),
        new("Chat", Hex(0x7CE0B6), Hex(0x12A37A), c =>
        {
            c.Paint(Union(Circle(0.5f, 0.53f, 0.27f), Triangle(new(0.28f, 0.42f), new(0.22f, 0.22f), new(0.44f, 0.3f))), W);
            for (int i = 0; i < 3; i++) c.Paint(Circle(0.38f + i * 0.12f, 0.53f, 0.035f), Hex(0x12A37A));
        }),
        new("Music", Hex(0xFF6A88), Hex(0xF0224B), c => Apps![8].Glyph(c)),
    ];

    /// <summary>
    /// Slots match the indices of Apps, and null means not painted yet. The array is also the lock
    /// for its own contents.
    /// </summary>
    private static readonly Texture2D?[] Tiles = new Texture2D?[32];

    /// <summary>The tile of app <paramref name="index"/> (grid apps 0..23, dock 24..27).</summary>
    public static Texture2D Tile(int index)
    {
        // Painting stays inside the lock, so two threads asking for the same tile get one texture.
        // The index must be 0..27; a slot from 28 to 31 exists but has no app behind it.
        lock (Tiles)
        {
            if (Tiles[index] is { } t) return t;
            var app = Apps[index];
            var c = new PixelCanvas(TileSize, TileSize);
            var shape = RoundRect(0.5f, 0.5f, 0.5f, 0.5f, Corner);
            c.Fill(p => Color.Lerp(app.Bottom, app.Top, p.Y), shape);
            // The glyph is kept inside the tile's rounded outline.
            var inside = new PixelCanvas(TileSize, TileSize);
            // Some glyphs, such as the calendar's band and the map's roads, run to the canvas
            // edge. Painted straight onto the tile they would fill its rounded corners, so they go
            // to a separate canvas first.
            app.Glyph(inside);
            var glyph = inside.ToTexture("");
            c.Fill(p =>
            {
                // Pixel rows run from the top while p.Y runs from the bottom, hence the flip. The
                // point (0.5, 0.75) gives x 80, y 40 and byte offset (40 * 160 + 80) * 4 = 25920.
                // The clamp keeps a coordinate of exactly 1 from giving 160, one past the end.
                int x = Math.Clamp((int)(p.X * TileSize), 0, TileSize - 1), y = Math.Clamp((int)((1 - p.Y) * TileSize), 0, TileSize - 1);
                int i = (y * TileSize + x) * 4;
                var px = glyph.Pixels!;
                // The glyph's alpha is passed on, and the gradient shows around the glyph only
                // because Fill blends by it.
                return new Color(px[i], px[i + 1], px[i + 2], px[i + 3]);
            }, shape);
            // The two Music apps get separate slots but the same texture name, so the name does
            // not identify a tile.
            return Tiles[index] = c.ToTexture("home/" + app.Label);
        }
    }

    // ---------------------------------------------------------------- wallpaper

    /// <summary>The wallpaper's colour at a point of the screen (fractions): a dusk gradient with soft glows.</summary>
    public static Color Wallpaper(Vector2 p, float aspect)
    {
        var top = new Vector3(0.16f, 0.12f, 0.42f);
        var mid = new Vector3(0.55f, 0.24f, 0.55f);
        var low = new Vector3(0.98f, 0.55f, 0.42f);
        float t = p.Y;
        // The two blends meet at mid when t is 0.45, so there is no visible seam. At 0.725 the
        // colour is halfway between mid and top.
        var c = t > 0.45f ? Vector3.Lerp(mid, top, (t - 0.45f) / 0.55f) : Vector3.Lerp(low, mid, t / 0.45f);
        // A few large soft glows and two hills give the picture depth.
        c += Glow(p, aspect, 0.22f, 0.78f, 0.32f, new Vector3(0.35f, 0.25f, 0.6f));
        c += Glow(p, aspect, 0.85f, 0.55f, 0.28f, new Vector3(0.45f, 0.2f, 0.35f));
        c += Glow(p, aspect, 0.55f, 0.2f, 0.3f, new Vector3(0.3f, 0.18f, 0.05f));
        float hill1 = 0.2f + 0.06f * MathF.Sin(p.X * 5.2f + 0.6f);
        float hill2 = 0.11f + 0.05f * MathF.Sin(p.X * 3.1f + 2.1f);
        // The factor 60 gives the hill a soft edge: the blend reaches its 0.85 limit about 0.014
        // of the screen height below the outline. The second hill is blended later, so it lies in
        // front.
        if (p.Y < hill1) c = Vector3.Lerp(c, new Vector3(0.35f, 0.16f, 0.38f), Math.Clamp((hill1 - p.Y) * 60, 0, 0.85f));
        if (p.Y < hill2) c = Vector3.Lerp(c, new Vector3(0.18f, 0.09f, 0.25f), Math.Clamp((hill2 - p.Y) * 60, 0, 0.9f));
        // Glows add light and can pass 1: near (0.55, 0.2) red reaches about 1.09, or 277 of 255,
        // which does not fit the byte casts below.
        c = Vector3.Clamp(c, Vector3.Zero, Vector3.One);
        return new Color((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255));
    }

    private static Vector3 Glow(Vector2 p, float aspect, float x, float y, float r, Vector3 colour)
    {
        // Multiplying by height over width turns dy into fractions of the width, like dx and r, so
        // the glow is round on a tall screen.
        float dx = (p.X - x), dy = (p.Y - y) * aspect;
        float d2 = (dx * dx + dy * dy) / (r * r);
        // The strength is full at the centre, about 0.2 at distance r and almost nothing at 2r, so
        // there is no hard rim.
        return colour * MathF.Exp(-d2 * 1.6f);
    }

    /// <summary>
    /// Keyed by screen width and height, then the snapped rectangle's x, y, width and height.
    /// Entries stay for the life of the process, and callers share the textures.
    /// </summary>
    private static readonly Dictionary<(int, int, int, int, int, int), Texture2D> Walls = [];

    /// <summary>Screen pixels per wallpaper texel.</summary>
    public const int Texel = 4;

    /// <summary>A rectangle grown to whole wallpaper texels, so pieces cut from the wallpaper line up with it.</summary>
    public static RectF Snap(RectF r)
    {
        // Low edges round down and high edges up, so an x span of 10 to 31 becomes 8 to 32. A
        // snapped rectangle comes back unchanged, so snapping twice does no harm.
        float x0 = MathF.Floor(r.X / Texel) * Texel, y0 = MathF.Floor(r.Y / Texel) * Texel;
        float x1 = MathF.Ceiling(r.XMax / Texel) * Texel, y1 = MathF.Ceiling(r.YMax / Texel) * Texel;
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// The wallpaper, or the part of it under a screen rectangle, one texel per four screen pixels: the
    /// masks of the card trick are cut from the same texel grid, so they cannot be told from it.
    /// </summary>
    public static Texture2D WallpaperPart(int screenW, int screenH, RectF part)
    {
        // Snapping before the key is built lets rectangles that cover the same texels share one
        // entry, and makes the divisions by Texel below exact.
        part = Snap(part);
        var key = (screenW, screenH, (int)part.X, (int)part.Y, (int)part.Width, (int)part.Height);
        lock (Walls)
        {
            if (Walls.TryGetValue(key, out var t)) return t;
            // At least one texel each way, so an empty rectangle still gives a valid canvas.
            int w = Math.Max(1, (int)(part.Width / Texel)), h = Math.Max(1, (int)(part.Height / Texel));
            var c = new PixelCanvas(w, h);
            float aspect = screenH / (float)screenW;
            // Positions are divided by the screen's size, not the part's, so a given screen point
            // has the same colour in any piece. With x 540 and width 272 on a 1080 screen, the
            // middle samples 676 / 1080, about 0.63.
            c.Fill(p => Wallpaper(new Vector2((part.X + p.X * part.Width) / screenW, (part.Y + p.Y * part.Height) / screenH), aspect));
            return Walls[key] = c.ToTexture("home/wallpaper");
        }
    }

    /// <summary>A round coin with a currency mark, what trick 24 shows once the icons have fallen.</summary>
    public static Texture2D Coin()
    {
        lock (Walls)
        {
            if (_coin != null) return _coin;
            var c = new PixelCanvas(256, 256);
            c.Fill(p => Color.Lerp(Hex(0xC77800), Hex(0xFFC93C), p.Y), Circle(0.5f, 0.5f, 0.48f));
            c.Paint(Ring(0.5f, 0.5f, 0.4f, 0.03f), Hex(0xFFE8A0));
            var ink = Hex(0xFFF4D0);
            c.Paint(Line(0.44f, 0.28f, 0.44f, 0.72f, 0.06f), ink);
            // The two smaller boxes are cut out of the joined lobes to leave the openings of the
            // letter.
            c.Paint(Subtract(Union(RoundRect(0.5f, 0.61f, 0.14f, 0.11f, 0.1f), RoundRect(0.52f, 0.39f, 0.16f, 0.12f, 0.11f)),
                Union(RoundRect(0.49f, 0.61f, 0.07f, 0.05f, 0.04f), RoundRect(0.5f, 0.39f, 0.09f, 0.06f, 0.05f))), ink);
            c.Paint(Line(0.46f, 0.22f, 0.46f, 0.3f, 0.035f), ink);
            c.Paint(Line(0.54f, 0.22f, 0.54f, 0.3f, 0.035f), ink);
            c.Paint(Line(0.46f, 0.7f, 0.46f, 0.78f, 0.035f), ink);
            c.Paint(Line(0.54f, 0.7f, 0.54f, 0.78f, 0.035f), ink);
            return _coin = c.ToTexture("home/coin");
        }
    }

    private static Texture2D? _coin;

    /// <summary>A soft round light: a bright core fading to nothing, tinted by <paramref name="colour"/>.</summary>
    public static Texture2D Light(Color colour)
    {
        lock (Walls)
        {
            if (Lights.TryGetValue(colour, out var t)) return t;
            var c = new PixelCanvas(192, 192);
            c.Fill(p =>
            {
                // Distance is 0 at the centre, 1 at the middle of an edge and about 1.41 in a
                // corner. The clamp on the next line stops Pow from getting a negative base there,
                // which would give NaN.
                float d = Vector2.Distance(p, new Vector2(0.5f, 0.5f)) / 0.5f;
                float glow = MathF.Pow(Math.Clamp(1 - d, 0, 1), 2.2f);
                // The core is full up to distance 0.2 and gone at 0.28. Outside it only the glow
                // counts: at 0.5 that is about 0.22, an alpha of 55.
                float core = Math.Clamp((0.28f - d) / 0.08f, 0, 1);
                var tint = Color.Lerp(colour, Color.White, core * 0.85f);
                return tint with { A = (byte)(Math.Clamp(glow + core, 0, 1) * 255) };
            });
            return Lights[colour] = c.ToTexture("home/light");
        }
    }

    /// <summary>
    /// One texture per colour, read and written only under the lock on Walls.
    /// </summary>
    private static readonly Dictionary<Color, Texture2D> Lights = [];
}
