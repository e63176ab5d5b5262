using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Sleight.Desktop;

/// <summary>
/// The phone's body around the screen: a dark rounded bezel with a speaker slot and a camera dot at the
/// top end. A haptic tap lights a blue glow around the body and the tap light; a plain vibration shakes
/// the whole phone and rings it in orange, long and wide enough to be seen from the corner of an eye.
/// </summary>
internal sealed class DeviceFrame
{
    public static readonly RColor Bezel = new(17, 17, 19, 255);
    private const float TapFlashSeconds = 0.35f, ShakeSeconds = 0.6f, ShakePixels = 12f;
    private static readonly RColor TapGlow = new(80, 200, 255, 255), BuzzGlow = new(255, 140, 60, 255);
    private float _tapLeft, _shakeLeft;

    public void Tap() => _tapLeft = TapFlashSeconds;
    public void Vibrate() => _shakeLeft = ShakeSeconds;

    public void Advance(float dt)
    {
        _tapLeft = MathF.Max(0, _tapLeft - dt);
        _shakeLeft = MathF.Max(0, _shakeLeft - dt);
    }

    /// <summary>A tap's glow or a vibration's shake is showing: the frame changes every frame.</summary>
    public bool Animating => _tapLeft > 0 || _shakeLeft > 0;

    /// <summary>Offset of the whole phone this frame while it shakes.</summary>
    public Vector2 ShakeOffset
    {
        get
        {
            if (_shakeLeft <= 0) return Vector2.Zero;
            float t = ShakeSeconds - _shakeLeft, fade = _shakeLeft / ShakeSeconds;
            return new Vector2(MathF.Sin(t * 95f) * ShakePixels * fade, MathF.Cos(t * 71f) * ShakePixels * 0.4f * fade);
        }
    }

    /// <summary>The glow around the body while a tap or a vibration is being shown, drawn on the desk.</summary>
    public void DrawGlow(in PhoneLayout l)
    {
        float buzz = _shakeLeft / ShakeSeconds, tap = _tapLeft / TapFlashSeconds;
        if (buzz <= 0 && tap <= 0) return;
        var colour = buzz > 0 ? BuzzGlow : TapGlow;
        float strength = MathF.Max(buzz, tap);
        var b = l.Body;
        const int rings = 5;
        for (int i = rings; i >= 1; i--)
        {
            float grow = i * 2.5f;
            var r = new Rectangle(b.X - grow, b.Y - grow, b.Width + 2 * grow, b.Height + 2 * grow);
            float round = Math.Clamp(2 * (150 * l.Scale + grow) / MathF.Min(r.Width, r.Height), 0, 1);
            byte alpha = (byte)(strength * 220 * (rings + 1 - i) / rings);
            Raylib.DrawRectangleRoundedLinesEx(r, round, 12, 2.5f, new RColor(colour.R, colour.G, colour.B, alpha));
        }
    }

    /// <summary>
    /// Clears the window to the bezel's colour, clears the desk around the body's box, then rounds the
    /// box's corners. Software GL clears a whole window almost for free; a clear under a scissor is a
    /// quad it fills without blending, at well under half the price of a blended rectangle, but still per
    /// pixel: so the body, the larger part, is the whole clear and the desk the scissored ones. The
    /// screen shows the bezel's colour wherever a scene leaves it empty (a dark screen reads as off).
    /// </summary>
    public void DrawBody(in PhoneLayout l, RColor desk)
    {
        Raylib.ClearBackground(Bezel);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // The box on whole pixels, so the desk and the corner patches below meet its edge rows exactly.
        int x0 = (int)MathF.Round(l.Body.X), y0 = (int)MathF.Round(l.Body.Y);
        int x1 = (int)MathF.Round(l.Body.X + l.Body.Width), y1 = (int)MathF.Round(l.Body.Y + l.Body.Height);
        ClearBox(0, 0, w, y0, desk);
        ClearBox(0, y1, w, h - y1, desk);
        ClearBox(0, y0, x0, y1 - y0, desk);
        ClearBox(x1, y0, w - x1, y1 - y0, desk);
        Raylib.EndScissorMode();
        var b = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        float r = MathF.Min(150 * l.Scale, MathF.Min(b.Width, b.Height) / 2);
        float round = Math.Clamp(2 * r / MathF.Min(b.Width, b.Height), 0, 1);
        // Each corner: desk over the square, the body's quarter circle back over it.
        Corner(new Vector2(b.X, b.Y), new Vector2(b.X + r, b.Y + r), 180, r, desk);
        Corner(new Vector2(b.X + b.Width - r, b.Y), new Vector2(b.X + b.Width - r, b.Y + r), 270, r, desk);
        Corner(new Vector2(b.X + b.Width - r, b.Y + b.Height - r), new Vector2(b.X + b.Width - r, b.Y + b.Height - r), 0, r, desk);
        Corner(new Vector2(b.X, b.Y + b.Height - r), new Vector2(b.X + r, b.Y + b.Height - r), 90, r, desk);
        Raylib.DrawRectangleRoundedLinesEx(b, round, 12, 2, new RColor(64, 66, 72, 255));
    }

    private static void ClearBox(int x, int y, int width, int height, RColor color)
    {
        if (width <= 0 || height <= 0) return;
        Raylib.BeginScissorMode(x, y, width, height);
        Raylib.ClearBackground(color);
    }

    private static void Corner(Vector2 square, Vector2 centre, float startAngle, float r, RColor desk)
    {
        Raylib.DrawRectangleRec(new Rectangle(square.X, square.Y, r, r), desk);
        Raylib.DrawCircleSector(centre, r, startAngle, startAngle + 90, 12, Bezel);
    }

    /// <summary>Speaker, camera and tap light, at the phone's top end (which is on the left when turned to the left).</summary>
    public void DrawDetails(in PhoneLayout l, bool topOnLeft)
    {
        var b = l.Body; var s = l.Screen;
        float end = PhoneLayout.EndBezel * l.Scale;
        float slotLong = MathF.Min(b.Width, b.Height) * 0.16f, slotShort = MathF.Max(3, end * 0.12f);
        Vector2 centre, camera, light;
        Rectangle slot;
        if (!l.Landscape)
        {
            centre = new Vector2(b.X + b.Width / 2, b.Y + (s.Y - b.Y) / 2);
            slot = new Rectangle(centre.X - slotLong / 2, centre.Y - slotShort / 2, slotLong, slotShort);
            camera = new Vector2(centre.X + slotLong / 2 + end * 0.3f, centre.Y);
            light = new Vector2(b.X + end * 0.5f, centre.Y);
        }
        else
        {
            float endX = topOnLeft ? b.X + (s.X - b.X) / 2 : s.X + s.Width + (b.X + b.Width - s.X - s.Width) / 2;
            centre = new Vector2(endX, b.Y + b.Height / 2);
            slot = new Rectangle(centre.X - slotShort / 2, centre.Y - slotLong / 2, slotShort, slotLong);
            camera = new Vector2(centre.X, topOnLeft ? centre.Y + slotLong / 2 + end * 0.3f : centre.Y - slotLong / 2 - end * 0.3f);
            light = new Vector2(centre.X, topOnLeft ? b.Y + end * 0.5f : b.Y + b.Height - end * 0.5f);
        }
        Raylib.DrawRectangleRounded(slot, 1f, 6, new RColor(42, 43, 47, 255));
        float camR = MathF.Max(2.5f, end * 0.1f);
        Raylib.DrawCircleV(camera, camR, new RColor(28, 36, 52, 255));
        Raylib.DrawCircleV(camera - new Vector2(camR * 0.3f), camR * 0.3f, new RColor(90, 110, 150, 255));
        float lit = _tapLeft / TapFlashSeconds;
        var off = new RColor(34, 36, 40, 255);
        var on = new RColor(80, 200, 255, 255);
        Raylib.DrawCircleV(light, MathF.Max(2.5f, end * 0.07f) * (1 + lit * 0.6f), lit > 0 ? Lerp(off, on, MathF.Min(1, lit * 1.5f)) : off);
    }

    private static RColor Lerp(RColor a, RColor b, float t) =>
        new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)255);
}
