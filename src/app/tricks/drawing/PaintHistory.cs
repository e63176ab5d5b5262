using System.Buffers;

namespace Sleight.App.Tricks.Drawing;

/// <summary>
/// The canvas as it stood before the open action, for the history to copy the changed rectangle's old
/// pixels from. One is shared by all the pages of a book, since one action is open at a time. It is
/// brought up to date only where an action changed it, and copied whole only when another page or an
/// edit outside the history has been at the canvas since, so a press does not copy the whole page.
/// </summary>
public sealed class PaintMirror
{
    private byte[] _pixels;
    private PaintCanvas? _of;
    private long _edits = -1;

    /// <param name="length">The bytes of the pages' canvases, so the first press does not allocate them.</param>
    public PaintMirror(int length = 0) => _pixels = new byte[length];

    internal byte[] Pixels => _pixels;

    /// <summary>Makes the mirror a copy of the canvas, unless it is one already.</summary>
    internal void Follow(PaintCanvas canvas)
    {
        if (ReferenceEquals(_of, canvas) && _edits == canvas.Edits) return;
        if (_pixels.Length != canvas.Pixels.Length) _pixels = new byte[canvas.Pixels.Length];
        canvas.Snapshot(_pixels);
        _of = canvas;
        _edits = canvas.Edits;
    }

    /// <summary>The canvas's pixels of a rectangle copied into the mirror: it is a copy of the canvas again.</summary>
    internal void Catch(PaintCanvas canvas, PixelRect area)
    {
        canvas.CopyRows(area, canvas.Pixels, _pixels, inPlace: true);
        _edits = canvas.Edits;
    }
}

/// <summary>
/// Undo and redo for one picture's paint. An action (a stroke from press to release, a fill, a stamp,
/// a clean sheet) is bracketed by <see cref="Begin"/> and <see cref="End"/>; only the rectangle it
/// changed is kept, before and after, so a long session stays small. The kept pixels live in pooled
/// buffers given back when a step is dropped or the history is let go, so painting on makes no garbage.
/// </summary>
public sealed class PaintHistory
{
    /// <summary>Steps kept; the oldest goes first.</summary>
    public const int Limit = 40;

    private readonly record struct Step(PixelRect Area, byte[] Before, byte[] After);

    private readonly PaintCanvas _canvas;
    private readonly PaintMirror _mirror;
    private readonly List<Step> _done = new(Limit + 1);
    private readonly List<Step> _undone = new(Limit + 1);
    private PixelRect _changed;
    private bool _open;

    public PaintHistory(PaintCanvas canvas, PaintMirror? mirror = null)
    {
        _canvas = canvas;
        _mirror = mirror ?? new PaintMirror();
    }

    public int UndoCount => _done.Count;
    public int RedoCount => _undone.Count;
    public bool InAction => _open;

    public void Begin()
    {
        if (_open) End();
        _mirror.Follow(_canvas);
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
        _done.Add(new Step(area, Keep(area, _mirror.Pixels), Keep(area, _canvas.Pixels)));
        _mirror.Catch(_canvas, area);
        if (_done.Count > Limit)
        {
            Give(_done[0]);
            _done.RemoveAt(0);
        }
        foreach (var step in _undone) Give(step);
        _undone.Clear();
    }

    /// <summary>Gives every kept buffer back to the pool; the history is empty afterwards.</summary>
    public void Release()
    {
        _open = false;
        foreach (var step in _done) Give(step);
        foreach (var step in _undone) Give(step);
        _done.Clear();
        _undone.Clear();
    }

    private byte[] Keep(PixelRect area, byte[] from)
    {
        var data = ArrayPool<byte>.Shared.Rent(area.Width * area.Height * 4);
        _canvas.CopyRows(area, from, data);
        return data;
    }

    private static void Give(Step step)
    {
        ArrayPool<byte>.Shared.Return(step.Before);
        ArrayPool<byte>.Shared.Return(step.After);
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
