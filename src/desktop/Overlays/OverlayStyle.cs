using System.Numerics;
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>Shared drawing of the host's overlays, in the look of a phone's system sheets.</summary>
internal static class OverlayStyle
{
    public static readonly Color Sheet = new(250, 250, 252);
    public static readonly Color Ink = new(28, 28, 32);
    public static readonly Color Muted = new(110, 112, 120);
    public static readonly Color Accent = new(26, 115, 232);
    public static readonly Color Dim = new(0, 0, 0, 120);
    public static readonly Color ButtonFill = new(232, 234, 240);

    /// <summary>
    /// The screen dimmed and a sheet over it, rounded at its top corners. Drawn as the parts that show:
    /// the dim only above the sheet's straight edges (the opaque sheet hides the rest of it), the rounded
    /// top as a band of its own and the body below as a plain opaque rectangle, which software GL fills as
    /// a clear. The same pixels as a dim over the whole screen under one rounded sheet, at a quarter of
    /// the shading.
    /// </summary>
    public static void RaisedSheet(IGraphics g, Vector2 screen, RectF sheet, float radius)
    {
        float flatTop = sheet.YMax - radius;
        g.FillRect(new RectF(0, flatTop, screen.X, screen.Y - flatTop), Dim);
        if (sheet.X > 0) g.FillRect(new RectF(0, 0, sheet.X, flatTop), Dim);
        if (sheet.XMax < screen.X) g.FillRect(new RectF(sheet.XMax, 0, screen.X - sheet.XMax, flatTop), Dim);
        // The band's lower corners are rounded too; the body reaches up over them to its straight middle.
        float band = MathF.Min(2 * radius, sheet.Height);
        g.FillRect(new RectF(sheet.X, sheet.YMax - band, sheet.Width, band), Sheet, radius);
        if (sheet.Height > band) g.FillRect(new RectF(sheet.X, sheet.Y, sheet.Width, sheet.Height - band / 2), Sheet);
    }

    public static void Button(IGraphics g, RectF r, string label, bool primary = false)
    {
        g.FillRect(r, primary ? Accent : ButtonFill, r.Height / 2);
        // A long label (other languages run longer) gets a smaller size before it gets cut.
        var size = 40f;
        var m = g.MeasureText(label, size, FontStyle.Bold);
        while (m.X > r.Width - 28 && size > 28) { size -= 2; m = g.MeasureText(label, size, FontStyle.Bold); }
        if (m.X > r.Width - 28) { label = Fit(g, label, size, r.Width - 28); m = g.MeasureText(label, size, FontStyle.Bold); }
        g.DrawText(label, new Vector2(r.X + (r.Width - m.X) / 2, r.Y + (r.Height + size) / 2), size, primary ? Color.White : Ink, FontStyle.Bold);
    }

    /// <summary>A one-line path field: white, outlined, showing the end of a long path (the part that tells files apart).</summary>
    public static void PathField(IGraphics g, RectF field, string path, string hint)
    {
        g.FillRect(field, Color.White, 20);
        g.StrokeRect(field, Accent, 3, 20);
        var shown = path.Length == 0 ? hint : path;
        g.DrawText(FitEnd(g, shown, 36, field.Width - 48), new Vector2(field.X + 24, field.Y + (field.Height + 36) / 2), 36, path.Length == 0 ? Muted : Ink);
    }

    /// <summary>The end of a long text, with an ellipsis in front.</summary>
    public static string FitEnd(IGraphics g, string text, float size, float width)
    {
        if (g.MeasureText(text, size).X <= width) return text;
        int start = 0;
        // Whole characters only, so the cut never leaves half an emoji or an accent without its letter.
        while (TextElements.Next(text, start) < text.Length && g.MeasureText(string.Concat("\u2026", text.AsSpan(start)), size).X > width)
            start = TextElements.Snap(text, Math.Max(TextElements.Next(text, start), start + (text.Length - start) / 16));
        return string.Concat("\u2026", text.AsSpan(start));
    }

    /// <summary>Text cut to fit a width, with an ellipsis (for one-line labels).</summary>
    public static string Fit(IGraphics g, string text, float size, float width)
    {
        if (g.MeasureText(text, size).X <= width) return text;
        // Cut between whole characters, never inside an emoji or between a letter and its accent.
        int first = TextElements.Next(text, 0), n = text.Length;
        while (n > first && g.MeasureText(string.Concat(text.AsSpan(0, n), "\u2026"), size).X > width)
            n = Math.Max(first, TextElements.Snap(text, n - Math.Max(1, n / 8)));
        return string.Concat(text.AsSpan(0, n), "\u2026");
    }

    /// <summary>Breaks text into lines of at most <paramref name="width"/>, keeping at most <paramref name="maxLines"/>.</summary>
    public static List<string> Wrap(IGraphics g, string text, float size, float width, int maxLines)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var current = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (g.MeasureText(candidate, size).X <= width || current.Length == 0) current = candidate;
                else { lines.Add(current); current = word; }
            }
            lines.Add(current);
        }
        if (lines.Count > maxLines)
        {
            lines.RemoveRange(maxLines, lines.Count - maxLines);
            lines[^1] = Fit(g, lines[^1] + " \u2026", size, width);
        }
        for (int i = 0; i < lines.Count; i++) lines[i] = Fit(g, lines[i], size, width);
        return lines;
    }
}

/// <summary>
/// A one-line label cut to fit, kept while its text, size and width stay the same: the sheets are drawn
/// every frame they are open, and a cut label is a new string each time it is cut.
/// </summary>
internal sealed class FittedLine(bool keepEnd = false)
{
    private string? _text;
    private float _size, _width;
    private string _line = "";

    public string Get(IGraphics g, string text, float size, float width)
    {
        if (!string.Equals(text, _text, StringComparison.Ordinal) || size != _size || width != _width)
        {
            _line = keepEnd ? OverlayStyle.FitEnd(g, text, size, width) : OverlayStyle.Fit(g, text, size, width);
            (_text, _size, _width) = (text, size, width);
        }
        return _line;
    }
}
