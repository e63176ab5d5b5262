using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Sleight.Platform;
using RColor = Raylib_cs.Color;

namespace Sleight.Desktop;

/// <summary>
/// The strip of device controls beside the phone: tilt, lay flat, turn on a side, landscape, portrait
/// and the back key, each a button and a key. They change the <see cref="DevicePose"/> the host feeds
/// to the engine as accelerometer and device orientation.
/// </summary>
internal sealed class DeviceControls(DevicePose pose) : IDisposable
{
    public const float ButtonHeight = 30, Gap = 4, ReadoutHeight = 80;

    private sealed record Control(string Label, KeyboardKey Key, bool Repeats, Action<DeviceControls> Run);

    private static readonly Control[] Controls =
    [
        new("Tilt left  \u2190", KeyboardKey.Left, true, c => c.Pose.Tilt(-Vector3.UnitX)),
        new("Tilt right \u2192", KeyboardKey.Right, true, c => c.Pose.Tilt(Vector3.UnitX)),
        new("Tilt top   \u2191", KeyboardKey.Up, true, c => c.Pose.Tilt(Vector3.UnitY)),
        new("Tilt bottom \u2193", KeyboardKey.Down, true, c => c.Pose.Tilt(-Vector3.UnitY)),
        new("Flat, face up  F", KeyboardKey.F, false, c => c.Pose.Set(DeviceOrientation.FaceUp)),
        new("Left side  Q", KeyboardKey.Q, false, c => c.Pose.LayOnSide(left: true)),
        new("Right side  E", KeyboardKey.E, false, c => c.Pose.LayOnSide(left: false)),
        new("Landscape L  L", KeyboardKey.L, false, c => c.Pose.Set(DeviceOrientation.LandscapeLeft)),
        new("Landscape R  R", KeyboardKey.R, false, c => c.Pose.Set(DeviceOrientation.LandscapeRight)),
        new("Portrait  P", KeyboardKey.P, false, c => c.Pose.Set(DeviceOrientation.Portrait)),
        new("Back  Esc", KeyboardKey.Null, false, c => c.BackRequested = true),
    ];

    private RenderTexture2D _picture;
    private Vector3 _drawnFor = new(float.NaN);
    private int _drawnHover = -2;
    private DeviceOrientation _drawnOrientation;
    private string _drawnSpectators = "";
    private string _readout = "";

    public DevicePose Pose { get; } = pose;
    /// <summary>Who can open the share links (the embedded server's setting), under the readings.</summary>
    public string Spectators { get; set; } = "";

    /// <summary>Set by the Back button; the host turns it into the back key for one frame.</summary>
    public bool BackRequested { get; set; }

    public static float MinimumHeight => ReadoutHeight + Controls.Length * (ButtonHeight + Gap);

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

    private static Rectangle ButtonRect(Rectangle strip, int i) =>
        new(strip.X, strip.Y + ReadoutHeight + i * (ButtonHeight + Gap), strip.Width, ButtonHeight);

    /// <summary>A press in the strip; true when it hit a control.</summary>
    public bool HandleClick(Rectangle strip, Vector2 mouse)
    {
        for (int i = 0; i < Controls.Length; i++)
        {
            if (!Raylib.CheckCollisionPointRec(mouse, ButtonRect(strip, i))) continue;
            Controls[i].Run(this);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Draws the strip from a picture of it that is redrawn only when a reading or the hovered button
    /// changes: a static strip then costs one textured quad a frame instead of its buttons and labels.
    /// </summary>
    public void Draw(Rectangle strip, FontSet fonts, Vector2 mouse, RColor background)
    {
        // Only as tall as the buttons: the desk below them is the window's own, not a texture to copy.
        int w = Math.Max(1, (int)strip.Width), h = Math.Max(1, (int)MathF.Min(strip.Height, MathF.Ceiling(MinimumHeight)));
        int hover = -1;
        for (int i = 0; i < Controls.Length; i++)
            if (Raylib.CheckCollisionPointRec(mouse, ButtonRect(strip, i))) hover = i;
        var a = Pose.Acceleration;
        if (_picture.Id == 0 || w != _picture.Texture.Width || h != _picture.Texture.Height)
        {
            if (_picture.Id != 0) Raylib.UnloadRenderTexture(_picture);
            _picture = Raylib.LoadRenderTexture(w, h);
            _drawnFor = new Vector3(float.NaN);
        }
        if (a != _drawnFor || hover != _drawnHover || Pose.Orientation != _drawnOrientation || !ReferenceEquals(Spectators, _drawnSpectators))
        {
            _drawnFor = a; _drawnHover = hover; _drawnOrientation = Pose.Orientation; _drawnSpectators = Spectators;
            _readout = string.Create(CultureInfo.InvariantCulture, $"{a.X:+0.00;-0.00} {a.Y:+0.00;-0.00} {a.Z:+0.00;-0.00} g");
            Raylib.BeginTextureMode(_picture);
            Raylib.ClearBackground(background);
            DrawControls(new Rectangle(0, 0, w, h), fonts, hover);
            Raylib.EndTextureMode();
        }
        // Render textures are stored bottom-up: read it with a negative height.
        Raylib.DrawTextureRec(_picture.Texture, new Rectangle(0, 0, w, -h), new Vector2(strip.X, strip.Y), new RColor(255, 255, 255, 255));
    }

    private void DrawControls(Rectangle strip, FontSet fonts, int hover)
    {
        // Backgrounds first, then every label: one texture switch instead of one per button.
        for (int i = 0; i < Controls.Length; i++)
            Raylib.DrawRectangleRounded(ButtonRect(strip, i), 0.3f, 4, i == hover ? new RColor(70, 74, 82, 255) : new RColor(48, 51, 57, 255));
        fonts.Draw(_readout, new Vector2(strip.X + 4, strip.Y + 4), 14, new RColor(200, 200, 200, 255), FontStyle.Regular);
        fonts.Draw(OrientationName(Pose.Orientation), new Vector2(strip.X + 4, strip.Y + 22), 14, new RColor(150, 150, 150, 255), FontStyle.Regular);
        if (Spectators.Length > 0)
        {
            fonts.Draw("Spectators", new Vector2(strip.X + 4, strip.Y + 40), 14, new RColor(150, 150, 150, 255), FontStyle.Regular);
            fonts.Draw(Spectators, new Vector2(strip.X + 4, strip.Y + 58), 14, new RColor(200, 200, 200, 255), FontStyle.Regular);
        }
        for (int i = 0; i < Controls.Length; i++)
        {
            var r = ButtonRect(strip, i);
            fonts.Draw(Controls[i].Label, new Vector2(r.X + 8, r.Y + 8), 14, new RColor(230, 230, 230, 255), FontStyle.Regular);
        }
    }

    public void Dispose()
    {
        if (_picture.Id != 0) Raylib.UnloadRenderTexture(_picture);
        _picture = default;
    }

    private static string OrientationName(DeviceOrientation o) => o switch
    {
        DeviceOrientation.Portrait => "Portrait",
        DeviceOrientation.PortraitUpsideDown => "PortraitUpsideDown",
        DeviceOrientation.LandscapeLeft => "LandscapeLeft",
        DeviceOrientation.LandscapeRight => "LandscapeRight",
        DeviceOrientation.FaceUp => "FaceUp",
        DeviceOrientation.FaceDown => "FaceDown",
        _ => "Unknown",
    };
}
