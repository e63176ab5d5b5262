using System.Numerics;
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>
/// The phone's pose as the device controls set it: the accelerometer reading (in g on the device's axes,
/// x right, y up the screen, z out of the screen) and the orientation the sensors report.
/// </summary>
internal sealed class DevicePose
{
    /// <summary>Tilt per key press, in degrees.</summary>
    public const float TiltStep = 5f;

    public Vector3 Acceleration { get; private set; } = new(0, -1, 0);
    public DeviceOrientation Orientation { get; private set; } = DeviceOrientation.Portrait;

    /// <summary>Gravity as the accelerometer reads it when the phone rests in that orientation.</summary>
    public static Vector3 GravityFor(DeviceOrientation o) => o switch
    {
        DeviceOrientation.PortraitUpsideDown => new(0, 1, 0),
        // Turned to the left the phone's left edge points down, so gravity runs along -x.
        DeviceOrientation.LandscapeLeft => new(-1, 0, 0),
        DeviceOrientation.LandscapeRight => new(1, 0, 0),
        DeviceOrientation.FaceUp => new(0, 0, -1),
        DeviceOrientation.FaceDown => new(0, 0, 1),
        _ => new(0, -1, 0),
    };

    public void Set(DeviceOrientation o)
    {
        Orientation = o;
        Acceleration = GravityFor(o);
    }

    /// <summary>
    /// On its left or right side, tipped a little past level (the top edge slightly lower than the
    /// bottom one), as a phone rests when it is laid on its side by hand.
    /// </summary>
    public void LayOnSide(bool left)
    {
        var tipped = Vector3.Normalize(new Vector3(left ? -0.99f : 0.99f, 0.12f, 0f));
        Acceleration = tipped;
        Orientation = left ? DeviceOrientation.LandscapeLeft : DeviceOrientation.LandscapeRight;
    }

    /// <summary>
    /// Tips the phone by <paramref name="degrees"/> so that gravity leans towards a device axis: -x when
    /// its left edge dips, +y when its top edge does.
    /// </summary>
    public void Tilt(Vector3 toward, float degrees = TiltStep)
    {
        var g = Acceleration;
        var axis = Vector3.Cross(g, toward);
        if (axis.LengthSquared() < 1e-8f) return; // already pointing that way
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        Acceleration = Vector3.Normalize(Vector3.Transform(g, q));
        Orientation = OrientationOf(Acceleration);
    }

    /// <summary>The orientation a phone's sensors report for a gravity reading.</summary>
    public static DeviceOrientation OrientationOf(Vector3 g)
    {
        if (MathF.Abs(g.Z) > 0.8f) return g.Z < 0 ? DeviceOrientation.FaceUp : DeviceOrientation.FaceDown;
        if (MathF.Abs(g.X) > MathF.Abs(g.Y)) return g.X < 0 ? DeviceOrientation.LandscapeLeft : DeviceOrientation.LandscapeRight;
        return g.Y < 0 ? DeviceOrientation.Portrait : DeviceOrientation.PortraitUpsideDown;
    }
}
