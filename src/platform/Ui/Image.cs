namespace Sleight.Platform;

/// <summary>A filled shape or picture: colour, optional texture, rounded corners, outline, gradient, shadow.</summary>
public sealed class Image : Graphic
{
    public Color Color { get; set; } = Color.White;
    public Texture2D? Texture { get; set; }
    public float CornerRadius { get; set; }
    public Color? GradientBottom { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineThickness { get; set; }
    /// <summary>Soft shadow under the shape, offset downwards by this many pixels (0: none).</summary>
    public float Shadow { get; set; }
    public bool PreserveAspect { get; set; }
    /// <summary>Set by a <see cref="Button"/> while it is pressed, to darken the element.</summary>
    internal float PressTint;
    public bool Circle { get; set; }
    /// <summary>
    /// An opaque element drawn over this one (a child: a dialog's card over its scrim). A plain fill
    /// leaves out what that element's middle hides, which would be shaded only to be covered.
    /// </summary>
    public Image? Over { get; set; }

    public override void Draw(IGraphics g, RectF rect)
    {
        float a = EffectiveAlpha();
        if (a <= 0.001f) return;
        float rot = Transform.WorldRotationZ;
        var color = Tinted(Color).Scaled(a);
        if (Shadow > 0 && Texture == null)
        {
            var sh = new RectF(rect.X, rect.Y - Shadow, rect.Width, rect.Height);
            g.FillRect(sh.Inset(-Shadow * 0.25f), new Color(0, 0, 0, (byte)(40 * a)), CornerRadius + Shadow * 0.5f);
            g.FillRect(NearShadowShown(sh, color), new Color(0, 0, 0, (byte)(50 * a)), CornerRadius);
        }
        if (Texture != null)
        {
            var dest = rect;
            if (PreserveAspect && Texture.Height > 0 && rect.Height > 0)
            {
                float ta = Texture.Width / (float)Texture.Height, ra = rect.Width / rect.Height;
                if (ta > ra) { float h = rect.Width / ta; dest = new RectF(rect.X, rect.Y + (rect.Height - h) / 2, rect.Width, h); }
                else { float w = rect.Height * ta; dest = new RectF(rect.X + (rect.Width - w) / 2, rect.Y, w, rect.Height); }
            }
            g.DrawTexture(Texture, dest, color, rot);
        }
        else if (Circle)
        {
            g.FillCircle(rect.Center, MathF.Min(rect.Width, rect.Height) / 2, color);
            if (OutlineThickness > 0) g.StrokeCircle(rect.Center, MathF.Min(rect.Width, rect.Height) / 2, OutlineThickness, OutlineColor.Scaled(a));
            return;
        }
        else if (GradientBottom is { } bottom && CornerRadius <= 0)
            g.FillRectGradient(rect, color, Tinted(bottom).Scaled(a));
        else if (color.A > 0)
        {
            if (CornerRadius <= 0 && Over is { } over && over.Hides(out var hole) && Inside(hole, rect)) FillAround(g, rect, hole, color);
            else g.FillRect(rect, color, CornerRadius);
        }
        if (OutlineThickness > 0 && OutlineColor.A > 0)
            g.StrokeRect(rect, OutlineColor.Scaled(a), OutlineThickness, CornerRadius);
    }

    /// <summary>Where this element is certainly opaque now: its rectangle less its rounded corners' height and a margin.</summary>
    private bool Hides(out RectF middle)
    {
        middle = default;
        if (!Enabled || !GameObject.ActiveInHierarchy || Texture != null || Circle || GradientBottom != null || PressTint > 0) return false;
        if (Color.A < 255 || EffectiveAlpha() < 1f || Transform.WorldRotationZ != 0) return false;
        // In the design pixels this element is drawn in, which a scaled canvas tells apart from the screen's.
        var screen = Rect.ScreenRect;
        float scale = Rect.CanvasScale;
        var r = scale == 1f ? screen : new RectF(screen.X / scale, screen.Y / scale, screen.Width / scale, screen.Height / scale);
        const float margin = 3;
        float inset = MathF.Max(CornerRadius, 0) + margin;
        middle = new RectF(r.X + margin, r.Y + inset, r.Width - 2 * margin, r.Height - 2 * inset);
        return middle.Width > 0 && middle.Height > 0;
    }

    private static bool Inside(RectF inner, RectF outer) => inner.X >= outer.X && inner.XMax <= outer.XMax && inner.Y >= outer.Y && inner.YMax <= outer.YMax;

    /// <summary>The fill of <paramref name="rect"/> but <paramref name="hole"/>, as the four rectangles round it (they share edges, so no pixel is drawn twice).</summary>
    private static void FillAround(IGraphics g, RectF rect, RectF hole, Color color)
    {
        g.FillRect(new RectF(rect.X, rect.Y, rect.Width, hole.Y - rect.Y), color);
        g.FillRect(new RectF(rect.X, hole.YMax, rect.Width, rect.YMax - hole.YMax), color);
        g.FillRect(new RectF(rect.X, hole.Y, hole.X - rect.X, hole.Height), color);
        g.FillRect(new RectF(hole.XMax, hole.Y, rect.XMax - hole.XMax, hole.Height), color);
    }

    /// <summary>
    /// The part of the near shadow (the element's own shape moved down) that an opaque element leaves in
    /// sight: only what lies below its lower corners. Cut as the same rounded shape, shorter, whose upper
    /// corners fall where the element covers its whole width, so the pixels are those of the whole
    /// shadow, and the large part under the element is not shaded only to be covered.
    /// </summary>
    private RectF NearShadowShown(RectF shadow, Color color)
    {
        float r = MathF.Max(CornerRadius, 0);
        bool covers = color.A == 255 && !Circle && (GradientBottom is not { } b || CornerRadius > 0 || b.A == 255);
        if (!covers || shadow.Height < Shadow + 3 * r) return shadow;
        float h = Shadow + 2 * r;
        // A rectangle without corners needs only the band below the element.
        if (r <= 0.5f) h = Shadow + 1;
        return h >= shadow.Height ? shadow : new RectF(shadow.X, shadow.Y, shadow.Width, h);
    }

    private Color Tinted(Color c) =>
        PressTint <= 0 ? c : new Color((byte)(c.R * (1 - PressTint)), (byte)(c.G * (1 - PressTint)), (byte)(c.B * (1 - PressTint)), c.A);
}
