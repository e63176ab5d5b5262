using System.Numerics;

namespace Sleight.Platform;

/// <summary>A component that draws inside its object's rectangle and can catch the pointer.</summary>
public abstract class Graphic : Component
{
    /// <summary>Whether a press on this element reaches it (and its parents' handlers).</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Opacity multiplier for this element.</summary>
    public float Alpha { get; set; } = 1f;
    public virtual bool DrawsOutsideRect => false;
    public virtual bool DrawsOverChildren => false;
    public abstract void Draw(IGraphics g, RectF rect);
    public virtual void DrawOver(IGraphics g, RectF rect) { }

    /// <summary>Opacity from this element and every <see cref="CanvasGroup"/> above it.</summary>
    protected float EffectiveAlpha()
    {
        float a = Alpha;
        for (var o = GameObject; o != null; o = o.Parent)
        {
            var cg = o.GetComponent<CanvasGroup>();
            if (cg != null) a *= cg.Alpha;
        }
        return a;
    }

    public virtual bool HitTest(Vector2 screenPoint) => Rect.ScreenRect.Contains(screenPoint);
}

/// <summary>Fades a whole subtree and can make it ignore the pointer.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Orders root canvases: higher sort orders draw on top and catch the pointer first.</summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
}

/// <summary>Clips the drawing and the pointer of the children to this rectangle.</summary>
public sealed class RectMask : Component { }

/// <summary>A filled shape or picture: colour, optional texture, rounded corners, outline, gradient, shadow.</summary>
public sealed class Image : Graphic
{
    public Color Color { get; set; } = Color.White;
    public Texture2D? Texture { get; set; }
    public float CornerRadius { get; set; }
    public Color? GradientBottom { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineThickness { get; set; }
    /// <summary>Soft shadow under the shape, offset downwards by this many pixels (0: none).</summary>
    public float Shadow { get; set; }
    public bool PreserveAspect { get; set; }
    /// <summary>Set by a <see cref="Button"/> while it is pressed, to darken the element.</summary>
    internal float PressTint;
    public bool Circle { get; set; }

    public override void Draw(IGraphics g, RectF rect)
    {
        float a = EffectiveAlpha();
        if (a <= 0.001f) return;
        float rot = Transform.WorldRotationZ;
        var color = Tinted(Color).Scaled(a);
        if (Shadow > 0 && Texture == null)
        {
            var sh = new RectF(rect.X, rect.Y - Shadow, rect.Width, rect.Height);
            g.FillRect(sh.Inset(-Shadow * 0.25f), new Color(0, 0, 0, (byte)(40 * a)), CornerRadius + Shadow * 0.5f);
            g.FillRect(sh, new Color(0, 0, 0, (byte)(50 * a)), CornerRadius);
        }
        if (Texture != null)
        {
            var dest = rect;
            if (PreserveAspect && Texture.Height > 0 && rect.Height > 0)
            {
                float ta = Texture.Width / (float)Texture.Height, ra = rect.Width / rect.Height;
                if (ta > ra) { float h = rect.Width / ta; dest = new RectF(rect.X, rect.Y + (rect.Height - h) / 2, rect.Width, h); }
                else { float w = rect.Height * ta; dest = new RectF(rect.X + (rect.Width - w) / 2, rect.Y, w, rect.Height); }
            }
            g.DrawTexture(Texture, dest, color, rot);
        }
        else if (Circle)
        {
            g.FillCircle(rect.Center, MathF.Min(rect.Width, rect.Height) / 2, color);
            if (OutlineThickness > 0) g.StrokeCircle(rect.Center, MathF.Min(rect.Width, rect.Height) / 2, OutlineThickness, OutlineColor.Scaled(a));
            return;
        }
        else if (GradientBottom is { } bottom && CornerRadius <= 0)
            g.FillRectGradient(rect, color, Tinted(bottom).Scaled(a));
        else if (color.A > 0)
            g.FillRect(rect, color, CornerRadius);
        if (OutlineThickness > 0 && OutlineColor.A > 0)
            g.StrokeRect(rect, OutlineColor.Scaled(a), OutlineThickness, CornerRadius);
    }

    private Color Tinted(Color c) =>
        PressTint <= 0 ? c : new Color((byte)(c.R * (1 - PressTint)), (byte)(c.G * (1 - PressTint)), (byte)(c.B * (1 - PressTint)), c.A);
}

/// <summary>Text inside the element's rectangle: size, colour, alignment, word wrap and shrink-to-fit.</summary>
public sealed class Text : Graphic
{
    private string _content = "";
    private string? _wrappedFor;
    private float _wrappedWidth, _wrappedSize;
    private readonly List<string> _lines = [];

    public Text() => RaycastTarget = false;

    public string Content
    {
        get => _content;
        set { _content = value ?? ""; _shown = null; }
    }

    private string? _shown;
    private bool _upper;

    public float FontSize { get; set; } = 48;
    public Color Color { get; set; } = Color.Black;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public FontStyle Style { get; set; } = FontStyle.Regular;
    public bool Wrap { get; set; } = true;
    /// <summary>Smallest size the text may shrink to so that it fits its rectangle (0: never shrink).</summary>
    public float MinFontSize { get; set; }
    public float LineSpacing { get; set; } = 1.2f;
    public bool UpperCase
    {
        get => _upper;
        set { _upper = value; _shown = null; }
    }

    /// <summary>The lines as last drawn, after wrapping.</summary>
    public IReadOnlyList<string> DrawnLines => _lines;
    /// <summary>The size the text was last drawn at, after shrinking to fit.</summary>
    public float DrawnSize => _fitSize;

    /// <summary>The text as shown (after upper-casing).</summary>
    public string Shown => _shown ??= _upper ? TextElements.ToUpper(_content) : _content;

    public override void Draw(IGraphics g, RectF rect)
    {
        float a = EffectiveAlpha();
        var s = Shown;
        if (a <= 0.001f || s.Length == 0) return;
        float size = Fit(g, s, rect);
        float lineH = size * LineSpacing;
        float total = _lines.Count * lineH - (lineH - size);
        float top = Alignment switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => rect.YMax,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => rect.Y + total,
            _ => rect.Y + (rect.Height + total) / 2,
        };
        var color = Color.Scaled(a);
        for (int i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            float w = g.MeasureText(line, size, Style).X;
            float x = Alignment switch
            {
                TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => rect.X,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => rect.XMax - w,
                _ => rect.X + (rect.Width - w) / 2,
            };
            g.DrawText(line, new Vector2(x, top - i * lineH), size, color, Style);
        }
    }

    private string? _fittedFor;
    private float _fitW, _fitH, _fitFont, _fitSize;

    /// <summary>The size the text is drawn at: shrunk to fit when allowed; remembered until text or box change.</summary>
    private float Fit(IGraphics g, string s, RectF rect)
    {
        if (ReferenceEquals(_fittedFor, s) && _fitW == rect.Width && _fitH == rect.Height && _fitFont == FontSize)
        {
            Wrapped(g, s, rect.Width, _fitSize);
            return _fitSize;
        }
        float size = FontSize;
        Wrapped(g, s, rect.Width, size);
        if (MinFontSize > 0)
        {
            while (size > MinFontSize && (_lines.Count * size * LineSpacing > rect.Height + 1 || Widest(g, size) > rect.Width + 1))
            {
                size = MathF.Max(MinFontSize, size * 0.92f);
                Wrapped(g, s, rect.Width, size);
            }
        }
        _fittedFor = s; _fitW = rect.Width; _fitH = rect.Height; _fitFont = FontSize; _fitSize = size;
        return size;
    }

    private float Widest(IGraphics g, float size)
    {
        float w = 0;
        foreach (var l in _lines) w = MathF.Max(w, g.MeasureText(l, size, Style).X);
        return w;
    }

    /// <summary>
    /// A word wider than the line (a long name, or a line of Chinese or Japanese, which has no spaces)
    /// is broken between characters (grapheme clusters); the lines that fill up go out, the rest is returned.
    /// </summary>
    private string BreakLongWord(IGraphics g, string word, float width, float size)
    {
        int start = 0;
        while (start < word.Length && g.MeasureText(word[start..], size, Style).X > width)
        {
            int end = TextElements.Next(word, start);
            for (int next = TextElements.Next(word, end); next <= word.Length && end < word.Length; next = TextElements.Next(word, end))
            {
                if (g.MeasureText(word[start..next], size, Style).X > width) break;
                end = next;
            }
            _lines.Add(word[start..end]);
            start = end;
        }
        return word[start..];
    }

    /// <summary>Breaks the text into lines that fit the width; cached until text, width or size change.</summary>
    private void Wrapped(IGraphics g, string s, float width, float size)
    {
        if (ReferenceEquals(_wrappedFor, s) && _wrappedWidth == width && _wrappedSize == size) return;
        _wrappedFor = s; _wrappedWidth = width; _wrappedSize = size;
        _lines.Clear();
        foreach (var paragraph in s.Split('\n'))
        {
            if (!Wrap || g.MeasureText(paragraph, size, Style).X <= width) { _lines.Add(paragraph); continue; }
            var words = paragraph.Split(' ');
            var current = "";
            foreach (var word in words)
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (g.MeasureText(candidate, size, Style).X <= width) { current = candidate; continue; }
                if (current.Length > 0) _lines.Add(current);
                current = BreakLongWord(g, word, width, size);
            }
            _lines.Add(current);
        }
    }
}
