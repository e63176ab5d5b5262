using System.Globalization;
using System.Numerics;
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>
/// The share sheet: the shared text, a preview of a shared picture, a QR code of the first link so a
/// phone can open it, and Copy / Save as… / Open / Close, in the phone's language. Copy puts the
/// picture itself on the clipboard for a file share, the text for a text share. Save as… asks where,
/// with a path field filled in with a fresh name. It takes the mouse and keys while open.
/// </summary>
internal sealed class ShareSheetOverlay(RecordingDevices recorder, IClipboard clipboard, IPictureClipboard pictures, IBrowser browser,
    FileOpener files, string saveDir, Func<string> systemLanguage, EngineLog log) : IShareSheet, IHostOverlay
{
    private const int ButtonCount = 4;
    private string _subject = "", _text = "";
    private string? _file, _link, _status;
    private Texture2D? _preview;
    private QrMatrix? _qr;
    private List<string>? _lines;
    private float _linesWidth;
    /// <summary>The path being typed for Save as…; null while the sheet shows its buttons.</summary>
    private string? _savePath;

    public bool IsOpen { get; private set; }
    public bool Modal => true;
    public string Text => _text;
    public string? Link => _link;
    public string? Status => _status;
    public string? SavePath => _savePath;
    public Texture2D? Preview => _preview;
    private HostTexts T => HostTexts.For(systemLanguage());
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
        _subject = subject ?? ""; _text = text ?? ""; _file = file; _status = null; _lines = null; _savePath = null;
        _preview = file != null ? Texture2D.FromPngFile(file, "share preview") : null;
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

    public void Close() { IsOpen = false; _savePath = null; }

    private static RectF SheetRect(Vector2 s) => new(0, -80, s.X, MathF.Min(s.Y * 0.78f, 1600) + 80);

    private static RectF ButtonRect(Vector2 s, int i, int count = ButtonCount)
    {
        const float gap = 24, h = 110;
        float w = (s.X - gap * (count + 1)) / count;
        return new RectF(gap + i * (w + gap), 48, w, h);
    }

    private static RectF SaveField(Vector2 s) => new(48, ButtonRect(s, 0).YMax + 150, s.X - 96, 100);

    public void Advance(float dt) { }

    public void Update(ref OverlayInput input, Vector2 screen)
    {
        if (!IsOpen) return;
        if (_savePath != null) { UpdateSaving(ref input, screen); return; }
        if (input.Escape) { Close(); return; }
        if (!input.Released) return;
        if (ShowsReach && Reach!.Click(ReachRect(screen), input.Pointer)) return;
        for (int i = 0; i < ButtonCount; i++)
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
            case 0: Copy(); break;
            case 1: _savePath = SuggestedPath(); _status = null; break;
            case 2:
                if (_link != null) { browser.OpenUrl(_link); _status = T.OpenedInBrowser; }
                else if (_file != null) { files.Open(_file); _status = T.Opened; }
                else _status = T.NothingToOpen;
                break;
            default: Close(); break;
        }
    }

    /// <summary>A file share copies the picture itself; a text share its text, with the link if the text lacks it.</summary>
    private void Copy()
    {
        if (_file != null)
        {
            _status = pictures.TryCopyPng(_file, out var error) ? T.PictureCopied : string.Format(CultureInfo.InvariantCulture, T.NoPictureCopy, error);
            return;
        }
        clipboard.SetText(_link != null && !_text.Contains(_link, StringComparison.Ordinal) ? $"{_text} {_link}".Trim() : _text);
        _status = T.Copied;
    }

    /// <summary>Save as…: the path field takes the keys; Enter or Save writes, Escape or Cancel goes back.</summary>
    private void UpdateSaving(ref OverlayInput input, Vector2 screen)
    {
        if (input.Escape) { _savePath = null; return; }
        if (!string.IsNullOrEmpty(input.Typed)) _savePath += input.Typed;
        if (input.Backspace && _savePath!.Length > 0) _savePath = _savePath[..^1];
        if (input.Enter) { SaveTo(_savePath!); return; }
        if (!input.Released) return;
        if (ButtonRect(screen, 0, 2).Contains(input.Pointer)) _savePath = null;
        else if (ButtonRect(screen, 1, 2).Contains(input.Pointer)) SaveTo(_savePath!);
    }

    /// <summary>A fresh name in the save folder: the picture's own extension, or .txt for a text.</summary>
    private string SuggestedPath()
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string ext = _file != null ? Path.GetExtension(_file) : ".txt";
        return Unique(Path.Combine(saveDir, $"shared-{stamp}{ext}"));
    }

    /// <summary>
    /// Writes the text (or a copy of the file) to the chosen path. An existing file is never replaced:
    /// the name gets a number instead, and the status says where it went.
    /// </summary>
    private void SaveTo(string typed)
    {
        try
        {
            var path = typed.Trim();
            if (path.StartsWith("~/", StringComparison.Ordinal))
                path = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), path[2..]);
            if (path.Length == 0 || path.EndsWith('/')) throw new IOException("give a file name");
            var target = Unique(Path.GetFullPath(path));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (_file != null && File.Exists(_file)) File.Copy(_file, target);
            else File.WriteAllText(target, string.IsNullOrEmpty(_subject) ? _text + "\n" : $"{_subject}\n{_text}\n");
            _status = string.Format(CultureInfo.InvariantCulture, T.SavedTo, target);
            _savePath = null;
            log.Info($"share: saved {target}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _status = string.Format(CultureInfo.InvariantCulture, T.CouldNotSave, ex.Message);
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

    // ---- drawing, one piece per part of the sheet, top to bottom ----

    public void Draw(IGraphics g, Vector2 screen)
    {
        if (!IsOpen) return;
        var sheet = SheetRect(screen);
        OverlayStyle.RaisedSheet(g, screen, sheet, 56);
        float y = DrawHeader(g, screen, sheet.YMax);
        y = DrawBody(g, screen, y);
        float bottom = ButtonRect(screen, 0).YMax + (_savePath != null ? 350 : 120);
        if (ShowsReach && _savePath == null)
        {
            DrawReach(g, screen);
            bottom += ShareReachRow.Height + 20;
        }
        if (_preview != null) DrawPreview(g, screen, y - 30, bottom);
        else if (_qr != null) DrawLink(g, screen, y - 30, bottom);
        if (_savePath != null) DrawSaving(g, screen);
        else DrawButtons(g, screen);
        DrawStatus(g, screen);
    }

    private const float Pad = 56;
    private readonly FittedLine _titleLine = new(), _linkLine = new(), _statusLine = new();

    private float DrawHeader(IGraphics g, Vector2 screen, float top)
    {
        float y = top - 50;
        g.FillRect(new RectF(screen.X / 2 - 60, y, 120, 12), new Color(200, 202, 208), 6);
        y -= 50;
        string title = _subject.Length > 0 ? _subject : T.Share;
        g.DrawText(_titleLine.Get(g, title, 52, screen.X - 2 * Pad), new Vector2(Pad, y), 52, OverlayStyle.Ink, FontStyle.Bold);
        return y - 90;
    }

    private float DrawBody(IGraphics g, Vector2 screen, float y)
    {
        if (_lines == null || _linesWidth != screen.X)
        {
            var body = _file != null ? $"{_text}\n{Path.GetFileName(_file)}".Trim() : _text;
            _lines = OverlayStyle.Wrap(g, body, 38, screen.X - 2 * Pad, _preview != null ? 3 : 5);
            _linesWidth = screen.X;
        }
        foreach (var line in _lines) { g.DrawText(line, new Vector2(Pad, y), 38, OverlayStyle.Ink); y -= 48; }
        return y;
    }

    /// <summary>The shared picture, as large as the room between the text and the buttons allows, aspect kept.</summary>
    private void DrawPreview(IGraphics g, Vector2 screen, float top, float bottom)
    {
        var p = _preview!;
        float roomH = top - bottom, roomW = screen.X - 2 * Pad;
        if (roomH < 120) return;
        float s = MathF.Min(roomW / p.Width, roomH / p.Height);
        float w = p.Width * s, h = p.Height * s;
        var r = new RectF((screen.X - w) / 2, top - h, w, h);
        g.FillRect(new RectF(r.X - 6, r.Y - 6, r.Width + 12, r.Height + 12), new Color(220, 222, 228), 12);
        g.DrawTexture(p, r, Color.White);
    }

    private void DrawLink(IGraphics g, Vector2 screen, float top, float bottom)
    {
        if (top - bottom <= 200) return;
        float side = MathF.Min(top - bottom - 70, screen.X * 0.55f);
        DrawQr(g, _qr!, new RectF((screen.X - side) / 2, top - side, side, side));
        var link = _linkLine.Get(g, _link!, 34, screen.X - 2 * Pad);
        float lw = g.MeasureText(link, 34).X;
        g.DrawText(link, new Vector2((screen.X - lw) / 2, top - side - 20), 34, OverlayStyle.Accent);
    }

    /// <summary>Who can open the link, with the switch, above the buttons.</summary>
    private void DrawReach(IGraphics g, Vector2 screen) => Reach!.Draw(g, ReachRect(screen));

    private void DrawStatus(IGraphics g, Vector2 screen)
    {
        if (_status == null) return;
        var status = _statusLine.Get(g, _status, 34, screen.X - 2 * Pad);
        float sw = g.MeasureText(status, 34).X;
        g.DrawText(status, new Vector2((screen.X - sw) / 2, ButtonRect(screen, 0).YMax + 70), 34, OverlayStyle.Muted);
    }

    private (HostTexts For, string[] Labels)? _labels;

    private void DrawButtons(IGraphics g, Vector2 screen)
    {
        var t = T;
        if (_labels?.For != t) _labels = (t, [t.Copy, t.SaveAs, t.Open, t.Close]); // made once, not every frame
        var labels = _labels.Value.Labels;
        for (int i = 0; i < labels.Length; i++) OverlayStyle.Button(g, ButtonRect(screen, i), labels[i], primary: i == 0);
    }

    /// <summary>Save as…: where to, in a path field over Cancel and Save.</summary>
    private void DrawSaving(IGraphics g, Vector2 screen)
    {
        var field = SaveField(screen);
        g.DrawText(T.SaveWhere, new Vector2(field.X, field.YMax + 56), 34, OverlayStyle.Muted);
        OverlayStyle.PathField(g, field, _savePath!, "");
        OverlayStyle.Button(g, ButtonRect(screen, 0, 2), T.Cancel);
        OverlayStyle.Button(g, ButtonRect(screen, 1, 2), T.Save, primary: true);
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
