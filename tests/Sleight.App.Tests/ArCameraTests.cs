using System.Numerics;
using Sleight.App;
using Sleight.Platform;
using Sleight.App.Tricks.ArBox;

namespace Sleight.App.Tests;

/// <summary>A camera whose tracker says what the test wants: the sheet straight below it, or nothing.</summary>
internal sealed class ScriptedCamera : ICameraDevice
{
    public const int W = 720, H = 1280;
    public int Opens, Closes, Polls;
    public string? Notice;
    public bool Seen;
    public string? Dataset;
    /// <summary>Where the lens looks from while the sheet is seen; straight <see cref="Below"/> unless set.</summary>
    public TargetPose? Looking;

    public string Source => "scripted";
    public bool IsOpen { get; private set; }
    public int Width => W;
    public int Height => H;
    public Texture2D? Frame { get; } = new(W, H, new byte[W * H * 4]);
    public float FieldOfView => 64;
    public TargetPose Pose => Seen ? Looking ?? Below : TargetPose.Lost;

    /// <summary>The sheet flat, 50 cm straight below the lens, its top edge at the top of the picture.</summary>
    public static TargetPose Below
    {
        get
        {
            float f = H / 2f / MathF.Tan(32 * MathF.PI / 180), d = 0.5f;
            Vector2 P(float x, float y) => new(W / 2f + f * x / d, H / 2f + f * y / d);
            return new TargetPose(true, P(-0.105f, -0.1485f), P(0.105f, -0.1485f), P(0.105f, 0.1485f), P(-0.105f, 0.1485f), Matrix4x4.Identity, new Vector3(0, 0, d));
        }
    }

    /// <summary>The sheet seen from <paramref name="eye"/> (metres on the sheet, -z above it), the lens aimed at its centre, the print's x to the right.</summary>
    public static TargetPose From(Vector3 eye)
    {
        var forward = Vector3.Normalize(-eye);
        var right = Vector3.Normalize(Vector3.UnitX - forward * forward.X);
        var down = Vector3.Cross(forward, right);
        var r = new Matrix4x4(right.X, down.X, forward.X, 0, right.Y, down.Y, forward.Y, 0, right.Z, down.Z, forward.Z, 0, 0, 0, 0, 1);
        return Below with { Rotation = r, Translation = -Vector3.Transform(eye, r) };
    }

    public bool Open() { Opens++; IsOpen = true; return true; }
    public void Close() { Closes++; IsOpen = false; }
    public bool Poll() { Polls++; return IsOpen; }
    public void Hold(PhoneHold hold) { }
    public Texture2D? TakePhoto() => Frame;
    public string? TakeFallbackNotice() { var n = Notice; Notice = null; return n; }
    public string? LoadDataset(string databasePath) { Dataset = databasePath; return null; }
}

public class ArCameraTests
{
    [Fact]
    public void The_chest_shows_only_while_the_camera_tracks_the_sheet_and_stands_where_the_sheet_is()
    {
        var camera = new ScriptedCamera();
        using var rig = new ArRig(ArBoxScenes.ChestScene, camera: camera);
        Assert.Equal(1, camera.Opens);
        var tracker = rig.Scene.FindComponent<SheetTracker>()!;
        var content = rig.Scene.Find("ImageTarget")!.GetComponent<CanvasGroup>()!;
        rig.Seconds(1f);
        Assert.False(tracker.Found);
        Assert.Equal(0f, content.Alpha);

        camera.Seen = true;
        rig.Frames(2);
        Assert.True(tracker.Found);
        Assert.Equal(1f, content.Alpha);
        Assert.Contains("target found", rig.Engine.Log.Lines);
        // The sheet is in the middle of the picture, so its centre is the screen's centre.
        var screenCentre = new Vector2(rig.Engine.Screen.Width / 2f, rig.Engine.Screen.Height / 2f);
        Assert.True(Vector2.Distance(screenCentre, tracker.Position) < 1f, $"{tracker.Position}");
        // The chest's foot is drawn through the lens: on the sheet's middle line, a little towards the performer.
        var pr = BoxProjection.For(tracker, 0.065f, ChestView.Depth, Vector2.Zero, 1, 0);
        Assert.Equal(screenCentre.X, pr.Origin.X, 1f);
        Assert.True(pr.Origin.Y < screenCentre.Y, $"{pr.Origin}");
        // Seen from straight above, what stands up off the sheet spreads away from the middle of the
        // picture as it comes nearer the lens: the lid's top lies further out than the foot.
        Assert.True(Vector2.Distance(pr.P(0, ChestView.Height, 0), screenCentre) > Vector2.Distance(pr.Origin, screenCentre));

        camera.Seen = false;
        rig.Frames(1);
        Assert.False(tracker.Found);
        Assert.Equal(0f, content.Alpha);
        Assert.Contains("target lost", rig.Engine.Log.Lines);

        camera.Notice = "Camera /dev/video0 stopped: using the virtual camera";
        rig.Frames(1);
        Assert.Contains("Camera /dev/video0 stopped: using the virtual camera", rig.Devices.Toasts);

        rig.UntilExtracted();
        rig.Frames(2);
        Assert.EndsWith(Path.Combine(ObbExtractor.DatasetFolder, "quillmoor_Boxes.dat"), camera.Dataset);

        rig.Engine.LoadSceneNow("Menu");
        Assert.Equal(1, camera.Closes);
    }

    [Fact]
    public void Through_the_lens_a_box_shows_the_faces_that_turn_towards_where_the_camera_stands()
    {
        var camera = new ScriptedCamera { Seen = true };
        using var rig = new ArRig(ArBoxScenes.ChestScene, camera: camera);
        var tracker = rig.Scene.FindComponent<SheetTracker>()!;
        float h = ChestView.Height, d = ChestView.Depth, w = ChestView.HalfWidth;
        // Top, front, back, right, left, each by a point on it and its outward normal (box units: y up, z away).
        var faces = new (Vector3 At, Vector3 Normal)[]
        {
            (new(0, h, d / 2), Vector3.UnitY), (new(0, h / 2, 0), -Vector3.UnitZ), (new(0, h / 2, d), Vector3.UnitZ),
            (new(w, h / 2, d / 2), Vector3.UnitX), (new(-w, h / 2, d / 2), -Vector3.UnitX),
        };
        float lean = 40 * MathF.PI / 180;
        var cases = new (string Hold, TargetPose? Pose, bool[] Seen)[]
        {
            ("straight above", null, [true, false, false, false, false]),
            ("from the performer's side", ScriptedCamera.From(new Vector3(0, 0.5f * MathF.Sin(lean), -0.5f * MathF.Cos(lean))), [true, true, false, false, false]),
            ("from the performer's right", ScriptedCamera.From(new Vector3(0.25f, 0.3f, -0.35f)), [true, true, false, true, false]),
            ("from across the table", ScriptedCamera.From(new Vector3(0, -0.3f, -0.35f)), [true, false, true, false, false]),
        };
        foreach (var (hold, pose, seen) in cases)
        {
            camera.Looking = pose;
            rig.Frames(2);
            Assert.True(tracker.Found, hold);
            var pr = BoxProjection.For(tracker, 0.065f, ChestView.Depth, Vector2.Zero, 1, 0);
            Assert.True(pr.ThroughLens, hold);
            for (int i = 0; i < faces.Length; i++)
                Assert.True(seen[i] == pr.Sees(faces[i].At, faces[i].Normal), $"{hold}: face {i} seen should be {seen[i]}");
            // The card turns to the lens: the way to the viewer from the box's middle points up and towards it.
            var toViewer = pr.ToViewer(new Vector3(0, h, d / 2));
            Assert.True(toViewer.Y > 0.5f, $"{hold}: {toViewer}");
        }
        // The drawn three-quarter view keeps its fixed viewer: front, top and right side.
        var drawn = new BoxProjection(Vector2.Zero, 100, 0);
        Assert.Equal([true, true, false, true, false], faces.Select(f => drawn.Sees(f.At, f.Normal)).ToArray());
    }
}
