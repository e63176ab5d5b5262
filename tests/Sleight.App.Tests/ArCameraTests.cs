using System.Numerics;
using Sleight.App;
using Sleight.Platform;

namespace Sleight.App.Tests;

/// <summary>A camera whose tracker says what the test wants: the sheet straight below it, or nothing.</summary>
internal sealed class ScriptedCamera : ICameraDevice
{
    public const int W = 720, H = 1280;
    public int Opens, Closes, Polls;
    public string? Notice;
    public bool Seen;
    public string? Dataset;

    public string Source => "scripted";
    public bool IsOpen { get; private set; }
    public int Width => W;
    public int Height => H;
    public Texture2D? Frame { get; } = new(W, H, new byte[W * H * 4]);
    public float FieldOfView => 64;
    public TargetPose Pose => Seen ? Below : TargetPose.Lost;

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
}
