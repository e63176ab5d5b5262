/*
 * Queues messages and shows them one at a time over the app, without taking its input. Show and
 * Withdraw edit the queue, Next moves its head into the showing state, Advance counts that toast
 * down and calls Next when its time is up, and Draw paints it. A null _text means nothing is
 * showing.
 */
using System.Numerics;
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>Toasts as the phone shows them: a dark pill near the bottom, one after another, 2 s or 3.5 s each.</summary>
internal sealed class ToastOverlay(RecordingDevices recorder) : IToast, IHostOverlay
{
    public const float ShortSeconds = 2f, LongSeconds = 3.5f;
    private readonly Queue<(string Text, float Seconds)> _queue = new();
    private string? _text;
    private float _left, _total;
    private List<string>? _lines;
    private float _linesWidth;

    public bool IsOpen => _text != null;
    public bool Modal => false;
    public string? Showing => _text;

    public void Show(string text, bool longDuration)
    {
        recorder.Show(text, longDuration); // logged and recorded as everywhere else
        // Null becomes an empty string, since a null _text would read as idle and stall the queue.
        _queue.Enqueue((text ?? "", longDuration ? LongSeconds : ShortSeconds));
        if (_text == null) Next();
    }

    public void Withdraw(string text)
    {
        recorder.Withdraw(text);
        // Drops waiting duplicates before Next runs, or Next could bring the same text straight
        // back.
        var kept = _queue.Where(t => t.Text != text).ToList();
        _queue.Clear();
        foreach (var t in kept) _queue.Enqueue(t);
        if (_text == text) Next();
    }

    private void Next()
    {
        // The wrap cache is keyed by width alone, so a new text must clear it.
        _lines = null;
        if (_queue.TryDequeue(out var t)) { _text = t.Text; _left = _total = t.Seconds; }
        else _text = null;
    }

    public void Update(ref OverlayInput input, Vector2 screenSize) { }

    public void Advance(float dt)
    {
        if (_text == null) return;
        _left -= dt;
        // Overshoot is not carried over: the next toast starts with its full time.
        if (_left <= 0) Next();
    }

    public void Draw(IGraphics g, Vector2 screen)
    {
        if (_text == null) return;
        // Fade in and out over a fifth of a second at each end.
        float alpha = MathF.Min(1, MathF.Min(_left, _total - _left) / 0.2f);
        const float size = 40, pad = 36;
        float maxW = screen.X * 0.8f;
        // Wrapped once per toast and screen width, not every frame.
        if (_lines == null || _linesWidth != maxW)
        {
            _lines = OverlayStyle.Wrap(g, _text, size, maxW - 2 * pad, 3);
            _linesWidth = maxW;
        }
        var lines = _lines;
        float w = 0;
        foreach (var line in lines) w = MathF.Max(w, g.MeasureText(line, size).X);
        // Lines are 50 apart, less the gap after the last: two lines give 100 + 72 - 10 = 162.
        float h = lines.Count * size * 1.25f + 2 * pad - size * 0.25f;
        var r = new RectF((screen.X - w) / 2 - pad, screen.Y * 0.1f, w + 2 * pad, h);
        g.FillRect(r, new Color(40, 40, 44, (byte)(230 * alpha)), MathF.Min(h / 2, 60));
        for (int i = 0; i < lines.Count; i++)
        {
            float lw = g.MeasureText(lines[i], size).X;
            // Y grows upwards, so later lines subtract more from the top edge.
            g.DrawText(lines[i], new Vector2((screen.X - lw) / 2, r.YMax - pad - i * size * 1.25f), size, new Color(255, 255, 255, (byte)(255 * alpha)));
        }
    }
}
