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
            g.FillRect(rect, color, CornerRadius);
        if (OutlineThickness > 0 && OutlineColor.A > 0)
            g.StrokeRect(rect, OutlineColor.Scaled(a), OutlineThickness, CornerRadius);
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
