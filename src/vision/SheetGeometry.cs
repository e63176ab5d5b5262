using System.Numerics;
using OpenCvSharp;

namespace Sleight.Vision;

/// <summary>Where the sheet's corners land in a picture, for a camera at a given pose (pin-hole lens).</summary>
public static class SheetGeometry
{
    /// <summary>The sheet's corners in metres on its own plane: top left, top right, bottom right, bottom left.</summary>
    public static Vector3[] MetricCorners(float widthMetres = TargetSheet.WidthMetres, float heightMetres = TargetSheet.HeightMetres)
    {
        float hw = widthMetres / 2, hh = heightMetres / 2;
        return [new(-hw, -hh, 0), new(hw, -hh, 0), new(hw, hh, 0), new(-hw, hh, 0)];
    }

    /// <summary>Focal length in pixels for a field of view across the picture's long side.</summary>
    public static double Focal(float fieldOfView, int width, int height) => Math.Max(width, height) / 2.0 / Math.Tan(fieldOfView * Math.PI / 360);

    /// <summary>Projects sheet points (metres, sheet frame) through rotation and translation into pixels; false when one is behind the lens.</summary>
    public static bool Project(ReadOnlySpan<Vector3> points, Matrix4x4 rotation, Vector3 translation, float fieldOfView, int width, int height, Span<Point2f> into)
    {
        double f = Focal(fieldOfView, width, height);
        for (int i = 0; i < points.Length; i++)
        {
            var p = Vector3.Transform(points[i], rotation) + translation;
            if (p.Z < 0.01f) return false;
            into[i] = new Point2f((float)(width / 2.0 + f * p.X / p.Z), (float)(height / 2.0 + f * p.Y / p.Z));
        }
        return true;
    }

    /// <summary>
    /// A rotation that takes sheet coordinates into a camera's, for a camera looking at the sheet's centre
    /// from <paramref name="eye"/> (in sheet coordinates; -z is off the paper), with no roll about its axis
    /// when <paramref name="roll"/> is zero. The camera's picture has the sheet's top edge upwards.
    /// </summary>
    public static Matrix4x4 LookAt(Vector3 eye, Vector3 target, float roll)
    {
        var forward = Vector3.Normalize(target - eye);
        // Picture "down" leans towards the sheet's bottom edge (+y), so the print reads upright.
        var downHint = new Vector3(0, 1, 0);
        var right = Vector3.Cross(forward, downHint);
        if (right.LengthSquared() < 1e-6f) right = Vector3.UnitX;
        right = Vector3.Normalize(-right);
        var down = Vector3.Cross(forward, right);
        // Rows of the world-to-camera rotation are the camera's axes; System.Numerics multiplies row vectors.
        var m = new Matrix4x4(right.X, down.X, forward.X, 0, right.Y, down.Y, forward.Y, 0, right.Z, down.Z, forward.Z, 0, 0, 0, 0, 1);
        return roll == 0 ? m : m * Matrix4x4.CreateRotationZ(roll);
    }
}
