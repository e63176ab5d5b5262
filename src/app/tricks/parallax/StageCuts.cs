using System.Numerics;
using Sleight.Platform;

namespace Sleight.App.Tricks.Parallax;

/// <summary>Something drawn later that hides what lies under it: where, this frame, if it is drawn opaque.</summary>
internal interface IStageCover
{
    bool Covers(out RectF area);
}

/// <summary>A part of a rectangle, by its edges, so that two parts that meet share the very same edge.</summary>
internal readonly record struct StagePiece(float X0, float Y0, float X1, float Y1);

/// <summary>
/// What of a layer behind the proscenium is in sight. The curtains, the valance, the stage lip and the
/// card are opaque and drawn later, nearer the eye; they move against what lies behind them with the
/// tilt, so the parts in sight are found each frame. A layer drawn only in those parts shows the same
/// pixels as the whole layer under the covers, and software GL shades a good deal less.
/// </summary>
internal static class StageCuts
{
    /// <summary>How far a cut stays inside a cover, in screen pixels: a pixel on a cover's edge is drawn by both.</summary>
    public const float Margin = 4;

    /// <summary>Most covers and pieces a cut deals with; beyond them a layer is drawn whole.</summary>
    public const int MaxCovers = 8, MaxPieces = 24;

    /// <summary>The covers' areas this frame, each drawn in by <see cref="Margin"/>; returns how many.</summary>
    public static int Gather(IStageCover[] covers, Span<RectF> into)
    {
        int n = 0;
        foreach (var cover in covers)
        {
            if (n == into.Length) break;
            if (!cover.Covers(out var c)) continue;
            c = c.Inset(Margin);
            if (c.Width > 0 && c.Height > 0) into[n++] = c;
        }
        return n;
    }

    /// <summary>The pieces of <paramref name="r"/> the covers leave in sight this frame; returns how many.</summary>
    public static int InSight(RectF r, IStageCover[] covers, Span<StagePiece> pieces)
    {
        Span<RectF> areas = stackalloc RectF[MaxCovers];
        return Visible(r, areas[..Gather(covers, areas)], pieces);
    }

    /// <summary>
    /// Writes into <paramref name="pieces"/> rectangles that together are <paramref name="r"/> less the
    /// covers, and never overlap: the rectangle cut into bands at every cover's top and bottom, each band
    /// less the covers across it, bands with the same run joined. Returns how many; when there would be
    /// more than fit, one piece, the whole rectangle.
    /// </summary>
    public static int Visible(RectF r, ReadOnlySpan<RectF> covers, Span<StagePiece> pieces)
    {
        if (pieces.Length == 0) return 0;
        Span<float> ys = stackalloc float[2 + 2 * MaxCovers];
        int ny = 0;
        ys[ny++] = r.Y;
        ys[ny++] = r.YMax;
        int used = 0;
        for (int i = 0; i < covers.Length && used < MaxCovers; i++)
        {
            var c = covers[i];
            if (c.XMax <= r.X || c.X >= r.XMax || c.YMax <= r.Y || c.Y >= r.YMax) continue;
            used++;
            if (c.Y > r.Y) ys[ny++] = c.Y;
            if (c.YMax < r.YMax) ys[ny++] = c.YMax;
        }
        if (used == 0) { pieces[0] = new StagePiece(r.X, r.Y, r.XMax, r.YMax); return 1; }
        Sort(ys[..ny]);

        int count = 0, openFrom = 0;
        Span<(float From, float To)> runs = stackalloc (float, float)[MaxCovers + 1];
        Span<(float From, float To)> covered = stackalloc (float, float)[MaxCovers];
        for (int k = 0; k + 1 < ny; k++)
        {
            float y0 = ys[k], y1 = ys[k + 1];
            if (y1 <= y0) continue;
            // The covers across the whole band, as runs along it.
            int nc = 0;
            foreach (var c in covers)
            {
                if (c.Y > y0 || c.YMax < y1 || c.XMax <= r.X || c.X >= r.XMax || nc == covered.Length) continue;
                covered[nc++] = (MathF.Max(c.X, r.X), MathF.Min(c.XMax, r.XMax));
            }
            SortRuns(covered[..nc]);
            int nr = 0;
            float x = r.X;
            for (int i = 0; i < nc; i++)
            {
                if (covered[i].From > x) runs[nr++] = (x, covered[i].From);
                x = MathF.Max(x, covered[i].To);
            }
            if (x < r.XMax) runs[nr++] = (x, r.XMax);

            // A run that carries on the one just above it (same ends, band after band) makes that piece taller.
            int bandStart = count;
            for (int i = 0; i < nr; i++)
            {
                int joined = -1;
                for (int p = openFrom; p < bandStart; p++)
                    if (pieces[p].X0 == runs[i].From && pieces[p].X1 == runs[i].To && pieces[p].Y1 == y0) { joined = p; break; }
                if (joined >= 0) { pieces[joined] = pieces[joined] with { Y1 = y1 }; continue; }
                if (count == pieces.Length) { pieces[0] = new StagePiece(r.X, r.Y, r.XMax, r.YMax); return 1; }
                pieces[count++] = new StagePiece(runs[i].From, y0, runs[i].To, y1);
            }
            // Only pieces reaching this band's bottom can be carried on by the next band.
            int keep = openFrom;
            for (int p = openFrom; p < count; p++)
            {
                if (pieces[p].Y1 != y1) { (pieces[keep], pieces[p]) = (pieces[p], pieces[keep]); keep++; }
            }
            openFrom = keep;
        }
        return count;
    }

    /// <summary>
    /// A picture over <paramref name="r"/> drawn only in the pieces: each piece samples the picture where
    /// the whole picture would, so the pixels are the same.
    /// </summary>
    public static void DrawPicture(IGraphics g, Texture2D picture, RectF r, Color tint, ReadOnlySpan<StagePiece> pieces)
    {
        foreach (var p in pieces)
        {
            var uv = new RectF((p.X0 - r.X) / r.Width, (r.YMax - p.Y1) / r.Height, (p.X1 - p.X0) / r.Width, (p.Y1 - p.Y0) / r.Height);
            g.DrawTextureQuad(picture, new TextureQuad(new Vector2(p.X0, p.Y1), new Vector2(p.X1, p.Y1), new Vector2(p.X1, p.Y0), new Vector2(p.X0, p.Y0), uv, tint, tint));
        }
    }

    private static void Sort(Span<float> v)
    {
        for (int i = 1; i < v.Length; i++)
        {
            float item = v[i];
            int j = i - 1;
            while (j >= 0 && v[j] > item) { v[j + 1] = v[j]; j--; }
            v[j + 1] = item;
        }
    }

    private static void SortRuns(Span<(float From, float To)> v)
    {
        for (int i = 1; i < v.Length; i++)
        {
            var item = v[i];
            int j = i - 1;
            while (j >= 0 && v[j].From > item.From) { v[j + 1] = v[j]; j--; }
            v[j + 1] = item;
        }
    }
}

/// <summary>
/// A picture behind the proscenium (the card's aura, the spotlight's pool, the card's shadow), drawn
/// only where the covers leave it in sight.
/// </summary>
public sealed class CoveredPicture : Graphic
{
    public Texture2D? Picture;
    public Color Tint = Color.White;
    internal IStageCover[] Covers = [];

    public CoveredPicture() => RaycastTarget = false;

    public override void Draw(IGraphics g, RectF r)
    {
        float a = EffectiveAlpha();
        if (a <= 0.001f || Picture == null || r.Width <= 0 || r.Height <= 0) return;
        Span<StagePiece> pieces = stackalloc StagePiece[StageCuts.MaxPieces];
        int n = StageCuts.InSight(r, Covers, pieces);
        StageCuts.DrawPicture(g, Picture, r, Tint.Scaled(a), pieces[..n]);
    }
}

/// <summary>An opaque plain rectangle (the stage lip) as a cover: its whole rectangle, while it is drawn opaque.</summary>
public sealed class SolidCover : Component, IStageCover
{
    bool IStageCover.Covers(out RectF area)
    {
        area = StageArt.Drawn(Rect);
        var image = GameObject.GetComponent<Image>();
        if (image == null || !image.Enabled || !GameObject.ActiveInHierarchy || image.Texture != null || image.Circle) return false;
        if (image.CornerRadius > 0 || image.Color.A < 255 || image.GradientBottom is { A: < 255 }) return false;
        return image.EffectiveAlpha() >= 0.999f && Transform.WorldRotationZ == 0;
    }
}

/// <summary>
/// The standing card as a cover: its picture is opaque inside a thin rim (a one-texel edge and the
/// rounded corners), a plain card inside its rounded corners.
/// </summary>
public sealed class CardCover : Component, IStageCover
{
    /// <summary>How far in from each edge the deck's pictures are opaque, as a share of the picture's width.</summary>
    public const float PictureRim = 0.02f;

    bool IStageCover.Covers(out RectF area)
    {
        var r = StageArt.Drawn(Rect);
        area = default;
        var image = GameObject.GetComponent<Image>();
        if (image == null || !image.Enabled || !GameObject.ActiveInHierarchy || image.PreserveAspect) return false;
        if (image.Color.A < 255 || image.EffectiveAlpha() < 0.999f || Transform.WorldRotationZ != 0) return false;
        float rim = image.Texture != null ? r.Width * PictureRim : MathF.Max(0, image.CornerRadius);
        area = new RectF(r.X + rim, r.Y + rim, r.Width - 2 * rim, r.Height - 2 * rim);
        return area.Width > 0 && area.Height > 0;
    }
}
