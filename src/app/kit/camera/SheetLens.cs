using System.Numerics;
using Sleight.Platform;

namespace Sleight.App.Kit.Cameras;

/// <summary>
/// The camera's view of the printed sheet on the phone screen: the picture fills the screen (cropped at
/// the sides or top, as a phone's camera view is), so a frame pixel and a point on the sheet (metres,
/// from the tracker's pose through the lens) each land at one screen point. What stands on the sheet
/// is drawn through it in true perspective.
/// </summary>
public sealed class SheetLens
{
    private TargetPose _pose = TargetPose.Lost;
    private float _focal, _scale, _frameW, _frameH;
    private RectF _screen;

    /// <summary>The sheet is found and the lens knows where it is.</summary>
    public bool Found => _pose.Found;
    public TargetPose Pose => _pose;

    /// <summary>Follows the camera's newest pose for a picture shown across <paramref name="screen"/>.</summary>
    public void Set(ICameraDevice camera, RectF screen)
    {
        _pose = camera.Pose;
        _frameW = camera.Width; _frameH = camera.Height;
        _focal = MathF.Max(_frameW, _frameH) / 2f / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        _screen = screen;
        _scale = _frameW > 0 && _frameH > 0 ? MathF.Max(screen.Width / _frameW, screen.Height / _frameH) : 1f;
    }

    /// <summary>The part of the picture that shows on the screen, in fractions (top left 0, 0).</summary>
    public RectF VisibleUv
    {
        get
        {
            if (_frameW <= 0 || _frameH <= 0) return new RectF(0, 0, 1, 1);
            float u = _screen.Width / (_frameW * _scale), v = _screen.Height / (_frameH * _scale);
            return new RectF((1 - u) / 2, (1 - v) / 2, u, v);
        }
    }

    /// <summary>A frame pixel (origin top left, y down) on the screen (origin bottom left, y up).</summary>
    public Vector2 ToScreen(Vector2 frame) => new(
        _screen.X + _screen.Width / 2 + (frame.X - _frameW / 2) * _scale,
        _screen.Y + _screen.Height / 2 - (frame.Y - _frameH / 2) * _scale);

    /// <summary>A screen point back in the frame's pixels.</summary>
    public Vector2 ToFrame(Vector2 screen) => new(
        (screen.X - _screen.X - _screen.Width / 2) / _scale + _frameW / 2,
        -(screen.Y - _screen.Y - _screen.Height / 2) / _scale + _frameH / 2);

    /// <summary>
    /// A point given on the sheet (metres from its centre: x right, y down the print, z into the paper,
    /// so -z is above it) on the screen. A point behind the lens lands on the lens' centre.
    /// </summary>
    public Vector2 Project(Vector3 sheet)
    {
        var p = Vector3.Transform(sheet, _pose.Rotation) + _pose.Translation;
        if (p.Z < 1e-3f) return ToScreen(new Vector2(_frameW / 2, _frameH / 2));
        return ToScreen(new Vector2(_frameW / 2 + _focal * p.X / p.Z, _frameH / 2 + _focal * p.Y / p.Z));
    }

    /// <summary>Screen pixels per metre at a point of the sheet (for line widths and sizes that scale with distance).</summary>
    public float PixelsPerMetre(Vector3 sheet)
    {
        var p = Vector3.Transform(sheet, _pose.Rotation) + _pose.Translation;
        return p.Z < 1e-3f ? 0 : _focal * _scale / p.Z;
    }
}
