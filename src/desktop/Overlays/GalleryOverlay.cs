using System.Numerics;
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>
/// The photo-gallery picker: the PNG and JPEG files of the user's picture folder and the data folder,
/// and a path field for any other file. Calls back once with the chosen path, or null on Cancel.
/// </summary>
internal sealed class GalleryOverlay(IReadOnlyList<string> folders, EngineLog log) : IGallery, IHostOverlay
{
    private const float RowHeight = 110, TitleSpace = 150, FieldHeight = 100, ButtonsSpace = 200;
    private static readonly string[] Extensions = [".png", ".jpg", ".jpeg"];
    private readonly List<string> _files = [];
    private Action<string?>? _done;
    private string _path = "";
    private string? _status;
    private string _emptyNote = "";
    private float _scroll;
    private int _selected = -1;

    public bool IsOpen => _done != null;
    public bool Modal => true;
    public IReadOnlyList<string> Files => _files;

    public void PickImage(Action<string?> done)
    {
        log.Info("gallery: pick image");
        Finish(null); // a picker still open from before is cancelled first
        _done = done;
        _path = ""; _status = null; _scroll = 0; _selected = -1;
        _files.Clear();
        _files.AddRange(ListPictures(folders));
        _emptyNote = "No pictures in " + string.Join(" or ", folders);
    }

    internal static List<string> ListPictures(IEnumerable<string> folders)
    {
        var found = new List<string>();
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder)) continue;
            try
            {
                foreach (var f in Directory.EnumerateFiles(folder))
                    if (Array.IndexOf(Extensions, Path.GetExtension(f).ToLowerInvariant()) >= 0) found.Add(f);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        found.Sort((x, y) => StringComparer.OrdinalIgnoreCase.Compare(Path.GetFileName(x), Path.GetFileName(y)));
        if (found.Count > 500) found.RemoveRange(500, found.Count - 500);
        return found;
    }

    private void Finish(string? path)
    {
        var done = _done;
        _done = null;
        if (done == null) return;
        log.Info(path == null ? "gallery: cancelled" : $"gallery: picked {path}");
        done(path);
    }

    private static RectF Field(Vector2 s) => new(48, s.Y - TitleSpace - FieldHeight, s.X - 96, FieldHeight);
    private static RectF List(Vector2 s) => new(48, ButtonsSpace, s.X - 96, s.Y - TitleSpace - FieldHeight - 40 - ButtonsSpace);
    private static RectF CancelButton(Vector2 s) => new(48, 50, (s.X - 120) / 2, 110);
    private static RectF OpenButton(Vector2 s) => new(72 + (s.X - 120) / 2, 50, (s.X - 120) / 2, 110);

    public void Advance(float dt) { }

    public void Update(ref OverlayInput input, Vector2 screen)
    {
        if (!IsOpen) return;
        if (input.Escape) { Finish(null); return; }
        if (!string.IsNullOrEmpty(input.Typed)) { _path += input.Typed; _status = null; }
        if (input.Backspace && _path.Length > 0) _path = _path[..TextElements.Previous(_path, _path.Length)];
        if (input.Enter) { TryOpen(); return; }
        var list = List(screen);
        float maxScroll = MathF.Max(0, _files.Count * RowHeight - list.Height);
        if (input.Wheel != 0 && list.Contains(input.Pointer)) _scroll = Math.Clamp(_scroll - input.Wheel * RowHeight, 0, maxScroll);
        if (!input.Released) return;
        if (CancelButton(screen).Contains(input.Pointer)) { Finish(null); return; }
        if (OpenButton(screen).Contains(input.Pointer)) { TryOpen(); return; }
        if (list.Contains(input.Pointer))
        {
            int row = (int)((list.YMax - input.Pointer.Y + _scroll) / RowHeight);
            if (row < 0 || row >= _files.Count) return;
            if (row == _selected) { Finish(_files[row]); return; } // a second tap on the chosen row picks it
            _selected = row;
            _path = _files[row];
            _status = null;
        }
    }

    private void TryOpen()
    {
        var path = _path.Trim();
        if (path.StartsWith("~/", StringComparison.Ordinal))
            path = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), path[2..]);
        if (path.Length == 0) { _status = "Choose a picture or type its path"; return; }
        var full = Path.GetFullPath(path);
        if (!File.Exists(full) || Array.IndexOf(Extensions, Path.GetExtension(full).ToLowerInvariant()) < 0)
        {
            _status = "No PNG or JPEG picture at that path";
            return;
        }
        Finish(full);
    }

    public void Draw(IGraphics g, Vector2 screen)
    {
        if (!IsOpen) return;
        g.FillRect(new RectF(0, 0, screen.X, screen.Y), OverlayStyle.Sheet);
        g.DrawText("Choose a picture", new Vector2(48, screen.Y - 50), 56, OverlayStyle.Ink, FontStyle.Bold);
        var field = Field(screen);
        g.FillRect(field, Color.White, 20);
        g.StrokeRect(field, OverlayStyle.Accent, 3, 20);
        var shown = _path.Length == 0 ? "Path of a picture\u2026" : _path;
        var fitted = FitEnd(g, shown, 36, field.Width - 48);
        g.DrawText(fitted, new Vector2(field.X + 24, field.Y + (field.Height + 36) / 2), 36, _path.Length == 0 ? OverlayStyle.Muted : OverlayStyle.Ink);
        var list = List(screen);
        g.PushClip(list);
        if (_files.Count == 0)
            g.DrawText(_emptyNote, new Vector2(list.X, list.YMax - 20), 32, OverlayStyle.Muted);
        int first = Math.Max(0, (int)(_scroll / RowHeight));
        for (int i = first; i < _files.Count; i++)
        {
            float top = list.YMax + _scroll - i * RowHeight;
            if (top - RowHeight > list.YMax) continue;
            if (top < list.Y) break;
            var row = new RectF(list.X, top - RowHeight + 6, list.Width, RowHeight - 12);
            g.FillRect(row, i == _selected ? new Color(214, 228, 252) : new Color(240, 241, 245), 18);
            g.DrawText(OverlayStyle.Fit(g, Path.GetFileName(_files[i]), 38, row.Width - 40), new Vector2(row.X + 20, row.YMax - 14), 38, OverlayStyle.Ink);
            g.DrawText(OverlayStyle.Fit(g, Path.GetDirectoryName(_files[i]) ?? "", 26, row.Width - 40), new Vector2(row.X + 20, row.YMax - 60), 26, OverlayStyle.Muted);
        }
        g.PopClip();
        if (_status != null) g.DrawText(OverlayStyle.Fit(g, _status, 32, screen.X - 96), new Vector2(48, 200), 32, new Color(200, 40, 40));
        OverlayStyle.Button(g, CancelButton(screen), "Cancel");
        OverlayStyle.Button(g, OpenButton(screen), "Open", primary: true);
    }

    /// <summary>The end of a long path, which is the part that tells files apart.</summary>
    private static string FitEnd(IGraphics g, string text, float size, float width)
    {
        if (g.MeasureText(text, size).X <= width) return text;
        int start = 0;
        // Whole characters only, so the cut never leaves half an emoji or an accent without its letter.
        while (TextElements.Next(text, start) < text.Length && g.MeasureText(string.Concat("\u2026", text.AsSpan(start)), size).X > width)
            start = TextElements.Next(text, start);
        return string.Concat("\u2026", text.AsSpan(start));
    }
}
