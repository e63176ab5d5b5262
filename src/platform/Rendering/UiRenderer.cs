namespace Sleight.Platform;

/// <summary>Lays out the UI tree of a scene inside the screen, roots in canvas order.</summary>
public static class UiLayout
{
    [ThreadStatic] private static List<GameObject>? _sorted;

    internal static List<GameObject> SortedRoots(Scene scene)
    {
        var list = _sorted ??= [];
        list.Clear();
        foreach (var r in scene.RootList) list.Add(r);
        // Insertion sort keeps equal orders in creation order and allocates nothing.
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int order = SortOrder(item);
            int j = i - 1;
            while (j >= 0 && SortOrder(list[j]) > order) { list[j + 1] = list[j]; j--; }
            list[j + 1] = item;
        }
        return list;
    }

    private static int SortOrder(GameObject go) => go.GetComponent<Canvas>()?.SortOrder ?? 0;

    public static void LayoutScene(Scene scene, ScreenState screen)
    {
        foreach (var root in scene.RootList)
        {
            if (!root.ActiveSelf || root.Transform is not RectTransform) continue;
            // A scaled canvas is laid out on the screen as its design sees it, then taken to pixels.
            float s = root.GetComponent<CanvasScaler>()?.Scale ?? 1f;
            Layout(root, new RectF(0, 0, screen.Width / s, screen.Height / s));
            // An unscaled tree is already in pixels; it is walked again only to undo a scale it had.
            if (s != 1f || root.Rect.CanvasScale != 1f) ToScreenPixels(root, s);
        }
    }

    private static void ToScreenPixels(GameObject go, float scale)
    {
        if (go.Transform is not RectTransform rt) return;
        rt.ToScreenPixels(scale);
        var children = go.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) ToScreenPixels(children[i], scale);
    }

    private static void Layout(GameObject go, RectF parent)
    {
        if (go.Transform is not RectTransform rt) return;
        rt.Layout(parent);
        var children = go.ChildList;
        var group = go.GetComponent<LayoutGroup>();
        group?.Arrange(rt.ScreenRect, children);
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf) Layout(child, rt.ScreenRect);
        }
    }
}

/// <summary>Draws a scene's UI tree: canvases in sort order, children over parents, masks clipping.</summary>
public static class UiRenderer
{
    public static void Render(Scene scene, IGraphics g, ScreenState screen)
    {
        var roots = UiLayout.SortedRoots(scene);
        var clip = new RectF(0, 0, screen.Width, screen.Height);
        for (int i = 0; i < roots.Count; i++) Draw(roots[i], g, clip);
    }

    private static void Draw(GameObject go, IGraphics g, RectF clip)
    {
        if (!go.ActiveSelf || go.Destroyed) return;
        var comps = go.Components;
        RectF rect = go.Transform is RectTransform rt ? rt.ScreenRect : default;
        bool visible = rect.XMax >= clip.X && rect.X <= clip.XMax && rect.YMax >= clip.Y && rect.Y <= clip.YMax;
        // Graphics of a scaled canvas draw in design pixels, through a surface that scales them.
        float s = go.Transform is RectTransform srt ? srt.CanvasScale : 1f;
        var drawRect = s == 1f ? rect : new RectF(rect.X / s, rect.Y / s, rect.Width / s, rect.Height / s);
        RectMask? mask = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Graphic gr && gr.Enabled && (visible || gr.DrawsOutsideRect)) gr.Draw(s == 1f ? g : ScaledGraphics.For(g, s), drawRect);
            else if (c is RectMask m && m.Enabled) mask = m;
        }
        var children = go.Children;
        if (children.Count == 0) return;
        if (mask != null)
        {
            var inner = clip.Intersect(rect);
            if (inner.Width <= 0 || inner.Height <= 0) return;
            g.PushClip(inner);
            for (int i = 0; i < children.Count; i++) Draw(children[i], g, inner);
            g.PopClip();
        }
        else
        {
            for (int i = 0; i < children.Count; i++) Draw(children[i], g, clip);
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { Enabled: true } over && over.DrawsOverChildren) over.DrawOver(s == 1f ? g : ScaledGraphics.For(g, s), drawRect);
    }
}
