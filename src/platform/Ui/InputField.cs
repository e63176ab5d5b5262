using System.Numerics;

namespace Sleight.Platform;

/// <summary>
/// A one-line (or multi-line) text input that edits as a desktop user expects. A press focuses it and
/// puts the caret where it landed (with Shift, extends the selection there); dragging selects; the
/// arrows, Home and End move the caret (with Shift, the selection); Backspace and Delete remove a
/// character or the selection; Ctrl+A, Ctrl+C, Ctrl+X and Ctrl+V select all and go through the system
/// clipboard. The caret steps over whole characters (grapheme clusters), and the character limit
/// counts them. The end of the edit (Enter, or focus lost) raises <see cref="EndEdit"/>.
/// </summary>
public sealed class InputField : Graphic, IPointerDownHandler, IDragHandler
{
    private string _text = "";
    private float _blink;
    private int _caret, _anchor;
    private IGraphics? _measure;
    private static readonly NullGraphics RoughMeasure = new();
    private int _focusedAt = -1;
    private IDragHandler? _dragScrolls;
    // Caret and selection ends on screen, kept until the text, the caret or the box change.
    private string? _placedFor;
    private int _placedCaret = -1, _placedAnchor = -1;
    private RectF _placedRect;
    private float _caretX, _anchorX;

    public InputField() => RaycastTarget = true;

    public Text? TextComponent { get; set; }
    public Text? Placeholder { get; set; }
    /// <summary>Most characters (grapheme clusters) the field takes; 0: no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool MultiLine { get; set; }
    public bool Interactable { get; set; } = true;
    public bool IsFocused { get; private set; }
    public event Action<string>? ValueChanged;
    public event Action<string>? EndEdit;
    public Color CaretColor { get; set; } = new(0x3B, 0x82, 0xF6);
    public Color SelectionColor { get; set; } = new(0x3B, 0x82, 0xF6, 90);
    public override bool DrawsOverChildren => true;

    /// <summary>Where the caret is, as an index into <see cref="Text"/> (always between two characters).</summary>
    public int CaretPosition => _caret;
    /// <summary>The selection as a start index and a length into <see cref="Text"/>; length 0 when nothing is selected.</summary>
    public (int Start, int Length) Selection => (Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));
    public string SelectedText => _text.Substring(Selection.Start, Selection.Length);

    public string Text
    {
        get => _text;
        set
        {
            _text = Limited(value ?? "");
            _caret = _anchor = _text.Length;
            Refresh();
        }
    }

    private string Limited(string value) => CharacterLimit > 0 ? TextElements.Truncate(value, CharacterLimit) : value;

    public override void Awake() => Refresh();

    private void Refresh()
    {
        if (TextComponent != null) TextComponent.Content = _text;
        if (Placeholder != null) Placeholder.GameObject.SetActive(_text.Length == 0);
    }

    internal void GainFocus()
    {
        IsFocused = true;
        _focusedAt = Engine.Time.FrameCount;
        _blink = 0;
        _caret = _anchor = _text.Length;
    }

    internal void LoseFocus()
    {
        if (!IsFocused) return;
        IsFocused = false;
        _anchor = _caret;
        var handler = EndEdit;
        if (handler != null) Engine.SafeCall(this, "onEndEdit", () => handler(_text));
    }

    /// <summary>Gives the field focus, as a tap on it would.</summary>
    public void ActivateInputField() => Engine.Events.Focus(this);

    public void DeactivateInputField()
    {
        if (ReferenceEquals(Engine.Events.Focused, this)) Engine.Events.Focus(null);
    }

    /// <summary>Puts the caret at <paramref name="index"/> (snapped to a character boundary); with <paramref name="extend"/>, the selection grows to it.</summary>
    public void MoveCaret(int index, bool extend = false)
    {
        _caret = TextElements.Snap(_text, index);
        if (!extend) _anchor = _caret;
        _blink = 0;
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
    }

    // ---- the pointer

    public void OnPointerDown(PointerEvent e)
    {
        if (!Interactable) return;
        // A press that has just given the field the focus and then drags scrolls what holds the field
        // (a scroll view), as a finger expects; once the field has the focus, a drag selects.
        _dragScrolls = _focusedAt == Engine.Time.FrameCount ? GameObject.Parent?.GetComponentInParent<IDragHandler>() : null;
        MoveCaret(IndexAt(e.Position.X / Rect.CanvasScale), extend: Engine.Input.Shift);
    }

    public void OnBeginDrag(PointerEvent e) => _dragScrolls?.OnBeginDrag(e);

    public void OnDrag(PointerEvent e)
    {
        if (_dragScrolls != null) _dragScrolls.OnDrag(e);
        else if (IsFocused) MoveCaret(IndexAt(e.Position.X / Rect.CanvasScale), extend: true);
    }

    public void OnEndDrag(PointerEvent e)
    {
        _dragScrolls?.OnEndDrag(e);
        _dragScrolls = null;
    }

    /// <summary>The character boundary nearest to a screen x on the text's line.</summary>
    private int IndexAt(float x)
    {
        if (TextComponent == null || _text.Length == 0) return _text.Length;
        // Measured as last drawn; before any drawing, with the rough headless measure.
        var g = _measure ?? RoughMeasure;
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; ; i = TextElements.Next(_text, i))
        {
            float d = MathF.Abs(XAt(g, i) - x);
            if (d < bestDistance) { bestDistance = d; best = i; }
            if (i >= _text.Length) break;
        }
        return best;
    }

    /// <summary>The text's rectangle in its canvas's design pixels, where it is measured and drawn.</summary>
    private static RectF DesignRect(Text tc)
    {
        var r = tc.Rect.ScreenRect;
        float s = tc.Rect.CanvasScale;
        return new RectF(r.X / s, r.Y / s, r.Width / s, r.Height / s);
    }

    /// <summary>The x (in the canvas's design pixels) of the boundary at <paramref name="index"/> on the text's line.</summary>
    private float XAt(IGraphics g, int index)
    {
        var tc = TextComponent!;
        var tr = DesignRect(tc);
        float size = tc.FontSize;
        var shown = tc.Shown;
        float w = g.MeasureText(shown, size, tc.Style).X;
        float start = tc.Alignment switch
        {
            TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => tr.X,
            TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => tr.XMax - w,
            _ => tr.X + (tr.Width - w) / 2,
        };
        if (index <= 0) return start;
        if (index >= shown.Length) return start + w;
        return start + g.MeasureText(shown[..index], size, tc.Style).X;
    }

    // ---- the keys

    internal void HandleKeys(InputState input)
    {
        _blink += Engine.Time.DeltaTime;
        bool changed = false;
        foreach (var key in input.EditKeys) changed |= Edit(key);
        if (input.Backspace)
        {
            if (!DeleteSelection() && _caret > 0) Remove(TextElements.Previous(_text, _caret), _caret);
            changed = true;
        }
        if (input.TypedText.Length > 0) changed |= Insert(input.TypedText);
        if (changed)
        {
            Refresh();
            var handler = ValueChanged;
            if (handler != null) Engine.SafeCall(this, "onValueChanged", () => handler(_text));
        }
        if (input.Enter && !MultiLine) DeactivateInputField();
    }

    /// <summary>One editing key; true when the text changed.</summary>
    private bool Edit(EditCommand c)
    {
        var (start, length) = Selection;
        switch (c.Key)
        {
            case EditKey.Left:
                if (length > 0 && !c.Shift) MoveCaret(start);
                else MoveCaret(TextElements.Previous(_text, _caret), c.Shift);
                return false;
            case EditKey.Right:
                if (length > 0 && !c.Shift) MoveCaret(start + length);
                else MoveCaret(TextElements.Next(_text, _caret), c.Shift);
                return false;
            case EditKey.Home: MoveCaret(0, c.Shift); return false;
            case EditKey.End: MoveCaret(_text.Length, c.Shift); return false;
            case EditKey.SelectAll: SelectAll(); return false;
            case EditKey.Copy:
                if (length > 0) Engine.Services.Clipboard.SetText(SelectedText);
                return false;
            case EditKey.Cut:
                if (length == 0) return false;
                Engine.Services.Clipboard.SetText(SelectedText);
                return DeleteSelection();
            case EditKey.Paste:
                return Insert(Engine.Services.Clipboard.GetText() ?? "");
            case EditKey.Delete:
                if (DeleteSelection()) return true;
                if (_caret >= _text.Length) return false;
                Remove(_caret, TextElements.Next(_text, _caret));
                return true;
            default: return false;
        }
    }

    private bool DeleteSelection()
    {
        var (start, length) = Selection;
        if (length == 0) return false;
        Remove(start, start + length);
        return true;
    }

    private void Remove(int from, int to)
    {
        _text = string.Concat(_text.AsSpan(0, from), _text.AsSpan(to));
        _caret = _anchor = from;
        _blink = 0;
    }

    /// <summary>Typed or pasted text in place of the selection, without control characters, as far as the limit allows.</summary>
    private bool Insert(string typed)
    {
        var clean = Clean(typed);
        if (clean.Length == 0) return false;
        bool removed = DeleteSelection();
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - TextElements.Count(_text);
            if (room <= 0) return removed;
            clean = TextElements.Truncate(clean, room);
        }
        _text = string.Concat(_text.AsSpan(0, _caret), clean, _text.AsSpan(_caret));
        _caret = _anchor = _caret + clean.Length;
        _blink = 0;
        return true;
    }

    private string Clean(string typed)
    {
        bool plain = true;
        foreach (var ch in typed) if (char.IsControl(ch)) { plain = false; break; }
        if (plain) return typed;
        var sb = new System.Text.StringBuilder(typed.Length);
        foreach (var ch in typed)
        {
            if (ch == '\n' || ch == '\r' || ch == '\t')
            {
                // A pasted line break stays one in a multi-line field and becomes a space in a one-line field.
                if (MultiLine && ch == '\n') sb.Append('\n');
                else if (!MultiLine && ch != '\r') sb.Append(' ');
            }
            else if (!char.IsControl(ch)) sb.Append(ch);
        }
        return sb.ToString();
    }

    // ---- drawing

    public override void Draw(IGraphics g, RectF rect) => _measure = g;

    public override void DrawOver(IGraphics g, RectF rect)
    {
        _measure = g;
        if (!IsFocused || TextComponent == null) return;
        var tr = DesignRect(TextComponent);
        if (!ReferenceEquals(_placedFor, TextComponent.Shown) || _placedCaret != _caret || _placedAnchor != _anchor || _placedRect != tr)
        {
            _placedFor = TextComponent.Shown; _placedCaret = _caret; _placedAnchor = _anchor; _placedRect = tr;
            _caretX = XAt(g, _caret);
            _anchorX = _anchor == _caret ? _caretX : XAt(g, _anchor);
        }
        float size = TextComponent.FontSize;
        float cy = tr.Center.Y;
        if (_anchor != _caret)
        {
            float x0 = MathF.Max(MathF.Min(_caretX, _anchorX), tr.X), x1 = MathF.Min(MathF.Max(_caretX, _anchorX), tr.XMax);
            if (x1 > x0) g.FillRect(new RectF(x0, cy - size * 0.6f, x1 - x0, size * 1.2f), SelectionColor);
        }
        if ((_blink % 1f) > 0.55f) return;
        float x = Math.Clamp(_caretX, tr.X, tr.XMax - 4);
        g.FillRect(new RectF(x, cy - size * 0.55f, 4, size * 1.1f), CaretColor);
    }
}
