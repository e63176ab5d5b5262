using System.Numerics;

namespace Sleight.Platform;

/// <summary>Text inside the element's rectangle: size, colour, alignment, word wrap and shrink-to-fit.</summary>
public sealed class Text : Graphic
{
    private string? _content = "";
    // Content given as characters (SetContent): kept here and made a string only when someone reads it.
    private char[] _chars = [];
    private int _charCount;
    private string? _wrappedFor;
    private float _wrappedWidth, _wrappedSize;
    private readonly List<string> _lines = [];

    public Text() => RaycastTarget = false;

    public string Content
    {
        get => _content ??= new string(_chars, 0, _charCount);
        set
        {
            var text = value ?? "";
            // The same words again keep the string already laid out, so its lines are not wrapped again:
            // menus set their texts on every release of a finger.
            if (_content != null && string.Equals(_content, text, StringComparison.Ordinal)) return;
            _content = text;
            _shown = null;
        }
    }

    /// <summary>
    /// Sets the content from characters without making a string of them: a text that changes every
    /// frame and is drawn from <see cref="ContentSpan"/> (not by this component) allocates nothing.
    /// </summary>
    public void SetContent(ReadOnlySpan<char> chars)
    {
        if (_chars.Length < chars.Length) _chars = new char[Math.Max(chars.Length, 2 * _chars.Length)];
        chars.CopyTo(_chars);
        _charCount = chars.Length;
        _content = null;
        _shown = null;
    }

    /// <summary>Room for a content of <paramref name="length"/> characters set through <see cref="SetContent"/>, made now rather than when it first grows.</summary>
    public void ReserveContent(int length)
    {
        if (_chars.Length >= length) return;
        var chars = new char[length];
        _chars.AsSpan(0, _charCount).CopyTo(chars);
        _chars = chars;
    }

    /// <summary>The content as characters, read without making a string.</summary>
    public ReadOnlySpan<char> ContentSpan => _content != null ? _content.AsSpan() : _chars.AsSpan(0, _charCount);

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
    public string Shown => _shown ??= _upper ? TextElements.ToUpper(Content) : Content;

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
        // A text of one paragraph (most are) is not split: a box that changes size in an animation
        // wraps its text again every frame, and the split would be garbage each time.
        if (s.IndexOf('\n') < 0) WrapParagraph(g, s, width, size);
        else foreach (var paragraph in s.Split('\n')) WrapParagraph(g, paragraph, width, size);
    }

    private void WrapParagraph(IGraphics g, string paragraph, float width, float size)
    {
        if (!Wrap || g.MeasureText(paragraph, size, Style).X <= width) { _lines.Add(paragraph); return; }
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
