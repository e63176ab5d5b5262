using System.Numerics;
using Sleight.Platform;

namespace Sleight.App.Kit.Physics;

/// <summary>
/// The scene camera of the physics tricks: orthographic, centred on the world origin, ten world units
/// from the bottom of the screen to the top, looking down the z axis from ten units in front of the
/// origin. Screen points are pixels, origin bottom-left, with z the depth in front of the camera.
/// </summary>
public static class Camera2D
{
    public const float OrthographicSize = 5f;
    /// <summary>The camera's z: the world origin lies this far in front of it.</summary>
    public const float Z = -10f;

    public static float PixelsPerUnit(ScreenState screen) => screen.Height / (2 * OrthographicSize);

    public static Vector3 ScreenToWorldPoint(ScreenState screen, Vector3 p)
    {
        float ppu = PixelsPerUnit(screen);
        return new Vector3((p.X - screen.Width / 2f) / ppu, (p.Y - screen.Height / 2f) / ppu, Z + p.Z);
    }

    public static Vector3 WorldToScreenPoint(ScreenState screen, Vector3 w)
    {
        float ppu = PixelsPerUnit(screen);
        return new Vector3(w.X * ppu + screen.Width / 2f, w.Y * ppu + screen.Height / 2f, w.Z - Z);
    }

    /// <summary>The depth of the world origin in the camera's own coordinates.</summary>
    public static float OriginDepth => -Z;
}
