using System.Numerics;
using Sleight.App;
using Sleight.Platform;
using Sleight.App.Shell;

namespace Sleight.Tests;

/// <summary>Width of a line of text at a font size, as a font measures it.</summary>
internal delegate float TextWidth(string text, float size, FontStyle style);

/// <summary>
/// Walks what a scene shows and lists what a user of that screen would trip over: a control that is
/// not wholly on the screen, two controls that can be pressed in the same place, a text that runs out
/// of its box (drawn past it rather than shrunk or wrapped).
/// </summary>
internal static class LayoutCheck
{
    /// <summary>How far a box may pass an edge before it counts (rounding of fractional layouts).</summary>
    private const float Slack = 1.5f;

    /// <summary>The screens the app is checked on: small and large phones and two tablets (width, height, dpi).</summary>
    public static readonly (int W, int H, float Dpi)[] Screens =
        [(720, 1280, 320), (720, 1600, 280), (1080, 1920, 420), (1080, 2340, 420), (1440, 3200, 560), (1200, 1920, 240), (1600, 2560, 320)];

    private const float Step = 1f / 60f;

    private static void Frames(Engine engine, int n)
    {
        for (int i = 0; i < n; i++) engine.Frame(Step, new InputFrame());
    }

    /// <summary>Every scene but the menu, each in an engine of its own made by <paramref name="open"/>, past its entrance.</summary>
    public static List<string> TrickScenes(Func<string, Engine> open, TextWidth? width = null)
    {
        var faults = new List<string>();
        var names = open("Menu").SceneNames.Where(n => n != "Menu").OrderBy(n => n, StringComparer.Ordinal).ToList();
        foreach (var name in names)
        {
            var engine = open(name);
            // Past the scenes' own entrances (the landscape turn, covers that fade, imports).
            Frames(engine, 120);
            if (name == "MagicTrick4" && engine.Screen.Width <= engine.Screen.Height) faults.Add("trick 4 did not turn to landscape");
            faults.AddRange(Faults(engine.ActiveScene!, engine.Screen, width).Select(f => name + ": " + f));
        }
        return faults;
    }

    /// <summary>Every screen of the menu, then every popup over the main screen, in an engine showing the menu.</summary>
    public static List<string> MenuScreensAndPopups(Engine engine, TextWidth? width = null)
    {
        Frames(engine, 2);
        var scene = engine.ActiveScene!;
        var menu = scene.FindComponent<MainScript>()!;
        var popups = scene.Find("Popups")!.Children;
        var faults = new List<string>();
        foreach (var n in MenuScreens.All)
        {
            foreach (var p in popups) p.SetActive(false);
            menu.HideAll();
            menu.Screens[n].SetActive(true);
            Frames(engine, 1);
            faults.AddRange(Faults(scene, engine.Screen, width).Select(f => $"screen {n}: " + f));
        }
        menu.HideAll();
        menu.Screens[1].SetActive(true);
        foreach (var popup in popups)
        {
            foreach (var p in popups) p.SetActive(false);
            popup.SetActive(true);
            Frames(engine, 1);
            faults.AddRange(Faults(scene, engine.Screen, width).Select(f => $"popup {popup.Name}: " + f));
        }
        return faults;
    }

    /// <summary>Every trick renamed to a title as long as the rename field takes.</summary>
    public static void RenameEveryTrick(IPreferenceStore prefs)
    {
        for (int n = 1; n <= 24; n++) prefs.SetString("RENAME_trick" + n, "My very own remote noughts and crosses!!");
    }

    public static List<string> Faults(Scene scene, ScreenState screen, TextWidth? width = null)
    {
        width ??= RoughWidth;
        UiLayout.LayoutScene(scene, screen);
        var faults = new List<string>();
        var screenRect = new RectF(0, 0, screen.Width, screen.Height);
        var controls = new List<(GameObject Go, RectF Rect)>();
        var texts = new List<(GameObject Go, string Line, RectF Rect)>();
        foreach (var root in scene.Roots) Walk(root, screenRect, null, scene, screen, width, controls, texts, faults);
        var order = DrawOrder(scene);

        // Two reachable controls may not share the place a finger presses; a control inside another
        // (a key's own press area) is one control.
        var reachable = controls.Where(c => Reachable(scene, c.Go, c.Rect)).ToList();
        for (int i = 0; i < reachable.Count; i++)
        {
            for (int j = i + 1; j < reachable.Count; j++)
            {
                var (a, ra) = reachable[i];
                var (b, rb) = reachable[j];
                if (IsAncestor(a, b) || IsAncestor(b, a)) continue;
                var o = ra.Intersect(rb);
                if (o.Width > Slack && o.Height > Slack)
                    faults.Add($"{Path(a)} {Show(ra)} overlaps {Path(b)} {Show(rb)}");
            }
        }
        // A control drawn over a text of something else hides it (a caption under a button is lost);
        // texts under a full-screen layer drawn above them (a popup's scrim) are out of view anyway.
        var blockers = order.Keys.Where(o => o.GetComponent<Graphic>() is { Enabled: true, RaycastTarget: true }
            && FillsScreen(o.Rect.ScreenRect, screen)).ToList();
        var pictures = order.Keys.Where(o => o.GetComponent<Image>() is { Enabled: true } i && (i.Texture != null || i.Color.A >= 200)
                && i.Alpha > 0.5f && !FillsScreen(o.Rect.ScreenRect, screen) && o.Rect.ScreenRect.Width > 0)
            .Select(o => (Go: o, Rect: o.Rect.ScreenRect)).ToList();
        foreach (var (go, line, r) in texts)
        {
            if (blockers.Any(b => order[b] > order[go] && !IsAncestor(b, go))) continue;
            foreach (var (c, rc) in reachable)
            {
                if (order[c] < order[go] || IsAncestor(c, go) || IsAncestor(go, c)) continue;
                var o = r.Intersect(rc);
                if (o.Width > Slack && o.Height > Slack)
                    faults.Add($"{Path(c)} {Show(rc)} covers \"{line}\" of {Path(go)} {Show(r)}");
            }
            // So does a solid picture drawn after it (an icon of the next row over a label).
            foreach (var (p, rp) in pictures)
            {
                if (order[p] < order[go] || IsAncestor(p, go) || IsAncestor(go, p)) continue;
                var o = r.Intersect(rp);
                if (o.Width > Slack && o.Height > r.Height * 0.2f)
                    faults.Add($"{Path(p)} {Show(rp)} covers \"{line}\" of {Path(go)} {Show(r)}");
            }
        }
        return faults;
    }

    private static void Walk(GameObject go, RectF clip, RectF? scroll, Scene scene, ScreenState screen, TextWidth width,
        List<(GameObject, RectF)> controls, List<(GameObject, string, RectF)> texts, List<string> faults)
    {
        if (!go.ActiveSelf || go.Transform is not RectTransform rt) return;
        if (go.GetComponent<CanvasGroup>() is { Alpha: <= 0.01f }) return;
        var r = rt.ScreenRect;
        bool inScroll = scroll != null;
        if (IsControl(go) && r.Width > 0 && r.Height > 0 && !FillsScreen(r, screen))
        {
            // In a scroll list only the width has to fit: the list brings each row into view.
            bool offX = r.X < -Slack || r.XMax > screen.Width + Slack;
            bool offY = !inScroll && (r.Y < -Slack || r.YMax > screen.Height + Slack);
            if (offX || offY) faults.Add($"{Path(go)} {Show(r)} is not wholly on the {screen.Width}x{screen.Height} screen");
            bool shown = !inScroll || (r.Y >= scroll!.Value.Y - Slack && r.YMax <= scroll.Value.YMax + Slack);
            if (shown) controls.Add((go, r));
        }
        if (go.GetComponent<Text>() is { Enabled: true } text && text.Shown.Length > 0 && text.Color.A > 0
            && r.YMax > clip.Y && r.Y < clip.YMax)
            CheckText(go, text, r, screen, inScroll, width, texts, faults);
        if (go.GetComponent<ScrollRect>() is { Enabled: true }) scroll = clip.Intersect(r);
        if (go.GetComponent<RectMask>() is { Enabled: true }) clip = clip.Intersect(r);
        foreach (var child in go.Children) Walk(child, clip, scroll, scene, screen, width, controls, texts, faults);
    }

    private static void CheckText(GameObject go, Text text, RectF box, ScreenState screen, bool inScroll, TextWidth width,
        List<(GameObject, string, RectF)> texts, List<string> faults)
    {
        // A text is drawn in its canvas's design pixels; so it is measured here.
        float s = go.Rect.CanvasScale;
        box = new RectF(box.X / s, box.Y / s, box.Width / s, box.Height / s);
        float w = screen.Width / s, h = screen.Height / s;
        var g = new TextRecorder(width);
        text.Draw(g, box);
        foreach (var (line, r) in g.Lines)
        {
            bool outside = r.X < box.X - Slack || r.XMax > box.XMax + Slack || r.Y < box.Y - Slack || r.YMax > box.YMax + Slack;
            bool offScreen = r.X < -Slack || r.XMax > w + Slack || (!inScroll && (r.Y < -Slack || r.YMax > h + Slack));
            // Where the line lands on the screen, for the check against the controls above it.
            var shown = new RectF(r.X * s, r.Y * s, r.Width * s, r.Height * s);
            if (!inScroll || shown.Y >= 0) texts.Add((go, line, shown));
            if (outside) faults.Add($"{Path(go)}: \"{line}\" {Show(r)} runs out of its box {Show(box)}");
            else if (offScreen) faults.Add($"{Path(go)}: \"{line}\" {Show(r)} runs off the screen");
        }
    }

    /// <summary>The order objects are drawn in: roots by canvas order (stable), each parent before its children.</summary>
    private static Dictionary<GameObject, int> DrawOrder(Scene scene)
    {
        var order = new Dictionary<GameObject, int>();
        void Visit(GameObject go)
        {
            if (!go.ActiveSelf) return;
            order[go] = order.Count;
            foreach (var c in go.Children) Visit(c);
        }
        foreach (var root in scene.Roots.OrderBy(r => r.GetComponent<Canvas>()?.SortOrder ?? 0)) Visit(root);
        return order;
    }

    private static bool IsControl(GameObject go)
    {
        foreach (var c in go.Components)
            if (c is Button { Enabled: true } or InputField { Enabled: true }) return true;
        return false;
    }

    /// <summary>A press area over the whole screen (a tap-anywhere catcher) is the background, not a control.</summary>
    private static bool FillsScreen(RectF r, ScreenState s) => r.Width * r.Height >= 0.8f * s.Width * s.Height;

    /// <summary>Whether a press in the middle of the control reaches it (nothing drawn above takes it).</summary>
    private static bool Reachable(Scene scene, GameObject go, RectF r)
    {
        var hit = scene.Engine.Events.HitTest(scene, r.Center);
        for (var o = hit; o != null; o = o.Parent)
            if (o == go) return true;
        return false;
    }

    private static bool IsAncestor(GameObject a, GameObject b)
    {
        for (var o = b.Parent; o != null; o = o.Parent)
            if (o == a) return true;
        return false;
    }

    private static string Path(GameObject go) => go.Parent == null ? go.Name : Path(go.Parent) + "/" + go.Name;

    private static string Show(RectF r) => FormattableString.Invariant($"[{r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}]");

    /// <summary>Widths as the app's sans font gives them, roughly, where the real fonts are not at hand.</summary>
    private static float RoughWidth(string text, float size, FontStyle style) => text.Length * size * (style == FontStyle.Bold ? 0.58f : 0.54f);

    /// <summary>Records where each drawn line of text lands, measured by the given widths.</summary>
    private sealed class TextRecorder(TextWidth width) : SilentGraphics
    {
        public List<(string Text, RectF Rect)> Lines { get; } = [];

        public override void DrawText(string text, Vector2 topLeft, float size, Color color, FontStyle style = FontStyle.Regular)
        {
            if (text.Length == 0) return;
            Lines.Add((text, new RectF(topLeft.X, topLeft.Y - size, MeasureText(text, size, style).X, size)));
        }

        public override Vector2 MeasureText(string text, float size, FontStyle style = FontStyle.Regular) => new(width(text, size, style), size);
    }
}

/// <summary>A surface that draws nothing; a test overrides the calls it takes down.</summary>
internal abstract class SilentGraphics : IGraphics
{
    public virtual void FillRect(RectF rect, Color color, float cornerRadius = 0) { }
    public virtual void FillRectGradient(RectF rect, Color top, Color bottom) { }
    public virtual void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0) { }
    public virtual void FillCircle(Vector2 center, float radius, Color color) { }
    public virtual void StrokeCircle(Vector2 center, float radius, float thickness, Color color) { }
    public virtual void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) { }
    public virtual void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
    public virtual void DrawTexture(Texture2D texture, RectF dest, Color tint, float rotationDegrees = 0) { }
    public virtual void DrawText(string text, Vector2 topLeft, float size, Color color, FontStyle style = FontStyle.Regular) { }
    public virtual Vector2 MeasureText(string text, float size, FontStyle style = FontStyle.Regular) => Vector2.Zero;
    public virtual void PushClip(RectF rect) { }
    public virtual void PopClip() { }
    public virtual void DrawTextureQuad(Texture2D texture, in TextureQuad quad) { }
}
