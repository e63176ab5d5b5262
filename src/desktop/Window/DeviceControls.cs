using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Sleight.Platform;
using RColor = Raylib_cs.Color;

namespace Sleight.Desktop;

/// <summary>
/// The strip of device controls beside the phone, like a phone emulator's extended controls: a small
/// 3D phone that shows the pose (drag it to tilt), the readings in degrees and in g, the poses as
/// buttons with the active one lit, the back key, and the log of haptic taps and vibrations with their
/// counts and the last vibration code. Every control is a key too.
/// </summary>
internal sealed class DeviceControls(DevicePose pose, HapticLog haptics) : IDisposable
{
    public const float PoseHeight = 150, ReadoutHeight = 94, ButtonHeight = 28, Gap = 4, LogLines = 8, LineHeight = 16;
    /// <summary>Degrees of tilt per pixel dragged on the pose view.</summary>
    public const float DragDegreesPerPixel = 0.6f;
    private const int Rows = 6;

    private sealed record Control(string Label, string KeyName, KeyboardKey Key, bool Repeats, int Row, int Column, PosePreset Lights, Action<DeviceControls> Run);

    private static readonly Control[] Controls =
    [
        new("Portrait", "P", KeyboardKey.P, false, 0, 0, PosePreset.Portrait, c => c.Pose.Set(DeviceOrientation.Portrait)),
        new("Flat", "F", KeyboardKey.F, false, 0, 1, PosePreset.Flat, c => c.Pose.Set(DeviceOrientation.FaceUp)),
        new("Left side", "Q", KeyboardKey.Q, false, 1, 0, PosePreset.LeftSide, c => c.Pose.LayOnSide(left: true)),
        new("Right side", "E", KeyboardKey.E, false, 1, 1, PosePreset.RightSide, c => c.Pose.LayOnSide(left: false)),
        new("Turned left", "L", KeyboardKey.L, false, 2, 0, PosePreset.LandscapeLeft, c => c.Pose.Set(DeviceOrientation.LandscapeLeft)),
        new("Turned right", "R", KeyboardKey.R, false, 2, 1, PosePreset.LandscapeRight, c => c.Pose.Set(DeviceOrientation.LandscapeRight)),
        new("Tilt left", "\u2190", KeyboardKey.Left, true, 3, 0, PosePreset.None, c => c.Pose.Tilt(-Vector3.UnitX)),
        new("Tilt right", "\u2192", KeyboardKey.Right, true, 3, 1, PosePreset.None, c => c.Pose.Tilt(Vector3.UnitX)),
        new("Tilt top", "\u2191", KeyboardKey.Up, true, 4, 0, PosePreset.None, c => c.Pose.Tilt(Vector3.UnitY)),
        new("Tilt bottom", "\u2193", KeyboardKey.Down, true, 4, 1, PosePreset.None, c => c.Pose.Tilt(-Vector3.UnitY)),
        new("Back", "Esc", KeyboardKey.Null, false, 5, -1, PosePreset.None, c => c.BackRequested = true),
    ];

    private static readonly RColor Text = new(230, 230, 232, 255), Muted = new(150, 152, 158, 255), ButtonFill = new(48, 51, 57, 255),
        HoverFill = new(70, 74, 82, 255), LitFill = new(26, 115, 232, 255), Warn = new(240, 170, 60, 255), Buzz = new(255, 140, 60, 255);

    private RenderTexture2D _picture;
    private (Vector3 A, int Hover, PosePreset Preset, int Log, bool Silent, string Spectators, int W, int H) _drawnFor;
    private Vector2? _dragFrom;

    public DevicePose Pose { get; } = pose;
    /// <summary>Who can open the share links (the embedded server's setting), under the readings.</summary>
    public string Spectators { get; set; } = "";

    /// <summary>Set by the Back button; the host turns it into the back key for one frame.</summary>
    public bool BackRequested { get; set; }
    /// <summary>Shown under the log when the machine has no sound device.</summary>
    public string? SilentNote { get; set; }

    private static float ButtonsTop => PoseHeight + ReadoutHeight;
    private static float LogTop => ButtonsTop + Rows * (ButtonHeight + Gap) + 10;
    public static float MinimumHeight => LogTop + 40 + LogLines * LineHeight + 40;

    /// <summary>
    /// The pose keys among the keys pressed this frame (read from the key queue, so a press shorter
    /// than a frame still counts), and held arrows repeating. The host skips this while an input field
    /// takes the keyboard.
    /// </summary>
    public void HandleKeys(List<KeyboardKey> pressed)
    {
        foreach (var c in Controls)
        {
            if (c.Key == KeyboardKey.Null) continue;
            if (pressed.Contains(c.Key) || (c.Repeats && Raylib.IsKeyPressedRepeat(c.Key))) c.Run(this);
        }
    }

    internal static Rectangle PoseRect(Rectangle strip) => new(strip.X, strip.Y, strip.Width, PoseHeight);

    private static Rectangle ButtonRect(Rectangle strip, Control c)
    {
        float y = strip.Y + ButtonsTop + c.Row * (ButtonHeight + Gap);
        if (c.Column < 0) return new Rectangle(strip.X, y, strip.Width, ButtonHeight);
        float w = (strip.Width - Gap) / 2;
        return new Rectangle(strip.X + c.Column * (w + Gap), y, w, ButtonHeight);
    }

    /// <summary>A press in the strip: a control runs, or a drag on the pose view begins. True when it hit something.</summary>
    public bool HandleClick(Rectangle strip, Vector2 mouse)
    {
        if (Raylib.CheckCollisionPointRec(mouse, PoseRect(strip))) { _dragFrom = mouse; return true; }
        foreach (var c in Controls)
        {
            if (!Raylib.CheckCollisionPointRec(mouse, ButtonRect(strip, c))) continue;
            c.Run(this);
            return true;
        }
        return false;
    }

    /// <summary>Every frame: a drag on the pose view tilts the phone, sideways for roll, up and down for pitch.</summary>
    public void Drag(Vector2 mouse, bool held)
    {
        if (_dragFrom is not { } from) return;
        if (!held) { _dragFrom = null; return; }
        var d = mouse - from;
        if (d == Vector2.Zero) return;
        if (d.X != 0) Pose.Tilt(d.X > 0 ? Vector3.UnitX : -Vector3.UnitX, MathF.Abs(d.X) * DragDegreesPerPixel);
        if (d.Y != 0) Pose.Tilt(d.Y > 0 ? Vector3.UnitY : -Vector3.UnitY, MathF.Abs(d.Y) * DragDegreesPerPixel);
        _dragFrom = mouse;
    }

    /// <summary>
    /// Brings the strip's picture up to date: redrawn only when a reading, the hovered button or the log
    /// changes. True when it was redrawn (the window then has to show it again). Called outside the
    /// window's drawing, since it draws into its own picture.
    /// </summary>
    public bool Update(Rectangle strip, FontSet fonts, Vector2 mouse, RColor background)
    {
        int w = Math.Max(1, (int)strip.Width), h = Math.Max(1, (int)MathF.Min(strip.Height, MathF.Ceiling(MinimumHeight)));
        int hover = -1;
        for (int i = 0; i < Controls.Length; i++)
            if (Raylib.CheckCollisionPointRec(mouse, ButtonRect(strip, Controls[i]))) hover = i;
        if (_picture.Id == 0 || w != _picture.Texture.Width || h != _picture.Texture.Height)
        {
            if (_picture.Id != 0) Raylib.UnloadRenderTexture(_picture);
            _picture = Raylib.LoadRenderTexture(w, h);
            _drawnFor = default;
        }
        var state = (Pose.Acceleration, hover, Pose.Preset, haptics.Version, SilentNote != null, Spectators, w, h);
        if (state != _drawnFor)
        {
            _drawnFor = state;
            Raylib.BeginTextureMode(_picture);
            Raylib.ClearBackground(background);
            DrawControls(new Rectangle(0, 0, w, h), fonts, hover);
            Raylib.EndTextureMode();
            return true;
        }
        return false;
    }

    /// <summary>Puts the strip's picture on the window: one textured quad.</summary>
    public void Draw(Rectangle strip)
    {
        if (_picture.Id == 0) return;
        int w = _picture.Texture.Width, h = _picture.Texture.Height;
        // Render textures are stored bottom-up: read it with a negative height.
        Raylib.DrawTextureRec(_picture.Texture, new Rectangle(0, 0, w, -h), new Vector2(strip.X, strip.Y), new RColor(255, 255, 255, 255));
    }

    private void DrawControls(Rectangle strip, FontSet fonts, int hover)
    {
        var a = Pose.Acceleration;
        PoseView.Draw(PoseRect(strip), a);
        var (pitch, roll) = DevicePose.Angles(a);
        float y = strip.Y + PoseHeight + 2;
        fonts.Draw(string.Create(CultureInfo.InvariantCulture, $"pitch {pitch:+0;-0;0}\u00b0   roll {roll:+0;-0;0}\u00b0"), new Vector2(strip.X + 4, y), 15, Text, FontStyle.Bold);
        fonts.Draw(string.Create(CultureInfo.InvariantCulture, $"{a.X:+0.00;-0.00} {a.Y:+0.00;-0.00} {a.Z:+0.00;-0.00} g"), new Vector2(strip.X + 4, y + 19), 13, Muted, FontStyle.Regular);
        fonts.Draw(PoseName(Pose), new Vector2(strip.X + 4, y + 36), 13, Muted, FontStyle.Regular);
        if (Spectators.Length > 0)
        {
            fonts.Draw("Spectators", new Vector2(strip.X + 4, y + 56), 13, Muted, FontStyle.Regular);
            fonts.Draw(Spectators, new Vector2(strip.X + 4, y + 73), 13, Text, FontStyle.Regular);
        }

        for (int i = 0; i < Controls.Length; i++)
        {
            var c = Controls[i];
            bool lit = c.Lights != PosePreset.None && c.Lights == Pose.Preset;
            Raylib.DrawRectangleRounded(ButtonRect(strip, c), 0.3f, 4, lit ? LitFill : i == hover ? HoverFill : ButtonFill);
        }
        foreach (var c in Controls)
        {
            var r = ButtonRect(strip, c);
            fonts.Draw(c.Label, new Vector2(r.X + 7, r.Y + 7), 13, Text, FontStyle.Regular);
            float kw = fonts.Measure(c.KeyName, 13, FontStyle.Bold);
            fonts.Draw(c.KeyName, new Vector2(r.X + r.Width - kw - 7, r.Y + 7), 13, c.Lights == Pose.Preset && c.Lights != PosePreset.None ? Text : Muted, FontStyle.Bold);
        }

        y = strip.Y + LogTop;
        fonts.Draw(string.Create(CultureInfo.InvariantCulture, $"Haptic taps {haptics.Taps}"), new Vector2(strip.X + 4, y), 14, Text, FontStyle.Bold);
        fonts.Draw(string.Create(CultureInfo.InvariantCulture, $"Vibrations {haptics.Vibrations}"), new Vector2(strip.X + strip.Width / 2 + 2, y), 14, Buzz, FontStyle.Bold);
        fonts.Draw(haptics.Code.Length == 0 ? "Vibration code \u2013" : $"Vibration code {haptics.Code}", new Vector2(strip.X + 4, y + 19), 14, Text, FontStyle.Regular);
        y += 42;
        foreach (var line in haptics.Latest((int)LogLines))
        {
            fonts.Draw(line, new Vector2(strip.X + 4, y), 13, line.Contains("buzz", StringComparison.Ordinal) ? Buzz : Muted, FontStyle.Regular);
            y += LineHeight;
        }
        if (SilentNote != null)
        {
            // Two lines at most: the note is long in some languages.
            var words = SilentNote.Split(' ');
            string first = "", second = "";
            foreach (var word in words)
            {
                if (second.Length == 0 && fonts.Measure(first.Length == 0 ? word : first + " " + word, 12, FontStyle.Bold) <= strip.Width - 8)
                    first = first.Length == 0 ? word : first + " " + word;
                else second = second.Length == 0 ? word : second + " " + word;
            }
            fonts.Draw(first, new Vector2(strip.X + 4, strip.Y + MinimumHeight - 34), 12, Warn, FontStyle.Bold);
            if (second.Length > 0) fonts.Draw(second, new Vector2(strip.X + 4, strip.Y + MinimumHeight - 18), 12, Warn, FontStyle.Bold);
        }
    }

    public void Dispose()
    {
        if (_picture.Id != 0) Raylib.UnloadRenderTexture(_picture);
        _picture = default;
    }

    private static string PoseName(DevicePose p) => p.Preset switch
    {
        PosePreset.Portrait => "Upright, portrait",
        PosePreset.Flat => "Lying flat, face up",
        PosePreset.LeftSide => "Standing on its left edge",
        PosePreset.RightSide => "Standing on its right edge",
        PosePreset.LandscapeLeft => "Held in landscape, top left",
        PosePreset.LandscapeRight => "Held in landscape, top right",
        _ => $"Tilted: sensors say {p.Orientation}",
    };
}
