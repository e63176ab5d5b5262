using System.Numerics;
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>
/// The share sheet: the shared text (or file), a QR code of its first link so a phone can open it, and
/// Copy / Save as… / Open / Close. It takes the mouse while open.
/// </summary>
internal sealed class ShareSheetOverlay(RecordingDevices recorder, IClipboard clipboard, IBrowser browser, FileOpener files,
    string saveDir, EngineLog log) : IShareSheet, IHostOverlay
{
    private static readonly string[] Labels = ["Copy", "Save as\u2026", "Open", "Close"];
    private string _subject = "", _text = "";
    private string? _file, _link, _status;
    private QrMatrix? _qr;
    private List<string>? _lines;
    private float _linesWidth;

    public bool IsOpen { get; private set; }
    public bool Modal => true;
    public string Text => _text;
    public string? Link => _link;
    /// <summary>Who can open the embedded server's links, with the switch; null without an embedded server.</summary>
    public ShareReachRow? Reach { get; set; }

    /// <summary>After the server moved its links from one base to another: the same link, on the new address.</summary>
    public void Reissue(Uri from, Uri to)
    {
        if (!IsOpen) return;
        var link = _link;
        Open(SpectatorAccess.Rebase(_subject, from, to), SpectatorAccess.Rebase(_text, from, to), _file);
        if (_link != link) _status = "Link re-issued on the new address";
    }

    private bool ShowsReach => Reach != null && Reach.Concerns(_link);

    private static RectF ReachRect(Vector2 s) => new(40, ButtonRect(s, 0).YMax + 96, s.X - 80, ShareReachRow.Height);

    public void ShareText(string subject, string text)
    {
        recorder.ShareText(subject, text);
        Open(subject, text, null);
    }

    public void ShareFile(string path, string subject, string text)
    {
        recorder.ShareFile(path, subject, text);
        Open(subject, text, path);
    }

    private void Open(string subject, string text, string? file)
    {
        _subject = subject ?? ""; _text = text ?? ""; _file = file; _status = null; _lines = null;
        _link = QrMatrix.FirstLink(_text) ?? QrMatrix.FirstLink(_subject);
        _qr = null;
        if (_link != null)
        {
            try { _qr = QrMatrix.Encode(_link); }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or QRCoder.Exceptions.DataTooLongException)
            {
                log.Warning($"share: no QR code for a link of {_link.Length} characters: {ex.Message}");
            }
        }
        IsOpen = true;
    }

    public void Close() => IsOpen = false;

    private static RectF SheetRect(Vector2 s) => new(0, -80, s.X, MathF.Min(s.Y * 0.78f, 1600) + 80);

    private static RectF ButtonRect(Vector2 s, int i)
    {
        const float gap = 24, h = 110;
        float w = (s.X - gap * (Labels.Length + 1)) / Labels.Length;
        return new RectF(gap + i * (w + gap), 48, w, h);
    }

    public void Advance(float dt) { }

    public void Update(ref OverlayInput input, Vector2 screen)
    {
        if (!IsOpen) return;
        if (input.Escape) { Close(); return; }
        if (!input.Released) return;
        if (ShowsReach && Reach!.Click(ReachRect(screen), input.Pointer)) return;
        for (int i = 0; i < Labels.Length; i++)
        {
            if (!ButtonRect(screen, i).Contains(input.Pointer)) continue;
            Run(i);
            return;
        }
        if (!SheetRect(screen).Contains(input.Pointer)) Close();
    }

    private void Run(int button)
    {
        switch (button)
        {
            case 0:
                clipboard.SetText(_link != null && !_text.Contains(_link, StringComparison.Ordinal) ? $"{_text} {_link}".Trim() : _text);
                _status = "Copied to the clipboard";
                break;
            case 1: Save(); break;
            case 2:
                if (_link != null) { browser.OpenUrl(_link); _status = "Opened in the browser"; }
                else if (_file != null) { files.Open(_file); _status = "Opened"; }
                else _status = "Nothing to open";
                break;
            default: Close(); break;
        }
    }

    /// <summary>Writes the text (or a copy of the file) into the data folder under a fresh name.</summary>
    private void Save()
    {
        try
        {
            Directory.CreateDirectory(saveDir);
            string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            string target;
            if (_file != null && File.Exists(_file))
            {
                target = Unique(Path.Combine(saveDir, $"shared-{stamp}{Path.GetExtension(_file)}"));
                File.Copy(_file, target);
            }
            else
            {
                target = Unique(Path.Combine(saveDir, $"shared-{stamp}.txt"));
                File.WriteAllText(target, string.IsNullOrEmpty(_subject) ? _text + "\n" : $"{_subject}\n{_text}\n");
            }
            _status = $"Saved to {target}";
            log.Info($"share: saved {target}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _status = $"Could not save: {ex.Message}";
            log.Error($"share: could not save: {ex.Message}");
        }
    }

    private static string Unique(string path)
    {
        if (!File.Exists(path)) return path;
        var stem = Path.Combine(Path.GetDirectoryName(path)!, Path.GetFileNameWithoutExtension(path));
        for (int i = 2; ; i++)
        {
            var candidate = $"{stem}-{i}{Path.GetExtension(path)}";
            if (!File.Exists(candidate)) return candidate;
        }
    }

    public void Draw(IGraphics g, Vector2 screen)
    {
        if (!IsOpen) return;
        g.FillRect(new RectF(0, 0, screen.X, screen.Y), OverlayStyle.Dim);
        var sheet = SheetRect(screen);
        g.FillRect(sheet, OverlayStyle.Sheet, 56);
        float pad = 56, y = sheet.YMax - 50;
        g.FillRect(new RectF(screen.X / 2 - 60, y, 120, 12), new Color(200, 202, 208), 6);
        y -= 50;
        string title = _subject.Length > 0 ? _subject : "Share";
        g.DrawText(OverlayStyle.Fit(g, title, 52, screen.X - 2 * pad), new Vector2(pad, y), 52, OverlayStyle.Ink, FontStyle.Bold);
        y -= 90;
        if (_lines == null || _linesWidth != screen.X)
        {
            var body = _file != null ? $"{_text}\n{Path.GetFileName(_file)}".Trim() : _text;
            _lines = OverlayStyle.Wrap(g, body, 38, screen.X - 2 * pad, 5);
            _linesWidth = screen.X;
        }
        foreach (var line in _lines) { g.DrawText(line, new Vector2(pad, y), 38, OverlayStyle.Ink); y -= 48; }
        float top = y - 30, bottom = ButtonRect(screen, 0).YMax + 120;
        if (ShowsReach)
        {
            Reach!.Draw(g, ReachRect(screen));
            bottom += ShareReachRow.Height + 20;
        }
        if (_qr != null && top - bottom > 200)
        {
            float side = MathF.Min(top - bottom - 70, screen.X * 0.55f);
            DrawQr(g, _qr, new RectF((screen.X - side) / 2, top - side, side, side));
            var link = OverlayStyle.Fit(g, _link!, 34, screen.X - 2 * pad);
            float lw = g.MeasureText(link, 34).X;
            g.DrawText(link, new Vector2((screen.X - lw) / 2, top - side - 20), 34, OverlayStyle.Accent);
        }
        if (_status != null)
        {
            var status = OverlayStyle.Fit(g, _status, 34, screen.X - 2 * pad);
            float sw = g.MeasureText(status, 34).X;
            g.DrawText(status, new Vector2((screen.X - sw) / 2, ButtonRect(screen, 0).YMax + 70), 34, OverlayStyle.Muted);
        }
        for (int i = 0; i < Labels.Length; i++) OverlayStyle.Button(g, ButtonRect(screen, i), Labels[i], primary: i == 0);
    }

    /// <summary>The code as rectangles, one per run of dark modules in a row, on white.</summary>
    private static void DrawQr(IGraphics g, QrMatrix qr, RectF area)
    {
        g.FillRect(area, Color.White);
        float m = area.Width / qr.Size;
        for (int r = 0; r < qr.Size; r++)
        {
            int c = 0;
            while (c < qr.Size)
            {
                if (!qr[r, c]) { c++; continue; }
                int start = c;
                while (c < qr.Size && qr[r, c]) c++;
                g.FillRect(new RectF(area.X + start * m, area.YMax - (r + 1) * m, (c - start) * m + 0.5f, m + 0.5f), Color.Black);
            }
        }
    }
}
