using System.Globalization;
using System.Numerics;
using Sleight.Platform;

namespace Sleight.App;

/// <summary>The status-bar clock: the local time as "HH:mm", formatted again only when the minute turns.</summary>
public sealed class HomeClock
{
    /// <summary>The wall clock the home screens show; tests set their own.</summary>
    public static Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    private long _minute = -1;
    private string _text = "";

    public void Write(Text? txt)
    {
        if (txt == null) return;
        var now = LocalNow();
        long minute = now.Ticks / TimeSpan.TicksPerMinute;
        if (minute != _minute)
        {
            _minute = minute;
            _text = now.ToString("HH:mm", CultureInfo.InvariantCulture);
        }
        if (!ReferenceEquals(txt.Content, _text)) txt.Content = _text;
    }
}

/// <summary>What a scene with the picker-driven wallpaper holds.</summary>
public interface IWallpaperHost
{
    GameObject? Background_Canvas { get; }
    GameObject? Background_Loading { get; }
    GameObject? box { get; }
    Texture2D? texture { get; set; }
}

/// <summary>
/// The custom wallpaper chosen in the menu: the performer picks a picture from the gallery, which is
/// shown in place of the scene's own wallpaper so the screen looks like the performer's phone.
/// </summary>
public static class WallpaperImport
{
    public const int MaxSize = 5000;

    /// <summary>When the object is created: with a custom wallpaper chosen, show its layer and start the import shortly after.</summary>
    public static void Begin(Component host)
    {
        if (host.Engine.Prefs.GetInt(PrefKeys.custom_background) != 1) return;
        ((IWallpaperHost)host).Background_Canvas?.SetActive(true);
        host.Invoke("InitImport", 0.2f);
    }

    public static void InitImport(Component host, Action? shown = null)
    {
        var h = (IWallpaperHost)host;
        var engine = host.Engine;
        h.box?.SetActive(false);
        engine.Prefs.SetString(PrefKeys.trick_can_start, "no");
        engine.Services.Gallery.PickImage(path =>
        {
            engine.Log.Info("Image path: " + path);
            if (string.IsNullOrEmpty(path))
            {
                h.Background_Canvas?.SetActive(false);
                return;
            }
            var tex = Load(path, out var fault);
            if (tex == null)
            {
                engine.Log.Info("Couldn't load texture from " + path + ": " + fault);
                return;
            }
            h.texture = tex;
            var img = h.box?.GetComponent<Image>();
            if (img != null) img.Texture = tex;
            h.Background_Loading?.SetActive(false);
            engine.Prefs.SetString(PrefKeys.trick_can_start, "yes");
            h.box?.SetActive(true);
            shown?.Invoke();
        });
    }

    /// <summary>The picture at <paramref name="path"/>, or null when it is not a picture this phone can show or is too large.</summary>
    public static Texture2D? Load(string path) => Load(path, out _);

    /// <summary>
    /// As <see cref="Load(string)"/>, with the reason when it is refused. The file is checked whole
    /// (the screen would decode it only when first drawn, too late to say anything); a picture larger
    /// than the limit is refused rather than scaled, since the host decodes files whole.
    /// </summary>
    public static Texture2D? Load(string path, out string fault) => PictureFile.Load(path, MaxSize, out fault);
}

/// <summary>
/// What the three home screens share: the layout of the clock, the status icons, the dock and the
/// 4 x 6 grid for the actual screen width, the clock kept at the current time, and the scene camera's
/// conversions. Grid icons are kept row by row: <c>icon_grid[(row - 1) * 4 + col - 1]</c> is the object
/// named "icon{row}_col{col}".
/// </summary>
public abstract class HomeScreenIcons : SceneLaunching
{
    public const int Rows = 6, Columns = 4;

    public GameObject? left_border, right_border;
    public Text? txt_time;
    public GameObject? icons;
    public GameObject?[] icon_dock = new GameObject?[4];
    public GameObject?[] icon_grid = new GameObject?[Rows * Columns];

    private readonly HomeClock _clock = new();

    public GameObject? Grid(int row, int col) => icon_grid[(row - 1) * Columns + col - 1];

    /// <summary>The four column centres (world x) for the borders' span: 5 % margins and four equal columns.</summary>
    public static float[] ColumnCentres(float left, float right)
    {
        float w = right - left, m = w * 5 / 100, g = (w - 2 * m) * 0.25f * 0.5f;
        return [left + m + g, left + m + 3 * g, left + m + 5 * g, left + m + 7 * g];
    }

    protected void WriteClock() => _clock.Write(txt_time);

    public override void Start() => OrganizeAllObjects();

    public override void Update() => WriteClock();

    public void OrganizeAllObjects()
    {
        float L = WorldX(left_border), R = WorldX(right_border), W = R - L;
        SetWorldX(txt_time?.GameObject, L + W * 6 / 100);
        SetWorldX(icons, R - W * 6 / 100);
        var c = ColumnCentres(L, R);
        for (int k = 0; k < 4; k++) SetWorldX(icon_dock[k], c[k]);
        for (int i = 0; i < icon_grid.Length; i++)
        {
            SetWorldX(icon_grid[i], c[i % Columns]);
            PlaceWithGridIcon(i, c[i % Columns]);
        }
        UiLayout.LayoutScene(GameObject.Scene, Screen);
        AfterLayout();
        var t = txt_time == null ? Vector3.Zero : WorldPoint(txt_time.GameObject);
        Log.Info("left: " + F(L));
        Log.Info("timeX: " + F(t.X));
        Log.Info("timeY: " + F(t.Y));
        Log.Info("timeZ: " + F(t.Z));
        Log.Info("right: " + F(R));
        Log.Info("soustract: " + F(L + 0.06f * W));
        Log.Info("soustract: " + F(R - 0.06f * W));
    }

    /// <summary>Objects laid out with grid icon <paramref name="index"/> (trick 7's masks).</summary>
    protected virtual void PlaceWithGridIcon(int index, float worldX) { }

    protected virtual void AfterLayout() { }

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>An object's position as a screen point: the pivot of its rectangle as last laid out.</summary>
    protected static Vector2 ScreenPoint(GameObject go)
    {
        var r = go.Rect.ScreenRect;
        var p = go.Rect.Pivot;
        return new Vector2(r.X + r.Width * p.X, r.Y + r.Height * p.Y);
    }

    protected Vector3 WorldPoint(GameObject go) => Camera2D.ScreenToWorldPoint(Screen, new Vector3(ScreenPoint(go), 0));

    protected float WorldX(GameObject? go) => go == null ? 0 : WorldPoint(go).X;

    /// <summary>Moves an object so that its world x becomes <paramref name="x"/>; world y and depth stay.</summary>
    protected void SetWorldX(GameObject? go, float x)
    {
        if (go == null) return;
        var w = WorldPoint(go);
        var target = Camera2D.WorldToScreenPoint(Screen, new Vector3(x, w.Y, w.Z));
        MoveScreenX(go, target.X);
    }

    /// <summary>Puts an object's pivot at a screen x, keeping its y.</summary>
    protected static void MoveScreenX(GameObject go, float screenX)
    {
        var r = go.Rect;
        r.AnchoredPosition += new Vector2(screenX - ScreenPoint(go).X, 0);
    }
}
