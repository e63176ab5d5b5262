using System.Numerics;
using OpenCvSharp;
using Sleight.App;
using Sleight.Platform;
using Sleight.Vision;
using Sleight.App.Tricks.ArBox;

namespace Sleight.Desktop.Tests;

/// <summary>A webcam that is pulled out in the middle of a trick: the trick goes on with the virtual camera.</summary>
public sealed class CameraFallbackTests : IDisposable
{
    private const float Step = 1f / 60f;
    private readonly string _dir = Directory.CreateTempSubdirectory("sleight-camfail-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>A webcam filming the sheet (the virtual table's pictures) that breaks after a number of frames.</summary>
    private sealed class BreakingWebcam(int goodFrames, bool throws) : IFrameSource
    {
        private readonly VirtualTable _table = new(CameraFeed.VirtualWidth, CameraFeed.VirtualHeight, PlanarTracker.DefaultFieldOfView);
        public int Reads;

        public bool Read(Mat bgr)
        {
            if (++Reads > goodFrames)
            {
                if (throws) throw new InvalidOperationException("VIDIOC_DQBUF: No such device");
                return false;
            }
            _table.Render(new PhoneHold(new Vector3(0, -1, 0), false, Reads / 30f), bgr);
            return true;
        }

        public bool Rewind() => false;
        public void Dispose() => _table.Dispose();
    }

    [Theory]
    [InlineData(false, "Camera /dev/video9 stopped: using the virtual camera")]
    [InlineData(true, "Camera /dev/video9 failed (VIDIOC_DQBUF: No such device): using the virtual camera")]
    public void The_chest_goes_on_on_the_virtual_camera_with_a_toast(bool throws, string toast)
    {
        var log = new EngineLog();
        var webcam = new BreakingWebcam(goodFrames: 40, throws);
        using var feed = new CameraFeed(new CameraChoice("/dev/video9"), log, TargetFeatures.OfSheet)
        {
            Synchronous = true,
            OpenSource = name => name == "/dev/video9" ? webcam : throw new IOException("no such camera"),
        };
        var engine = new Engine(new EngineOptions { Dpi = 420, Log = log });
        engine.Services.Camera = feed;
        SleightApp.Install(engine, new AppOptions { AssetsDir = DataPaths.FindAssets(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("assets"), DataDir = _dir });
        var input = new InputFrame();
        var graphics = new NullGraphics();
        void Frames(int n) { for (int i = 0; i < n; i++) engine.Frame(Step, input, graphics); }

        engine.LoadSceneNow("MagicTrick11pro");
        Frames(30);
        Assert.Contains("camera: /dev/video9 720x1280", log.Lines);
        Assert.Contains("tracker: target found", log.Lines);
        var tracker = engine.ActiveScene!.FindComponent<SheetTracker>()!;
        Assert.True(tracker.Found);
        int foundBefore = log.Lines.Count(l => l == "tracker: target found");

        // The webcam goes: the frame after its last good one, the virtual camera takes over.
        Frames(20);
        Assert.Contains(toast, engine.Services.Recorder.Toasts);
        Assert.Equal(CameraChoice.Virtual, feed.Source);
        Assert.Contains("camera: virtual 720x1280", log.Lines);
        Assert.Contains("tracker: target lost", log.Lines);
        Assert.DoesNotContain(log.Lines, l => l.Contains("Exception", StringComparison.Ordinal));

        // Not frozen: the picture keeps changing, the sheet is found again on the virtual table and the
        // chest still opens on it.
        long version = feed.Frame!.Version;
        Frames(30);
        Assert.True(feed.Frame!.Version >= version + 30, $"{feed.Frame.Version} after {version}");
        Assert.True(tracker.Found);
        Assert.True(log.Lines.Count(l => l == "tracker: target found") > foundBefore);
        Assert.Equal("MagicTrick11pro", engine.ActiveScene!.Name);
        Assert.Equal(1, engine.Services.Recorder.Toasts.Count(t => t == toast));

        engine.LoadSceneNow("Menu");
        Assert.False(feed.IsOpen);
    }
}
