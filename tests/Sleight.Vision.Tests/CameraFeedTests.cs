/*
 * Drives CameraFeed with film files, the virtual camera and a film source that counts its reads
 * and disposals. Most tests build a synchronous feed through Feed, then repeat one cycle: Hold
 * says how the phone is held and when, Poll takes a frame, and Frame and Pose are read afterwards.
 * The tests that leave Synchronous unset deal with a worker thread, so they wait for results up to
 * a deadline. Each test has its own folder and log, while the sheet's features are shared.
 */
using System.Numerics;
using Sleight.Platform;

namespace Sleight.Vision.Tests;

public sealed class CameraFeedTests : IDisposable
{
    /// <summary>
    /// Static and lazy because xunit makes a new instance of the class for each test: the features
    /// are worked out once, at first use.
    /// </summary>
    private static readonly Lazy<TargetFeatures> Features = new(TargetFeatures.OfSheet);
    private readonly string _dir = Directory.CreateTempSubdirectory("sleight-camera-").FullName;
    private readonly EngineLog _log = new();

    /// <summary>
    /// The tests declare their feeds with using, so a feed has been disposed before its folder is
    /// deleted here.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Synchronous lets a test expect a frame from each Poll without waiting for another thread.
    /// </summary>
    private CameraFeed Feed(string source) => new(new CameraChoice(source), _log, () => Features.Value) { Synchronous = true };

    private static PhoneHold Upright(float t) => new(new Vector3(0, -1, 0), false, t);

    [Fact]
    public void A_video_file_plays_in_a_loop_into_one_texture_and_the_sheet_is_found_on_it()
    {
        var video = Path.Combine(_dir, "sheet.avi");
        TargetVideo.Write(video, 640, 480, seconds: 1);
        using var feed = Feed(video);
        Assert.True(feed.Open());
        Assert.Contains($"camera: {video} 640x480", _log.Lines);
        var texture = feed.Frame;
        int found = 0;
        // 45 polls run past the 30 frames of the film: it starts again rather than stopping.
        for (int i = 0; i < 45; i++)
        {
            feed.Hold(Upright(i / 30f));
            Assert.True(feed.Poll());
            if (feed.Pose.Found) found++;
        }
        Assert.Same(texture, feed.Frame);
        // Up to five polls may go by without a pose, so a tracker that needs a few frames before
        // it reports still passes.
        Assert.True(found >= 40, $"found in {found} of 45 frames");
        Assert.Contains("tracker: target found", _log.Lines);
        feed.Close();
        // The last tracker line must be the loss: closing the feed may not leave the sheet
        // reported as found.
        Assert.Equal("tracker: target lost", _log.Lines.Reverse().First(l => l.StartsWith("tracker:", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("/dev/video63")]
    [InlineData("not-a-video.avi")]
    public void A_camera_that_cannot_film_gives_way_to_the_virtual_one_with_a_notice(string source)
    {
        // The device path is used as it stands; the other name becomes a file that exists but
        // cannot be decoded, so both ways of failing are covered.
        if (!source.StartsWith('/')) { source = Path.Combine(_dir, source); File.WriteAllText(source, "this is no film"); }
        using var feed = Feed(source);
        Assert.True(feed.Open());
        Assert.Equal(CameraChoice.Virtual, feed.Source);
        Assert.Contains("camera: virtual 720x1280", _log.Lines);
        Assert.Contains("virtual camera", feed.TakeFallbackNotice());
        // The notice is handed out once; taking it clears it.
        Assert.Null(feed.TakeFallbackNotice());
        feed.Hold(Upright(0));
        Assert.True(feed.Poll());
        Assert.Equal(720 * 1280 * 4, feed.Frame!.Pixels!.Length);
    }

    [Fact]
    public void The_virtual_camera_follows_the_tilt_and_the_tracker_follows_the_sheet_in_it()
    {
        using var feed = Feed(CameraChoice.Virtual);
        feed.Open();
        // Each tilt is held for six frames so the tracker can follow it. The times start again at
        // 0.5 on each call, so the sway is the same and only the tilt sets the results apart.
        Vector2 CentreAfter(Vector3 g)
        {
            for (int i = 0; i < 6; i++) { feed.Hold(new PhoneHold(Vector3.Normalize(g), false, 0.5f + i / 30f)); feed.Poll(); }
            Assert.True(feed.Pose.Found);
            return feed.Pose.Center;
        }
        var upright = CentreAfter(new Vector3(0, -1, 0));
        // Cloned because later frames may be written into the same array, and the comparison below
        // would then set it against itself.
        var pixels = (byte[])feed.Frame!.Pixels!.Clone();
        var right = CentreAfter(new Vector3(0.35f, -1, 0));
        var forward = CentreAfter(new Vector3(0, -1, 0.35f));
        Assert.NotEqual(pixels, feed.Frame.Pixels);
        // Tipping the phone moves the sheet across the picture, each way along its own axis.
        Assert.True(Vector2.Distance(upright, right) > 60, $"{upright} -> {right}");
        Assert.True(Vector2.Distance(upright, forward) > 60, $"{upright} -> {forward}");
        // The pose puts the sheet where the virtual hand holds it: 50 cm away (the sway adds a centimetre).
        float distance = CentreDistance(feed.Pose);
        Assert.InRange(distance, 0.46f, 0.55f);

        // The torch lights the middle of the table.
        double dark = MiddleBrightness(feed);
        feed.TorchOn = true;
        double lit = MiddleBrightness(feed);
        Assert.True(lit > dark * 1.25, $"torch {lit:0} against {dark:0}");
    }

    [Fact]
    public async Task A_camera_made_ready_ahead_films_and_tracks_the_same_as_one_made_ready_at_its_first_frame()
    {
        using var ahead = Feed(CameraChoice.Virtual);
        using var plain = Feed(CameraChoice.Virtual);
        // The time limit makes a preparation that hangs fail the test instead of blocking the run.
        await ahead.PrepareAhead().WaitAsync(TimeSpan.FromSeconds(30));
        // Asking again gives the same task, so the work is not started twice.
        Assert.Same(ahead.PrepareAhead(), ahead.PrepareAhead());
        ahead.Open();
        plain.Open();
        for (int i = 0; i < 4; i++)
        {
            var hold = new PhoneHold(Vector3.Normalize(new Vector3(0.1f * i, -1, 0.05f)), false, 0.5f + i / 30f);
            ahead.Hold(hold); plain.Hold(hold);
            ahead.Poll(); plain.Poll();
            Assert.Equal(plain.Frame!.Pixels, ahead.Frame!.Pixels);
            Assert.Equal(plain.Pose, ahead.Pose);
        }
        Assert.True(ahead.Pose.Found);
    }

    [Fact]
    public void A_dataset_copied_again_is_taken_as_it_now_is_even_with_its_old_size_and_time()
    {
        using var feed = Feed(CameraChoice.Virtual);
        var dat = Path.Combine(_dir, "boxes.dat");
        Features.Value.WriteDataset(dat, Path.Combine(_dir, "boxes.xml"), ["box"]);
        Assert.Null(feed.LoadDataset(dat));
        Assert.Null(feed.LoadDataset(dat));
        var written = File.GetLastWriteTimeUtc(dat);
        byte[] good = File.ReadAllBytes(dat);

        // Each case spoils the copy after a good load: the fault is found, not the good copy remembered.
        byte[] badMark = (byte[])good.Clone();
        badMark[0] = (byte)'X';
        foreach (var (spoilt, fault) in new[] { (badMark, "mark"), (good[..10], "short") })
        {
            File.WriteAllBytes(dat, spoilt);
            // The copy with the bad mark has the good one's length and now its time too, so only
            // reading the content can tell them apart.
            File.SetLastWriteTimeUtc(dat, written);
            Assert.Contains(fault, feed.LoadDataset(dat));
            File.WriteAllBytes(dat, good);
            Assert.Null(feed.LoadDataset(dat));
        }
        // Gone, it is missed: the copy read before does not stand in for it.
        File.Delete(dat);
        Assert.NotNull(feed.LoadDataset(dat));
    }

    /// <summary>
    /// Averages the three colour bytes of each pixel in the middle fifth of the picture, both ways,
    /// and skips the fourth byte. At 720x1280 that is x 288 to 431 and y 512 to 767. The hold and
    /// the time are fixed, so two calls differ only by what was changed between them, here the
    /// torch.
    /// </summary>
    private static double MiddleBrightness(CameraFeed feed)
    {
        feed.Hold(new PhoneHold(new Vector3(0, -1, 0), false, 2f));
        feed.Poll();
        var px = feed.Frame!.Pixels!;
        long sum = 0;
        int n = 0;
        for (int y = feed.Height * 2 / 5; y < feed.Height * 3 / 5; y++)
            for (int x = feed.Width * 2 / 5; x < feed.Width * 3 / 5; x++, n++)
            {
                int i = (y * feed.Width + x) * 4;
                sum += px[i] + px[i + 1] + px[i + 2];
            }
        return sum / (3.0 * n);
    }

    [Fact]
    public void On_its_own_thread_the_camera_hands_over_frames_and_the_found_sheet_until_it_is_closed()
    {
        using var feed = new CameraFeed(new CameraChoice(CameraChoice.Virtual), _log, () => Features.Value);
        feed.Open();
        var texture = feed.Frame;
        int frames = 0;
        var until = DateTime.UtcNow.AddSeconds(30);
        // Polls that bring no new frame are not counted, and the deadline ends the loop if the
        // sheet is never found.
        while (!(feed.Pose.Found && frames >= 5) && DateTime.UtcNow < until)
        {
            if (feed.Poll()) frames++;
            Thread.Sleep(5);
        }
        Assert.True(feed.Pose.Found, $"not found after {frames} frames");
        Assert.Same(texture, feed.Frame);
        Assert.Contains("tracker: target found", _log.Lines);
        feed.Close();
        Assert.False(feed.IsOpen);
        Assert.False(feed.Poll());
        Assert.Contains("camera: closed virtual", _log.Lines);
    }

    // A film that never ends, counting what the feed does with it.
    private sealed class CountedFilm : IFrameSource
    {
        /// <summary>
        /// The feed's thread changes these counts while the test reads them, hence the Interlocked
        /// and Volatile calls.
        /// </summary>
        public int Reads, Disposals;
        public bool Disposed => Volatile.Read(ref Disposals) > 0;
        public bool Read(OpenCvSharp.Mat bgr)
        {
            ObjectDisposedException.ThrowIf(Disposed, this);
            bgr.Create(480, 640, OpenCvSharp.MatType.CV_8UC3);
            bgr.SetTo(new OpenCvSharp.Scalar(90, 120, 150));
            Interlocked.Increment(ref Reads);
            return true;
        }
        public bool Rewind() => true;
        public void Dispose() => Interlocked.Increment(ref Disposals);
    }

    /// <summary>
    /// Repeats the condition until it holds, or returns false after 30 seconds. The condition may
    /// run many times, so one that calls Poll takes frames as it waits.
    /// </summary>
    private static bool Eventually(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            Thread.Sleep(2);
        }
        return false;
    }

    [Fact]
    public void A_close_lets_the_film_go_on_the_cameras_thread_and_a_quick_reopen_goes_on_filming_with_it()
    {
        var path = Path.Combine(_dir, "film.avi");
        // The text is never decoded, since OpenSource below hands out a CountedFilm for this path.
        File.WriteAllText(path, "stand-in");
        var films = new List<CountedFilm>();
        using var feed = new CameraFeed(new CameraChoice(path), _log, () => Features.Value)
        {
            OpenSource = _ => { var f = new CountedFilm(); lock (films) films.Add(f); return f; },
        };

        // Closed and opened again before the worker has seen the close: the same film, never let go.
        Assert.True(feed.Open());
        Assert.True(Eventually(() => feed.Poll()));
        var texture = feed.Frame;
        feed.Close();
        Assert.True(feed.Open());
        Assert.True(feed.IsOpen);
        Assert.Equal(path, feed.Source);
        // A frame read before the close could still satisfy Poll, so the wait below also asks for
        // a read made after this count.
        int readsAtReopen = Volatile.Read(ref films[0].Reads);
        Assert.True(Eventually(() => feed.Poll() && Volatile.Read(ref films[0].Reads) > readsAtReopen));
        Assert.Single(films);
        Assert.Equal(0, films[0].Disposals);
        Assert.Same(texture, feed.Frame);
        // The reopen is logged like a first open, although the film was kept.
        Assert.Equal(2, _log.Lines.Count(l => l == $"camera: {path} 640x480"));

        // Closed for good: the worker lets the film go by itself, once; the next open opens a new one.
        feed.Close();
        Assert.False(feed.Poll());
        // Waiting for the disposal matters: an open before it could take up the same film again,
        // as above, and no second one would be made.
        Assert.True(Eventually(() => films[0].Disposed));
        Assert.True(feed.Open());
        Assert.True(Eventually(() => feed.Poll()));
        Assert.Equal(2, films.Count);
        Assert.Equal(1, films[0].Disposals);
        // There is no wait after this, so Dispose must have let the film go by the time it
        // returns. The using then disposes the feed a second time, which must do no harm.
        feed.Dispose();
        Assert.Equal(1, films[1].Disposals);
    }

    private static float CentreDistance(TargetPose pose) => pose.Translation.Length();
}
