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
    /// <summary>The named pose the phone is in, until a tilt moves it off it.</summary>
    public PosePreset Preset { get; private set; } = PosePreset.Portrait;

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
        Preset = o switch
        {
            DeviceOrientation.Portrait => PosePreset.Portrait,
            DeviceOrientation.FaceUp => PosePreset.Flat,
            DeviceOrientation.LandscapeLeft => PosePreset.LandscapeLeft,
            DeviceOrientation.LandscapeRight => PosePreset.LandscapeRight,
            _ => PosePreset.None,
        };
    }

    /// <summary>
    /// Standing on its left or right edge on the table, the way a phone rests when it is put down on
    /// its side by hand: tipped well past level (the top edge about 17 degrees lower than the bottom
    /// one) and leaning back a little. Held in landscape, by contrast, the phone is level and upright,
    /// so the two poses read and look clearly apart.
    /// </summary>
    public void LayOnSide(bool left)
    {
        Acceleration = Vector3.Normalize(new Vector3(left ? -0.92f : 0.92f, 0.29f, -0.25f));
        Orientation = left ? DeviceOrientation.LandscapeLeft : DeviceOrientation.LandscapeRight;
        Preset = left ? PosePreset.LeftSide : PosePreset.RightSide;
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
        Preset = PosePreset.None;
    }

    /// <summary>Takes the reading a script feeds the phone, so the strip shows the pose the app is given.</summary>
    public void Follow(Vector3 g)
    {
        if (g == Acceleration) return;
        Acceleration = g;
        Orientation = OrientationOf(g);
        Preset = PosePreset.None;
        foreach (var named in new[] { DeviceOrientation.Portrait, DeviceOrientation.FaceUp, DeviceOrientation.LandscapeLeft, DeviceOrientation.LandscapeRight })
            if (Vector3.Distance(GravityFor(named), g) < 1e-3f) { Set(named); return; }
        foreach (bool left in new[] { true, false })
        {
            var side = new DevicePose();
            side.LayOnSide(left);
            if (Vector3.Distance(side.Acceleration, g) < 1e-3f) { LayOnSide(left); return; }
        }
    }

    /// <summary>
    /// Pitch: how far the screen leans back from upright towards lying face up (90), or forward (negative).
    /// Roll: how far the phone is turned in the screen's plane, negative to the left (-90 in landscape
    /// left, about -107 standing on its left edge tipped past level). Both 0 upright in portrait.
    /// </summary>
    public static (float Pitch, float Roll) Angles(Vector3 g)
    {
        const float deg = 180f / MathF.PI;
        float len = MathF.Max(g.Length(), 1e-6f);
        float pitch = MathF.Asin(Math.Clamp(-g.Z / len, -1f, 1f)) * deg;
        float roll = MathF.Abs(g.X) + MathF.Abs(g.Y) < 1e-4f ? 0 : MathF.Atan2(g.X, -g.Y) * deg;
        return (pitch, roll);
    }

    /// <summary>
    /// The rotation that carries the phone's own axes into the room's (x right, y up, z towards the
    /// viewer), the shortest turn from standing upright in portrait: what the pose view draws.
    /// </summary>
    public static Quaternion RoomRotation(Vector3 g)
    {
        var from = Vector3.Normalize(g);
        var to = -Vector3.UnitY;
        float dot = Vector3.Dot(from, to);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI); // upside down
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(dot, -1f, 1f)));
    }

    /// <summary>The orientation a phone's sensors report for a gravity reading.</summary>
    public static DeviceOrientation OrientationOf(Vector3 g)
    {
        if (MathF.Abs(g.Z) > 0.8f) return g.Z < 0 ? DeviceOrientation.FaceUp : DeviceOrientation.FaceDown;
        if (MathF.Abs(g.X) > MathF.Abs(g.Y)) return g.X < 0 ? DeviceOrientation.LandscapeLeft : DeviceOrientation.LandscapeRight;
        return g.Y < 0 ? DeviceOrientation.Portrait : DeviceOrientation.PortraitUpsideDown;
    }
}

/// <summary>The poses the device controls name; None after a tilt.</summary>
internal enum PosePreset { None, Portrait, Flat, LeftSide, RightSide, LandscapeLeft, LandscapeRight }
