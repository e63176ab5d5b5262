/*
 * Lets the user browse folders and pick one PNG or JPEG by tapping tiles or typing a path.
 * PickImage stores the callback and opens the first root; from then on Update handles input and
 * Draw paints, both taking their rectangles from the same geometry methods, so what is seen is
 * what is tapped. Every change of folder goes through Show, which refills the lists and resets
 * what depends on them. Each way out goes through Finish, which closes the picker and hands over
 * the path or null. Advance collects thumbnails separately, with no check that the picker is open.
 */
using System.Globalization;
using System.Numerics;
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>A place the picker starts from: the user's Pictures folder, the app's data folder.</summary>
internal readonly record struct PictureRoot(string Label, string Folder);

/// <summary>
/// The photo-gallery picker, like a phone's: the roots (the XDG Pictures folder and the data folder) as
/// tabs, the folder's subfolders and pictures as a grid of tiles with thumbnails, a path field for any
/// other file, in the phone's language. Calls back once with the chosen path, or null on Cancel.
/// </summary>
internal sealed class GalleryOverlay(Func<IReadOnlyList<PictureRoot>> roots, Func<string> systemLanguage, EngineLog log, Thumbnails? thumbnails = null)
    : IGallery, IHostOverlay, IDisposable
{
    public const int Columns = 3;
    /// <summary>
    /// The title, tabs and location heights are taken off the top of the screen, the buttons and
    /// path field off the bottom, and Grid gets what is left, so a change to one of these resizes
    /// the grid.
    /// </summary>
    private const float Side = 48, TitleSpace = 130, TabsHeight = 96, LocationHeight = 90, FieldHeight = 100, ButtonsSpace = 190, Gap = 24, Caption = 56;
    /// <summary>
    /// Lower case and with the dot, because both the listing and TryOpen lower-case a file's
    /// extension before looking it up here; an entry in capitals would never match.
    /// </summary>
    private static readonly string[] Extensions = [".png", ".jpg", ".jpeg"];
    /// <summary>
    /// Disposed with this overlay even when it was passed in, so whoever passes one gives up its
    /// ownership.
    /// </summary>
    private readonly Thumbnails _thumbs = thumbnails ?? new Thumbnails();
    private readonly List<string> _folders = [], _files = [];
    private IReadOnlyList<PictureRoot> _roots = [];
    private int _root;
    private string _folder = "";
    /// <summary>
    /// Also the open flag: the picker is open exactly while a callback waits here.
    /// </summary>
    private Action<string?>? _done;
    private string _path = "";
    private string? _status;
    private float _scroll;
    /// <summary>
    /// An index into the whole grid, folders included, not into _files; -1 when nothing is chosen.
    /// It only ever points at a picture, since a tap on a folder opens it.
    /// </summary>
    private int _selected = -1;

    public bool IsOpen => _done != null;
    public bool Modal => true;
    /// <summary>The folder shown now, its subfolders and its pictures.</summary>
    public string Folder => _folder;
    /// <summary>
    /// This list and Files are the live ones: Show clears and refills them, so a caller that needs
    /// the contents for longer must copy them.
    /// </summary>
    public IReadOnlyList<string> Folders => _folders;
    public IReadOnlyList<string> Files => _files;
    public Thumbnails Thumbnails => _thumbs;
    /// <summary>
    /// Asked anew at each use, so a language change shows at the next frame; a message already in
    /// _status stays in the language it was made in.
    /// </summary>
    private HostTexts T => HostTexts.For(systemLanguage());

    public void PickImage(Action<string?> done)
    {
        log.Info("gallery: pick image");
        Finish(null); // a picker still open from before is cancelled first
        _done = done;
        _path = ""; _status = null;
        // The roots must be in place before Show, which tests the folder against them to decide on
        // the Up button. With no roots the user's home folder is opened instead.
        _roots = roots();
        _root = 0;
        Show(_roots.Count > 0 ? _roots[0].Folder : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
    }

    /// <summary>
    /// Leaves _path alone, so text in the field survives browsing; PickImage and TryOpen clear it
    /// themselves.
    /// </summary>
    private void Show(string folder)
    {
        _folder = folder;
        _atRoot = IsRoot(folder);
        _scroll = 0; _selected = -1;
        var (folders, files) = ListFolder(folder);
        _folders.Clear(); _folders.AddRange(folders);
        _files.Clear(); _files.AddRange(files);
        // The cache is otherwise renewed only when the number of items or the width changes, so
        // without this a folder with as many items as the last would show the last one's names.
        _captions = [];
        log.Info($"gallery: {folder} ({folders.Count} folders, {files.Count} pictures)");
    }

    /// <summary>
    /// A folder's subfolders (hidden ones left out) and its PNG and JPEG files, each sorted by name; an
    /// unreadable or missing folder is empty. At most 500 pictures, so a huge folder still opens at once.
    /// </summary>
    internal static (List<string> Folders, List<string> Pictures) ListFolder(string folder)
    {
        var folders = new List<string>();
        var pictures = new List<string>();
        if (!Directory.Exists(folder)) return (folders, pictures);
        // An error halfway through keeps the entries found so far, which are then sorted as usual.
        try
        {
            foreach (var d in Directory.EnumerateDirectories(folder))
                if (!Path.GetFileName(d).StartsWith('.')) folders.Add(d);
            foreach (var f in Directory.EnumerateFiles(folder))
                if (Array.IndexOf(Extensions, Path.GetExtension(f).ToLowerInvariant()) >= 0) pictures.Add(f);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        Comparison<string> byName = (x, y) => StringComparer.OrdinalIgnoreCase.Compare(Path.GetFileName(x), Path.GetFileName(y));
        folders.Sort(byName);
        pictures.Sort(byName);
        // The cut comes after the sort, so the pictures kept are the first 500 by name and not
        // whichever the file system listed first.
        if (pictures.Count > 500) pictures.RemoveRange(500, pictures.Count - 500);
        return (folders, pictures);
    }

    /// <summary>
    /// The user's Pictures folder as the desktop names it (xdg-user-dir PICTURES, which follows
    /// ~/.config/user-dirs.dirs and the user's language), else ~/Pictures.
    /// </summary>
    internal static string PicturesFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (FileOpener.FindOnPath("xdg-user-dir") is { } tool)
        {
            try
            {
                var psi = new System.Diagnostics.ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                psi.ArgumentList.Add("PICTURES");
                using var p = System.Diagnostics.Process.Start(psi)!;
                var output = p.StandardOutput.ReadToEnd().Trim();
                // The tool's answer counts only if it exits with code 0 and names a rooted path
                // other than the home folder. Anything else falls through to ~/Pictures, which is
                // not checked for existence here; ListFolder shows a missing folder as empty.
                if (p.WaitForExit(2000) && p.ExitCode == 0 && Path.IsPathRooted(output)
                    && Path.TrimEndingDirectorySeparator(output) != Path.TrimEndingDirectorySeparator(home))
                    return output;
            }
            catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException) { }
        }
        return Path.Combine(home, "Pictures");
    }

    private void Finish(string? path)
    {
        var done = _done;
        // Cleared before the callback runs, so the callback can call PickImage again at once
        // without its new request being wiped, and a second Finish does nothing.
        _done = null;
        if (done == null) return;
        log.Info(path == null ? "gallery: cancelled" : $"gallery: picked {path}");
        done(path);
    }

    // ---- geometry (virtual screen pixels, origin bottom left) ----

    private RectF Tab(Vector2 s, int i)
    {
        // At least 1, so that no roots does not divide by zero. Two roots on a screen 1080 wide
        // give tabs of (1080 - 96 - 24) / 2 = 480, starting at 48 and 552.
        int n = Math.Max(1, _roots.Count);
        float w = (s.X - 2 * Side - (n - 1) * Gap) / n;
        return new RectF(Side + i * (w + Gap), s.Y - TitleSpace - TabsHeight, w, TabsHeight - 16);
    }

    private static RectF UpButton(Vector2 s) => new(Side, s.Y - TitleSpace - TabsHeight - LocationHeight + 8, 220, LocationHeight - 20);
    private static RectF Field(Vector2 s) => new(Side, ButtonsSpace, s.X - 2 * Side, FieldHeight);
    /// <summary>
    /// On a 1080 by 1920 screen the grid is 984 wide and 1274 high, from y 320 up to 1594, which
    /// leaves 18 pixels below the Up button at 1612.
    /// </summary>
    private static RectF Grid(Vector2 s) => new(Side, ButtonsSpace + FieldHeight + 30, s.X - 2 * Side, s.Y - TitleSpace - TabsHeight - LocationHeight - ButtonsSpace - FieldHeight - 40);
    private static RectF CancelButton(Vector2 s) => new(Side, 50, (s.X - 120) / 2, 110);
    private static RectF OpenButton(Vector2 s) => new(72 + (s.X - 120) / 2, 50, (s.X - 120) / 2, 110);
    private static float TileWidth(RectF grid) => (grid.Width - (Columns - 1) * Gap) / Columns;
    /// <summary>
    /// With a 984 wide grid a tile is (984 - 48) / 3 = 312 wide, and a row takes 312 + 56 + 24 =
    /// 392.
    /// </summary>
    private static float RowHeight(RectF grid) => TileWidth(grid) + Caption + Gap;
    /// <summary>
    /// Grid indexes run over the folders first, then the pictures, so a picture's place in _files
    /// is its index minus _folders.Count.
    /// </summary>
    private int Items => _folders.Count + _files.Count;

    /// <summary>Tile i of the grid (folders first, then pictures), scrolled.</summary>
    private RectF Tile(RectF grid, int i)
    {
        float w = TileWidth(grid), rowH = RowHeight(grid);
        int row = i / Columns, col = i % Columns;
        // The y axis points up, so a later row lies lower and a growing _scroll lifts the tiles,
        // bringing later rows into view. The rectangle includes the caption strip under the square
        // picture.
        float top = grid.YMax + _scroll - row * rowH;
        return new RectF(grid.X + col * (w + Gap), top - w - Caption, w, w + Caption);
    }

    /// <summary>Where to tap: the middle of tile i, of root tab i, of the Up button.</summary>
    internal Vector2 TileCentre(Vector2 s, int i) => Centre(Tile(Grid(s), i));
    internal Vector2 TabCentre(Vector2 s, int i) => Centre(Tab(s, i));
    internal static Vector2 UpCentre(Vector2 s) => Centre(UpButton(s));
    private static Vector2 Centre(RectF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    /// <summary>The folder shown is one of the roots (no Up button); decided when a folder is shown, not every frame.</summary>
    private bool _atRoot;

    private bool AtRoot => _atRoot;
    /// <summary>
    /// True without roots too, which leaves the home folder shown then without an Up button.
    /// </summary>
    private bool IsRoot(string folder) => _roots.Count == 0 || _roots.Any(r => Same(r.Folder, folder));
    /// <summary>
    /// Made absolute and stripped of a closing separator first, so "/home/u/Pictures/" and
    /// "/home/u/Pictures" count as one folder. Case matters.
    /// </summary>
    private static bool Same(string a, string b) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)) == Path.TrimEndingDirectorySeparator(Path.GetFullPath(b));

    public void Advance(float dt) => _thumbs.Collect();

    public void Update(ref OverlayInput input, Vector2 screen)
    {
        if (!IsOpen) return;
        if (input.Escape) { Finish(null); return; }
        // Typed text is added before Enter is looked at, so characters arriving in the same frame
        // are part of the path that is opened.
        if (!string.IsNullOrEmpty(input.Typed)) { _path += input.Typed; _status = null; }
        if (input.Backspace && _path.Length > 0) _path = _path[..^1];
        if (input.Enter) { TryOpen(); return; }
        var grid = Grid(screen);
        int rows = (Items + Columns - 1) / Columns;
        // Ten items make (10 + 2) / 3 = 4 rows, 1568 high; in a grid 1274 high the scroll stops at
        // 294. When all rows fit it is 0.
        float maxScroll = MathF.Max(0, rows * RowHeight(grid) - grid.Height);
        // One wheel unit moves half a row, and a positive one goes back towards the top.
        if (input.Wheel != 0 && grid.Contains(input.Pointer)) _scroll = Math.Clamp(_scroll - input.Wheel * RowHeight(grid) / 2, 0, maxScroll);
        if (!input.Released) return;
        var at = input.Pointer;
        if (CancelButton(screen).Contains(at)) { Finish(null); return; }
        if (OpenButton(screen).Contains(at)) { TryOpen(); return; }
        // A tap on the current tab counts as well: it leads back from a subfolder to that root and
        // lists it again.
        for (int i = 0; i < _roots.Count; i++)
            if (Tab(screen, i).Contains(at)) { _root = i; Show(_roots[i].Folder); return; }
        // The closing separator has to go first, since the parent of "/a/b/" would otherwise come
        // out as "/a/b". At the top of the file system there is no parent and the tap does
        // nothing.
        if (!AtRoot && UpButton(screen).Contains(at) && Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(_folder)) is { } parent) { Show(parent); return; }
        // Tiles scrolled partly out of the grid still have their full rectangle, so a tap on a
        // clipped part must be turned away here.
        if (!grid.Contains(at)) return;
        for (int i = 0; i < Items; i++)
        {
            if (!Tile(grid, i).Contains(at)) continue;
            if (i < _folders.Count) { Show(_folders[i]); return; }
            // Hands over the tile's own path, not the text in the field, which may have been
            // edited since the first tap.
            if (i == _selected) { Finish(_files[i - _folders.Count]); return; } // a second tap on the chosen picture picks it
            _selected = i;
            _path = _files[i - _folders.Count];
            _status = null;
            return;
        }
    }

    private void TryOpen()
    {
        var path = _path.Trim();
        if (path.StartsWith("~/", StringComparison.Ordinal))
            path = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), path[2..]);
        if (path.Length == 0) { _status = T.ChooseOrType; return; }
        var full = Path.GetFullPath(path);
        // A typed folder is opened in the grid rather than picked, and the field is emptied for
        // the next entry. A refused path stays in the field to be corrected.
        if (Directory.Exists(full)) { Show(full); _path = ""; return; }
        if (!File.Exists(full) || Array.IndexOf(Extensions, Path.GetExtension(full).ToLowerInvariant()) < 0)
        {
            _status = T.NotAPicture;
            return;
        }
        Finish(full);
    }

    // ---- drawing ----

    private readonly FittedLine _statusLine = new();

    public void Draw(IGraphics g, Vector2 screen)
    {
        if (!IsOpen) return;
        var t = T;
        g.FillRect(new RectF(0, 0, screen.X, screen.Y), OverlayStyle.Sheet);
        g.DrawText(t.ChoosePicture, new Vector2(Side, screen.Y - 50), 56, OverlayStyle.Ink, FontStyle.Bold);
        DrawTabs(g, screen);
        DrawLocation(g, screen, t);
        DrawGrid(g, screen, t);
        OverlayStyle.PathField(g, Field(screen), _path, t.PathHint);
        // Drawn after the grid because it lies over its lower edge: it is placed at y 340, while
        // the grid starts at 320.
        if (_status != null) g.DrawText(_statusLine.Get(g, _status, 32, screen.X - 2 * Side), new Vector2(Side, ButtonsSpace + FieldHeight + 50), 32, new Color(200, 40, 40));
        OverlayStyle.Button(g, CancelButton(screen), t.Cancel);
        OverlayStyle.Button(g, OpenButton(screen), t.Open, primary: true);
    }

    private void DrawTabs(IGraphics g, Vector2 screen)
    {
        var t = T;
        for (int i = 0; i < _roots.Count; i++)
        {
            // These two root labels serve as keys for translation; any other label is shown as it
            // was given.
            string label = _roots[i].Label switch { "Pictures" => t.Pictures, "App data" => t.AppData, var other => other };
            OverlayStyle.Button(g, Tab(screen, i), label, primary: i == _root);
        }
    }

    private readonly FittedLine _location = new(keepEnd: true);
    private (HostTexts Texts, string Label)? _upLabel;

    private void DrawLocation(IGraphics g, Vector2 screen, HostTexts t)
    {
        var up = UpButton(screen);
        float x = Side;
        if (!AtRoot)
        {
            // Before the first use the cached value is null, which differs from any texts, so the
            // label is made then and again only after a language change.
            if (_upLabel?.Texts != t) _upLabel = (t, "\u2039 " + t.Up);
            OverlayStyle.Button(g, up, _upLabel.Value.Label);
            x = up.XMax + 24;
        }
        g.DrawText(_location.Get(g, _folder, 32, screen.X - Side - x), new Vector2(x, up.Y + (up.Height + 32) / 2), 32, OverlayStyle.Muted);
    }

    private (string Folder, HostTexts Texts, float Width, string Line)? _emptyLine;

    private void DrawGrid(IGraphics g, Vector2 screen, HostTexts t)
    {
        var grid = Grid(screen);
        g.PushClip(grid);
        if (Items == 0)
        {
            // Made when the folder, the language or the width changes, not every frame.
            if (_emptyLine is not { } e || e.Folder != _folder || e.Texts != t || e.Width != grid.Width)
                _emptyLine = e = (_folder, t, grid.Width, OverlayStyle.Fit(g, string.Format(CultureInfo.InvariantCulture, t.NoPicturesIn, _folder), 32, grid.Width));
            g.DrawText(e.Line, new Vector2(grid.X, grid.YMax - 20), 32, OverlayStyle.Muted);
        }
        for (int i = 0; i < Items; i++)
        {
            var tile = Tile(grid, i);
            if (tile.Y > grid.YMax) continue;
            // Tiles come in row order from top to bottom, so once one lies wholly below the grid
            // the rest do too. Those above are only skipped, as visible ones may follow.
            if (tile.YMax < grid.Y) break;
            var picture = new RectF(tile.X, tile.Y + Caption, tile.Width, tile.Width);
            if (i < _folders.Count) DrawFolder(g, picture);
            else
            {
                var file = _files[i - _folders.Count];
                g.FillRect(picture, i == _selected ? new Color(214, 228, 252) : new Color(232, 234, 240), 18);
                // Until a thumbnail can be had, the tile keeps its plain background; the question
                // is asked again at each draw.
                if (_thumbs.TryGet(file, out var thumb)) DrawFitted(g, thumb!, picture);
                if (i == _selected) g.StrokeRect(picture, OverlayStyle.Accent, 8, 18);
            }
            g.DrawText(CaptionOf(g, i, tile.Width - 8), new Vector2(tile.X + 4, tile.Y + Caption - 12), 30, OverlayStyle.Ink);
        }
        g.PopClip();
    }

    private string?[] _captions = [];
    private float _captionWidth;

    /// <summary>Tile i's name cut to the tile, made the first time the tile shows in this folder at this width.</summary>
    private string CaptionOf(IGraphics g, int i, float width)
    {
        // One slot per grid item, filled only when DrawGrid reaches that tile, so a folder of 500
        // pictures measures just the names that come into view.
        if (_captions.Length != Items || _captionWidth != width)
        {
            _captions = new string?[Items];
            _captionWidth = width;
        }
        return _captions[i] ??= OverlayStyle.Fit(g, Path.GetFileName(i < _folders.Count ? _folders[i] : _files[i - _folders.Count]), 30, width);
    }

    /// <summary>A folder tile: a tab and a body in the accent's light tint.</summary>
    private static void DrawFolder(IGraphics g, RectF r)
    {
        g.FillRect(r, new Color(240, 241, 245), 18);
        var body = new RectF(r.X + r.Width * 0.15f, r.Y + r.Height * 0.2f, r.Width * 0.7f, r.Height * 0.5f);
        // The tab reaches 10 pixels down behind the body, which is painted over it, so its rounded
        // lower corners do not show.
        g.FillRect(new RectF(body.X, body.YMax - 10, body.Width * 0.42f, body.Height * 0.22f + 10), new Color(120, 170, 240), 10);
        g.FillRect(body, new Color(150, 190, 245), 14);
    }

    private static void DrawFitted(IGraphics g, Texture2D t, RectF box)
    {
        // The smaller ratio keeps the whole picture inside, with at least 8 pixels free on each
        // side; small pictures are enlarged. A 400 by 200 texture in a 312 box is scaled by 296 /
        // 400 = 0.74 to 296 by 148, with 82 pixels above and below.
        float s = MathF.Min((box.Width - 16) / t.Width, (box.Height - 16) / t.Height);
        float w = t.Width * s, h = t.Height * s;
        g.DrawTexture(t, new RectF(box.X + (box.Width - w) / 2, box.Y + (box.Height - h) / 2, w, h), Color.White);
    }

    public void Dispose() => _thumbs.Dispose();
}
