namespace Sleight.App.Tricks.Drawing;

/// <summary>
/// Undo and redo for one picture's paint. An action (a stroke from press to release, a fill, a stamp,
/// a clean sheet) is bracketed by <see cref="Begin"/> and <see cref="End"/>; only the rectangle it
/// changed is kept, before and after, so a long session stays small.
/// </summary>
public sealed class PaintHistory
{
    /// <summary>Steps kept; the oldest goes first.</summary>
    public const int Limit = 40;

    private sealed record Step(PixelRect Area, byte[] Before, byte[] After);

    private readonly PaintCanvas _canvas;
    private readonly byte[] _before;
    private readonly List<Step> _done = [];
    private readonly List<Step> _undone = [];
    private PixelRect _changed;
    private bool _open;

    public PaintHistory(PaintCanvas canvas)
    {
        _canvas = canvas;
        _before = new byte[canvas.Pixels.Length];
    }

    public int UndoCount => _done.Count;
    public int RedoCount => _undone.Count;
    public bool InAction => _open;

    public void Begin()
    {
        if (_open) End();
        _canvas.Snapshot(_before);
        _changed = PixelRect.Empty;
        _open = true;
    }

    /// <summary>Adds pixels changed by the open action.</summary>
    public void Touch(PixelRect changed)
    {
        if (_open) _changed.Add(changed);
    }

    /// <summary>Closes the action; one that changed nothing leaves no step (and keeps the redo list).</summary>
    public void End()
    {
        if (!_open) return;
        _open = false;
        if (_changed.IsEmpty) return;
        var area = _changed;
        _done.Add(new Step(area, CopyBefore(area), _canvas.Copy(area)));
        if (_done.Count > Limit) _done.RemoveAt(0);
        _undone.Clear();
    }

    private byte[] CopyBefore(PixelRect r)
    {
        var data = new byte[r.Width * r.Height * 4];
        int row = r.Width * 4;
        for (int y = 0; y < r.Height; y++)
            Buffer.BlockCopy(_before, ((r.Y0 + y) * _canvas.Width + r.X0) * 4, data, y * row, row);
        return data;
    }

    /// <summary>Takes back the last step; false when there is none.</summary>
    public bool Undo()
    {
        End();
        if (_done.Count == 0) return false;
        var step = _done[^1];
        _done.RemoveAt(_done.Count - 1);
        _canvas.Paste(step.Area, step.Before);
        _undone.Add(step);
        return true;
    }

    /// <summary>Puts back the last step taken back; false when there is none.</summary>
    public bool Redo()
    {
        End();
        if (_undone.Count == 0) return false;
        var step = _undone[^1];
        _undone.RemoveAt(_undone.Count - 1);
        _canvas.Paste(step.Area, step.After);
        _done.Add(step);
        return true;
    }
}
