using System.Numerics;
using Sleight.Platform;
using Sleight.App.Kit.Physics;
using Sleight.App.Frame;
using Sleight.App.Frame.Ui;

namespace Sleight.App.Tricks.Icons;

/// <summary>The scenes of this folder, by name, for the app's scene catalogue.</summary>
internal static class SceneRegistration
{
    public static void Register(Engine engine) => IconScenes.Register(engine);

    /// <summary>The home screen's tiles, its wallpaper at this screen's size, the coin, the lights and the sounds.</summary>
    public static void PrepareArt(int screenWidth, int screenHeight)
    {
        for (int app = 0; app < HomeArt.Apps.Length; app++) HomeArt.Tile(app);
        HomeArt.WallpaperPart(screenWidth, screenHeight, HomeArt.Snap(new RectF(0, 0, screenWidth, screenHeight)));
        HomeArt.Coin();
        foreach (var (_, light) in IconScenes.LightScenes) HomeArt.Light(light);
        HomeSounds.Pop();
        HomeSounds.Swish();
    }
}

/// <summary>
/// The scenes that dress the phone up as its own home screen (tricks 7, 22 and 24) and the dark screen
/// of trick 21's lights, with the sounds and the drag template they load by name.
/// </summary>
public static class IconScenes
{
    public const string Trick7 = "MagicTrick7", Trick22 = "MagicTrick22", Trick24 = "MagicTrick24";
    /// <summary>Layer of the bodies a touch can reach; the walls and the pinch limit sit on others.</summary>
    public const int IconLayer = 0, WallLayer = 1, LimitLayer = 2;

    /// <summary>Trick 21's six scenes, by the colour of their lights, in the menu's order.</summary>
    public static readonly (string Scene, Color Light)[] LightScenes =
    [
        ("MagicTrick21_B", Color.FromHex(0x3D8BFF)), ("MagicTrick21_R", Color.FromHex(0xFF3B3B)),
        ("MagicTrick21_G", Color.FromHex(0x32E06A)), ("MagicTrick21_P", Color.FromHex(0xC05CFF)),
        ("MagicTrick21_Y", Color.FromHex(0xFFD93B)), ("MagicTrick21_O", Color.FromHex(0xFF8A1F)),
    ];

    // Fractions of the screen height: the grid's first row, the row pitch, the page dots and the dock.
    private const float FirstRow = 0.88f, RowPitch = 0.122f, DotsY = 0.178f, DockY = 0.072f;
    private const float IconShare = 0.155f; // icon side as a share of the icon unit below

    public static void Register(Engine engine)
    {
        engine.Resources.AddProvider(Provider);
        engine.RegisterScene(Trick7, s => BuildHome(s, 7));
        engine.RegisterScene(Trick22, s => BuildHome(s, 22));
        engine.RegisterScene(Trick24, s => BuildHome(s, 24));
        foreach (var (name, light) in LightScenes) engine.RegisterScene(name, s => BuildLights(s, light));
    }

    /// <summary>The generated sounds and the drag template; every other name is left to the other providers.</summary>
    private static object? Provider(string path, Type type) => (path, type) switch
    {
        ("M07_Sounds/pop", _) when type == typeof(AudioClip) => HomeSounds.Pop(),
        ("M07_Sounds/swish", _) when type == typeof(AudioClip) => HomeSounds.Swish(),
        (DragBodies.DragTemplateName, _) when type == typeof(Prefab) => DragBodies.Template(),
        _ => null,
    };

    private static void BuildHome(Scene scene, int trick)
    {
        var screen = scene.Engine.Screen;
        int w = screen.Width, h = screen.Height;
        bool physics = trick != 22;
        // Sizes follow the width, except on a screen squatter than the reference phone, where the rows
        // are closer together: there they follow the height, so each label keeps its room under its icon.
        float u = MathF.Min(w, h * ScreenLayout.ReferenceWidth / ScreenLayout.ReferenceHeight);

        var root = scene.Create("MagicTrick" + trick);
        root.Rect.Stretch();
        root.AddComponent<ForcePortrait>();
        HomeScreenIcons home = trick switch
        {
            7 => root.AddComponent<Magictrick7_Icons>(t => t.draggableLayers = 1 << IconLayer),
            22 => root.AddComponent<Magictrick22_Icons>(),
            _ => root.AddComponent<Magictrick24_Icons>(),
        };

        var wallpaper = scene.Create("Wallpaper", root);
        var whole = HomeArt.Snap(new RectF(0, 0, w, h));
        wallpaper.Rect.Place(0, 0, whole.Width, whole.Height);
        var wallpaperImage = wallpaper.AddComponent<Image>(i => { i.Texture = HomeArt.WallpaperPart(w, h, whole); i.RaycastTarget = trick == 22; });

        if (home is IWallpaperHost) BuildCustomBackground(scene, root, home);

        GameObject? card = null, bitcoin = null;
        var masks = new GameObject?[HomeScreenIcons.Rows * HomeScreenIcons.Columns];
        if (trick == 7)
        {
            card = scene.Create("PlayingCard", root);
            float cw = u * 0.42f;
            card.Rect.Place(0.5f, 0.5f, cw, cw * 1.4f, 0, h * (FirstRow - 2.5f * RowPitch) - h / 2f);
            card.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
            var maskLayer = scene.Create("masks", root);
            maskLayer.Rect.Stretch();
            for (int i = 0; i < masks.Length; i++)
            {
                int row = i / 4 + 1, col = i % 4 + 1;
                var m = scene.Create($"icon{row}_col{col}_mask", maskLayer);
                // Rough places; the layout puts each mask on its icon's column.
                float x = w * col / 5f, y = h * (FirstRow - (row - 1) * RowPitch);
                var cell = new Vector2(w * 0.9f / 4 + 2, h * RowPitch + 2);
                m.Rect.Place(0, 0, cell.X, cell.Y);
                m.Rect.Pivot = new Vector2(0.5f, 0.5f);
                m.Rect.AnchoredPosition = new Vector2(x, y - h * RowPitch * 0.1f);
                masks[i] = m;
            }
        }
        if (trick == 24)
        {
            bitcoin = scene.Create("bitcoin", root);
            bitcoin.Rect.Place(0.5f, 0.5f, u * 0.42f, u * 0.42f, 0, h * 0.08f);
            bitcoin.Rect.Pivot = new Vector2(0.5f, 0.5f);
            bitcoin.AddComponent<Image>(i => { i.Texture = HomeArt.Coin(); i.RaycastTarget = false; });
            bitcoin.SetActive(false);
        }

        // The dock's glass and the page dots stay put; the icons above them are free to fall.
        var dock = scene.Create("dock", root);
        float dockH = u * 0.24f;
        dock.Rect.Place(0.5f, 0, w * 0.93f, dockH, 0, h * DockY - dockH / 2);
        dock.AddComponent<Image>(i => { i.Color = new Color(255, 255, 255, 60); i.CornerRadius = dockH * 0.32f; i.RaycastTarget = false; });
        for (int d = 0; d < 3; d++)
        {
            var dot = scene.Create("page_dot", root);
            dot.Rect.Place(0.5f, 0, 18, 18, (d - 1) * 40, h * DotsY);
            dot.AddComponent<Image>(i => { i.Circle = true; i.Color = new Color(255, 255, 255, (byte)(d == 0 ? 235 : 110)); i.RaycastTarget = false; });
        }

        var world = scene.Create("World", root);
        world.Rect.Stretch();
        var left = Wall(scene, world, "left_border", new Vector2(-w / 2f, 0), new Vector2(400, h * 3), new Vector2(-200, 0));
        var right = Wall(scene, world, "right_border", new Vector2(w / 2f, 0), new Vector2(400, h * 3), new Vector2(200, 0));
        GameObject? top = null, bottom = null;
        if (physics)
        {
            top = Wall(scene, world, "top_border", new Vector2(0, h / 2f), new Vector2(w * 3, 400), new Vector2(0, 200));
            bottom = Wall(scene, world, "bottom_border", new Vector2(0, -h / 2f), new Vector2(w * 3, 400), new Vector2(0, -200));
        }
        home.left_border = left;
        home.right_border = right;

        float icon = u * IconShare;
        var colliders = new List<CircleCollider2D?>();
        for (int i = 0; i < 24; i++)
        {
            int row = i / 4 + 1, col = i % 4 + 1;
            var go = AppIcon(scene, world, $"icon{row}_col{col}", i, new Vector2(w * col / 5f, h * (FirstRow - (row - 1) * RowPitch)), icon, physics, trick, colliders);
            home.icon_grid[i] = go;
            if (masks[i] is { } m)
            {
                m.AddComponent<WallpaperCut>(c => { c.Wallpaper = wallpaperImage; c.Over = card?.Rect; });
                m.AddComponent<CardMask>(c => c.icon = go);
            }
        }
        for (int k = 0; k < 4; k++)
            home.icon_dock[k] = AppIcon(scene, world, $"icon_dock_{k + 1}", 24 + k, new Vector2(w * (k + 1) / 5f, h * DockY), icon, physics, trick, colliders, label: false);

        BuildStatusBar(scene, root, home, w, h);

        if (home is Magictrick22_Icons t22)
        {
            t22.icon1_custom = AppIcon(scene, world, "icon1_custom", 3, new Vector2(w * 0.2f, h * DockY), icon, false, 22, colliders, label: false);
            t22.icon2_custom = AppIcon(scene, world, "icon2_custom", 10, new Vector2(w * 0.8f, h * DockY), icon, false, 22, colliders, label: false);
            t22.icon1_custom.SetActive(false);
            t22.icon2_custom.SetActive(false);
            // Tapping the photo app sets off a shower of sparkles over the screen.
            var photos = t22.icon_grid[2]!;
            var sparkles = scene.Create("ParticlesEffect", photos);
            sparkles.Rect.Stretch();
            sparkles.AddComponent<SparkleBurst>();
            sparkles.SetActive(false);
            photos.AddComponent<Magictrick22_Effect>(e => e.ParticlesEffect = sparkles);
        }

        var loading = ExitLoading(scene, root);
        switch (home)
        {
            case Magictrick7_Icons t7:
                t7.PlayingCard = card;
                t7.icon_grid_mask = masks;
                t7.Exit_Loading = loading;
                break;
            case Magictrick22_Icons:
                wallpaper.AddComponent<Magictrick22_Exit>(e => e.Exit_Loading = loading);
                break;
            case Magictrick24_Icons:
                var drag = scene.Create("Drag", root);
                drag.Rect.Stretch();
                drag.AddComponent<Magictrick24_Drag>(d =>
                {
                    d.bIcons = colliders.ToArray();
                    d.draggableLayers = 1 << IconLayer;
                    d.left_border = left; d.right_border = right; d.top_border = top; d.bottom_border = bottom;
                    d.bitcoin = bitcoin;
                    d.Exit_Loading = loading;
                });
                break;
        }
    }

    /// <summary>
    /// One app: a body the size of its tile (in the physics tricks) with the tile and, below it, the label.
    /// The object sits at the centre of the full-screen world with its place as an offset, as bodies need.
    /// </summary>
    private static GameObject AppIcon(Scene scene, GameObject world, string name, int app, Vector2 at, float size,
        bool physics, int trick, List<CircleCollider2D?> colliders, bool label = true)
    {
        var screen = scene.Engine.Screen;
        var go = scene.Create(name, world);
        go.Rect.AnchorMin = go.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
        go.Rect.Pivot = new Vector2(0.5f, 0.5f);
        go.Rect.SizeDelta = new Vector2(size, size);
        go.Rect.AnchoredPosition = at - new Vector2(screen.Width / 2f, screen.Height / 2f);
        var tile = scene.Create("tile", go);
        tile.Rect.Stretch();
        tile.AddComponent<Image>(i =>
        {
            i.Texture = HomeArt.Tile(app);
            i.RaycastTarget = trick == 22;
        });
        if (label)
        {
            var shadow = scene.Create("label_shadow", go);
            shadow.Rect.Place(0.5f, 0, size * 1.6f, size * 0.3f, 2, -size * 0.34f - 2);
            shadow.Rect.Pivot = new Vector2(0.5f, 0.5f);
            // Long names in some languages shrink to fit under their icon, as a phone's labels do.
            var appName = HomeAppNames.For(HomeArt.Apps[app].Label, scene.Engine.Device.SystemLanguage);
            shadow.AddComponent<Text>(t => { t.Content = appName; t.FontSize = size * 0.2f; t.MinFontSize = size * 0.13f; t.Color = new Color(0, 0, 0, 110); t.Wrap = false; });
            var text = scene.Create("label", go);
            text.Rect.Place(0.5f, 0, size * 1.6f, size * 0.3f, 0, -size * 0.34f);
            text.Rect.Pivot = new Vector2(0.5f, 0.5f);
            text.AddComponent<Text>(t => { t.Content = appName; t.FontSize = size * 0.2f; t.MinFontSize = size * 0.13f; t.Color = Color.White; t.Wrap = false; });
        }
        if (physics)
        {
            go.AddComponent<Rigidbody2D>(r =>
            {
                r.LinearDamping = 0.05f;
                r.AngularDamping = 0.4f;
                // Trick 24's icons are out of the simulation until the phone is laid on its side.
                r.simulated = trick != 24;
            });
            colliders.Add(go.AddComponent<CircleCollider2D>(c =>
            {
                c.RadiusPixels = size * 0.56f;
                c.Layer = IconLayer;
                c.Restitution = 0.3f;
                c.Friction = 0.4f;
            }));
            go.AddComponent<IconAnimation>(a => { a.tile = tile; a.Enabled = false; });
        }
        return go;
    }

    /// <summary>A wall at a screen edge: the object sits on the edge and its box lies beyond it.</summary>
    private static GameObject Wall(Scene scene, GameObject world, string name, Vector2 at, Vector2 size, Vector2 offset)
    {
        var go = scene.Create(name, world);
        go.Rect.AnchorMin = go.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
        go.Rect.SizeDelta = Vector2.Zero;
        go.Rect.AnchoredPosition = at;
        go.AddComponent<BoxCollider2D>(b => { b.SizePixels = size; b.OffsetPixels = offset; b.Layer = WallLayer; b.Restitution = 0.25f; b.Friction = 0.5f; });
        return go;
    }

    private static void BuildStatusBar(Scene scene, GameObject root, HomeScreenIcons home, int w, int h)
    {
        float barH = h * 0.045f;
        var time = scene.Create("txt_time", root);
        time.Rect.Place(0, 1, w * 0.2f, barH, w * 0.02f, -barH / 2 - h * 0.006f);
        // The clock's position is its left end, the status icons' their right end, as on a phone.
        time.Rect.Pivot = new Vector2(0, 0.5f);
        home.txt_time = time.AddComponent<Text>(t =>
        {
            t.Content = "00:00"; t.FontSize = barH * 0.58f; t.Color = Color.White; t.Style = FontStyle.Bold; t.Wrap = false;
            t.Alignment = TextAlign.Left;
        });
        var icons = scene.Create("icons", root);
        icons.Rect.Place(1, 1, w * 0.2f, barH, -w * 0.02f, -barH / 2 - h * 0.006f);
        icons.Rect.Pivot = new Vector2(1, 0.5f);
        icons.AddComponent<StatusIcons>();
        home.icons = icons;
    }

    private static void BuildCustomBackground(Scene scene, GameObject root, Component host)
    {
        var layer = scene.Create("Background_Canvas", root);
        layer.Rect.Stretch();
        layer.AddComponent<Image>(i => { i.Color = Color.Black; i.RaycastTarget = false; });
        var box = scene.Create("box", layer);
        box.Rect.Stretch();
        box.AddComponent<Image>(i => i.RaycastTarget = false);
        box.AddComponent<CoverFit>();
        var spin = scene.Create("Background_Loading", layer);
        spin.Rect.Place(0.5f, 0.5f, 160, 160);
        spin.Rect.Pivot = new Vector2(0.5f, 0.5f);
        spin.AddComponent<Spinner>(s => s.Color = new Color(255, 255, 255, 200));
        layer.SetActive(false);
        switch (host)
        {
            case Magictrick22_Icons t: t.Background_Canvas = layer; t.box = box; t.Background_Loading = spin; break;
            case Magictrick24_Icons t: t.Background_Canvas = layer; t.box = box; t.Background_Loading = spin; break;
            case Magictrick21_Lights t: t.Background_Canvas = layer; t.box = box; t.Background_Loading = spin; break;
        }
    }

    private static GameObject ExitLoading(Scene scene, GameObject root)
    {
        var loading = App.Frame.Ui.ExitLoading.Build(scene, root, Color.Black, new Color(255, 255, 255, 160), spinnerSize: 160);
        return loading;
    }

    // ---------------------------------------------------------------- trick 21

    private static void BuildLights(Scene scene, Color colour)
    {
        var screen = scene.Engine.Screen;
        int w = screen.Width, h = screen.Height;
        var root = scene.Create(scene.Name);
        root.Rect.Stretch();
        root.AddComponent<ForcePortrait>();
        // A phone screen at night: almost black, a faint glow at the bottom.
        root.AddComponent<Image>(i => { i.Color = Color.FromHex(0x05060C); i.GradientBottom = Color.FromHex(0x141628); i.RaycastTarget = false; });
        var lights = root.AddComponent<Magictrick21_Lights>(l => l.snapSpeed = 3f);
        BuildCustomBackground(scene, root, lights);

        var world = scene.Create("World", root);
        world.Rect.Stretch();
        Wall(scene, world, "left_border", new Vector2(-w / 2f, 0), new Vector2(400, h * 3), new Vector2(-200, 0));
        Wall(scene, world, "right_border", new Vector2(w / 2f, 0), new Vector2(400, h * 3), new Vector2(200, 0));
        Wall(scene, world, "top_border", new Vector2(0, h / 2f), new Vector2(w * 3, 400), new Vector2(0, 200));
        Wall(scene, world, "bottom_border", new Vector2(0, -h / 2f), new Vector2(w * 3, 400), new Vector2(0, -200));

        var limit = scene.Create("m_Rect", world);
        limit.Rect.AnchorMin = limit.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
        limit.Rect.SizeDelta = Vector2.Zero;
        var limitShape = limit.AddComponent<CircleCollider2D>(c => { c.RadiusPixels = w / 2f; c.IsTrigger = true; c.Layer = LimitLayer; });

        float size = w * 0.3f;
        var colliders = new CircleCollider2D?[3];
        var objects = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            var go = scene.Create($"light{i + 1}", world);
            go.Rect.AnchorMin = go.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
            go.Rect.Pivot = new Vector2(0.5f, 0.5f);
            go.Rect.SizeDelta = new Vector2(size, size);
            go.AddComponent<Image>(img => { img.Texture = HomeArt.Light(colour); img.RaycastTarget = false; });
            go.AddComponent<Rigidbody2D>(r => { r.LinearDamping = 0.15f; r.AngularDamping = 0.5f; });
            colliders[i] = go.AddComponent<CircleCollider2D>(c => { c.RadiusPixels = size * 0.3f; c.Layer = IconLayer; c.Restitution = 0.45f; c.Friction = 0.2f; });
            go.SetActive(false);
            objects[i] = go;
        }
        lights.light1 = objects[0]; lights.light2 = objects[1]; lights.light3 = objects[2];
        lights.bIcons = colliders;
        lights.draggableLayers = 1 << IconLayer;
        lights.m_Rect = limitShape;
        lights.Exit_Loading = ExitLoading(scene, root);
    }
}

/// <summary>Keeps a picture covering its parent at the picture's own proportions (the wallpaper crop a phone does).</summary>
public sealed class CoverFit : Component
{
    public override void LateUpdate()
    {
        var tex = GameObject.GetComponent<Image>()?.Texture;
        var parent = GameObject.Parent?.Transform as RectTransform;
        if (tex == null || parent == null || tex.Height == 0) return;
        var p = parent.Rect;
        float ta = tex.Width / (float)tex.Height, pa = p.Width / MathF.Max(1, p.Height);
        var size = ta > pa ? new Vector2(p.Height * ta, p.Height) : new Vector2(p.Width, p.Width / ta);
        Rect.AnchorMin = Rect.AnchorMax = Rect.Pivot = new Vector2(0.5f, 0.5f);
        Rect.SizeDelta = size;
        Rect.AnchoredPosition = Vector2.Zero;
    }
}

/// <summary>The right end of the status bar: signal bars, the network and the battery.</summary>
public sealed class StatusIcons : Graphic
{
    public StatusIcons() => RaycastTarget = false;

    public override void Draw(IGraphics g, RectF r)
    {
        var c = Color.White;
        float hgt = r.Height * 0.42f, y0 = r.Y + (r.Height - hgt) / 2;
        // From the right end: the battery, the network name, the signal bars.
        var bx = new RectF(r.XMax - hgt * 2.1f, y0, hgt * 1.9f, hgt);
        g.StrokeRect(bx, c.Scaled(0.55f), 3, hgt * 0.28f);
        g.FillRect(new RectF(bx.X + 5, bx.Y + 5, (bx.Width - 10) * 0.78f, bx.Height - 10), c, hgt * 0.16f);
        g.FillRect(new RectF(bx.XMax + 3, y0 + hgt * 0.32f, 5, hgt * 0.36f), c.Scaled(0.55f), 2);
        float textSize = hgt * 1.05f;
        float tw = g.MeasureText("5G", textSize, FontStyle.Bold).X;
        float tx = bx.X - hgt * 0.35f - tw;
        g.DrawText("5G", new Vector2(tx, y0 + hgt + (textSize - hgt) / 2), textSize, c, FontStyle.Bold);
        float bar = hgt * 0.24f, x = tx - hgt * 0.35f - bar * 5.5f;
        for (int i = 0; i < 4; i++)
        {
            float bh = hgt * (0.35f + 0.217f * i);
            g.FillRect(new RectF(x + i * bar * 1.5f, y0, bar, bh), c, bar * 0.3f);
        }
    }
}
