using System.Numerics;
using Sleight.Platform;

namespace Sleight.App.Tricks.CoverFlow;

/// <summary>
/// Turns its object towards <see cref="Target"/> after all other work of the frame: smoothly (a share
/// of the remaining turn each frame, <see cref="Damping"/> per second) or at once. On the card views it
/// gives the row its cover-flow turn: the centre card faces the viewer and the others turn towards it.
/// The engine has no rigid bodies in these scenes, so there is no body rotation to freeze.
/// </summary>
public abstract class CoverFlowSmoothLookAt : Component
{
    public Transform? Target;
    public float Damping = 6f;
    public bool Smooth = true;

    public override void LateUpdate()
    {
        if (Target == null) return;
        var dir = Target.Position - Transform.Position;
        if (dir.LengthSquared() < 1e-12f) return;
        var look = LookRotation(dir);
        if (Smooth)
        {
            var now = FromEuler(Transform.LocalEulerAngles);
            float t = Math.Clamp(Time.DeltaTime * Damping, 0f, 1f);
            look = Quaternion.Slerp(now, look, t);
        }
        Transform.LocalEulerAngles = ToEuler(look);
    }

    private const float Deg = 180f / MathF.PI;

    /// <summary>The turn whose forward (+z) points along <paramref name="dir"/>, upright.</summary>
    public static Quaternion LookRotation(Vector3 dir)
    {
        float yaw = MathF.Atan2(dir.X, dir.Z);
        float pitch = -MathF.Atan2(dir.Y, MathF.Sqrt(dir.X * dir.X + dir.Z * dir.Z));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }

    private static Quaternion FromEuler(Vector3 e) => Quaternion.CreateFromYawPitchRoll(e.Y / Deg, e.X / Deg, e.Z / Deg);

    private static Vector3 ToEuler(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        float yaw = MathF.Atan2(f.X, f.Z);
        float pitch = -MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
        return new Vector3(pitch * Deg, yaw * Deg, 0);
    }
}

public sealed class Magictrick5_SmoothLookAt : CoverFlowSmoothLookAt { }

public sealed class Magictrick8_SmoothLookAt : CoverFlowSmoothLookAt { }
