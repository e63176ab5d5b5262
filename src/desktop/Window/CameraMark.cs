using System.Numerics;
using Raylib_cs;
using Sleight.Platform;
using RColor = Raylib_cs.Color;

namespace Sleight.Desktop;

/// <summary>
/// The device strip's "camera on" mark under the controls: a red dot and what is filming, while a
/// camera trick has the camera open (as a phone shows its camera-in-use dot).
/// </summary>
internal sealed class CameraMark
{
    private string _source = "", _label = "";

    /// <summary>What the mark shows this frame: nothing (null) or its label.</summary>
    public string? Label(ICameraDevice? camera)
    {
        if (camera is not { IsOpen: true }) return null;
        if (!ReferenceEquals(camera.Source, _source))
        {
            _source = camera.Source;
            _label = _source == "virtual" ? "camera on · virtual" : "camera on · " + Path.GetFileName(_source);
        }
        return _label;
    }

    public void Draw(Rectangle strip, FontSet fonts, ICameraDevice? camera)
    {
        if (Label(camera) == null) return;
        float y = strip.Y + DeviceControls.MinimumHeight + 10;
        Raylib.DrawCircleV(new Vector2(strip.X + 9, y + 8), 5, new RColor(230, 60, 50, 255));
        fonts.Draw(_label, new Vector2(strip.X + 20, y), 14, new RColor(220, 220, 220, 255), FontStyle.Regular);
    }
}
