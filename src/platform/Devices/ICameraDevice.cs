using System.Numerics;

namespace Sleight.Platform;

/// <summary>
/// Where the tracker sees the printed sheet in the current camera frame. Corners are in frame pixels
/// (origin top left, y down), in the sheet's own order: top left, top right, bottom right, bottom left
/// of the print as it reads. <see cref="Rotation"/> and <see cref="Translation"/> take a point on the sheet
/// (metres, origin at the sheet's centre, x to the right, y down the print, z into the paper, so "up" off
/// the sheet is -z) into the camera's frame (x right, y down, z forward).
/// </summary>
public readonly record struct TargetPose(
    bool Found, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector2 BottomLeft,
    Matrix4x4 Rotation, Vector3 Translation)
{
    public static readonly TargetPose Lost = new(false, default, default, default, default, Matrix4x4.Identity, default);

    public Vector2 Center => (TopLeft + TopRight + BottomRight + BottomLeft) * 0.25f;

    /// <summary>A point of the sheet given in fractions (0..1 from its top-left corner), in frame pixels.</summary>
    public Vector2 At(float u, float v)
    {
        // Bilinear is close enough inside one sheet for placing flat things; depth is in the pose.
        var top = Vector2.Lerp(TopLeft, TopRight, u);
        var bottom = Vector2.Lerp(BottomLeft, BottomRight, u);
        return Vector2.Lerp(top, bottom, v);
    }
}

/// <summary>How the phone is held, for a camera that has to make its picture up (the virtual one); the torch lights its table.</summary>
public readonly record struct PhoneHold(Vector3 Acceleration, bool Torch, float Time);

/// <summary>
/// The back camera with its image-target tracker. Frames are grabbed and tracked on the device's own
/// worker; <see cref="Poll"/> hands the newest one to the frame loop without waiting, into the same
/// <see cref="Frame"/> texture every time. A camera that fails falls back to the virtual one by itself
/// and says so through <see cref="TakeFallbackNotice"/>.
/// </summary>
public interface ICameraDevice
{
    /// <summary>What is filming: "virtual", "/dev/video0", a file name.</summary>
    string Source { get; }
    bool IsOpen { get; }
    int Width { get; }
    int Height { get; }
    /// <summary>The newest frame taken by <see cref="Poll"/>, RGBA at the camera's resolution; null while closed.</summary>
    Texture2D? Frame { get; }
    /// <summary>The tracker's view of the sheet in <see cref="Frame"/>.</summary>
    TargetPose Pose { get; }
    /// <summary>Field of view of the lens across the picture's long side, in degrees, for drawing in its perspective.</summary>
    float FieldOfView { get; }

    /// <summary>Opens the camera (true when it films); the log gets one "camera: SOURCE WxH" line.</summary>
    bool Open();
    void Close();
    /// <summary>Takes the newest frame if one came since the last call; true when <see cref="Frame"/> changed.</summary>
    bool Poll();
    /// <summary>How the phone is held now; only the virtual camera looks at it.</summary>
    void Hold(PhoneHold hold);
    /// <summary>A copy of the current frame at full resolution (RGBA rows, top row first); null while closed.</summary>
    Texture2D? TakePhoto();
    /// <summary>The message of a camera failure that was turned into the virtual camera, once; else null.</summary>
    string? TakeFallbackNotice();
    /// <summary>Tracks the target of this dataset database from now on; null when it did, else why not (the old one stays).</summary>
    string? LoadDataset(string databasePath);
}
