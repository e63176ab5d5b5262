using System.Globalization;
using System.Numerics;
using Sleight.Platform;
using Sleight.App.Frame;
using Sleight.App.Kit.Physics;

namespace Sleight.App.Tricks.Icons;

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
