using System.Diagnostics;
using OpenCvSharp;
using Sleight.Platform;

namespace Sleight.Vision;

/// <summary>What <c>--camera</c> asked for: the first webcam that opens, the virtual camera, a device, or a video file.</summary>
public readonly record struct CameraChoice(string Value)
{
    public const string Auto = "auto", Virtual = "virtual";
    public bool IsAuto => Value == Auto;
    public bool IsVirtual => Value == Virtual;
    public bool IsDevice => Value.StartsWith("/dev/video", StringComparison.Ordinal);
}

/// <summary>
/// The phone's back camera on the desktop, with its tracker: a webcam or a video file through OpenCV,
/// else the virtual table. A worker thread grabs each frame, finds the sheet in it and leaves the
/// picture in a spare buffer; <see cref="Poll"/> swaps the newest one into the frame texture without
/// waiting, so the frame loop never stalls on the camera and nothing is allocated per frame. A camera
/// that cannot be opened, or stops delivering, is replaced by the virtual one and a notice is left for
/// the app to show. In <see cref="Synchronous"/> mode (headless runs and scripts, whose time is simulated)
/// each poll grabs and tracks one frame on the calling thread instead, so a run is repeatable.
/// Closing does not wait for the worker: it finishes the frame it is on and lets the capture go on its
/// own, and an open that comes before it has gone carries on with it, so a switch from one camera trick
/// to the next waits neither for a frame nor for the tracker still being made.
/// </summary>
public sealed class CameraFeed : ICameraDevice, IDisposable
{
    /// <summary>Size of the virtual camera's picture: a phone's portrait 720p.</summary>
    public const int VirtualWidth = 720, VirtualHeight = 1280;
    /// <summary>Failed reads in a row after which a live camera counts as gone.</summary>
    private const int FailedReadsAllowed = 3;

    private readonly CameraChoice _choice;
    private readonly EngineLog _log;
    private readonly Func<TargetFeatures> _features;
    private readonly object _swap = new();
    private IFrameSource? _capture;
    private VirtualTable? _table;
    private PlanarTracker? _tracker;
    private Thread? _worker;
    // _running and _workerAlive change together under _life: a worker leaves only while the feed is closed.
    private readonly object _life = new();
    private volatile bool _running;
    private bool _workerAlive;
    private volatile bool _resetTracker;
    private string _openSource = "";
    private Picture? _spare, _ready;
    private bool _fresh;
    private TargetPose _readyPose = TargetPose.Lost;
    private int _foundFlips;
    private volatile string? _notice;
    private PhoneHold _hold = new(new System.Numerics.Vector3(0, -1, 0), false, 0);
    private readonly Mat _bgr = new(), _grey = new();
    private readonly Stopwatch _clock = new();
    private bool _reportedFound;
    private int _failedReads;

    public CameraFeed(CameraChoice choice, EngineLog log, Func<TargetFeatures> features, float fieldOfView = 0)
    {
        _choice = choice; _log = log; _features = features;
        FieldOfView = fieldOfView > 0 ? fieldOfView : PlanarTracker.DefaultFieldOfView;
        Source = choice.Value;
    }

    /// <summary>Grab and track on the polling thread, one frame per poll (headless and scripted runs).</summary>
    public bool Synchronous { get; init; }

    /// <summary>Opens a webcam or film by its name; OpenCV's capture unless a test hands in its own pictures.</summary>
    public Func<string, IFrameSource> OpenSource { get; init; } = CaptureSource.Open;

    public string Source { get; private set; }
    public bool IsOpen { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public Texture2D? Frame { get; private set; }
    public TargetPose Pose { get; private set; } = TargetPose.Lost;
    public float FieldOfView { get; }

    public bool Open()
    {
        if (IsOpen) return true;
        _reportedFound = false;
        Pose = TargetPose.Lost;
        // The tracker belongs to the thread that tracks: it starts afresh at that thread's next frame.
        _resetTracker = true;
        if (Revive()) return true;
        _broken = false;
        if (!_choice.IsVirtual && !OpenCapture())
        {
            if (!_choice.IsAuto) Notice($"Camera {_choice.Value} unavailable: using the virtual camera");
            UseVirtual();
        }
        else if (_choice.IsVirtual) UseVirtual();
        AdoptAheadBuffers();
        AllocateBuffers();
        if (Frame == null || Frame.Width != Width || Frame.Height != Height)
            Frame = new Texture2D(Width, Height, new byte[Width * Height * 4]) { Name = "camera" };
        IsOpen = true;
        _log.Info($"camera: {Source} {Width}x{Height}");
        _clock.Restart();
        if (!Synchronous)
        {
            lock (_life) { _running = true; _workerAlive = true; }
            _worker = new Thread(Work) { IsBackground = true, Name = "camera" };
            _worker.Start();
        }
        return true;
    }

    // A worker that has not yet left since the last close keeps its capture, its buffers and whatever
    // it was making: it simply goes on filming.
    private bool Revive()
    {
        lock (_life)
        {
            if (!_workerAlive) return false;
            _running = true;
        }
        lock (_swap) { _fresh = false; _foundFlips = 0; }
        Source = _openSource;
        IsOpen = true;
        _log.Info($"camera: {Source} {Width}x{Height}");
        _clock.Restart();
        return true;
    }

    private bool OpenCapture()
    {
        var candidates = _choice.IsAuto ? ["/dev/video0", "/dev/video1", "/dev/video2", "/dev/video3"] : new[] { _choice.Value };
        foreach (var c in candidates)
        {
            if (_choice.IsAuto && !File.Exists(c)) continue;
            if (!_choice.IsDevice && !_choice.IsAuto && !File.Exists(c)) { _log.Warning($"camera: no such file {c}"); return false; }
            IFrameSource? cap = null;
            try
            {
                cap = OpenSource(c);
                if (cap.Read(_bgr) && !_bgr.Empty())
                {
                    _capture = cap;
                    Source = c;
                    Width = _bgr.Width; Height = _bgr.Height;
                    return true;
                }
                _log.Warning($"camera: {c} opened but gave no picture");
            }
            catch (Exception ex) when (ex is OpenCvSharpException or FormatException or OverflowException or IOException)
            {
                _log.Warning($"camera: {c} failed: {ex.Message}");
            }
            cap?.Dispose();
        }
        return false;
    }

    private void UseVirtual()
    {
        _capture?.Dispose();
        _capture = null;
        Source = CameraChoice.Virtual;
        Width = VirtualWidth; Height = VirtualHeight;
    }

    // The table and the tracker take a few hundred milliseconds to make: the camera's own thread makes
    // them, before its first frame, so a trick's start does not wait for them, unless PrepareAhead has.
    private void Prepare()
    {
        lock (_making)
        {
            _tracker ??= new PlanarTracker(_features(), FieldOfView);
            if (_capture == null) _table ??= new VirtualTable(VirtualWidth, VirtualHeight, FieldOfView);
        }
    }

    private readonly object _making = new();
    private Task? _madeAhead;

    /// <summary>
    /// Makes the tracker, and the virtual table when that is what will film, on a worker now (while the
    /// menu is up), so that the first camera trick tracks from its first frame instead of a few hundred
    /// milliseconds later. Once; what is made is the same the camera's thread would make.
    /// </summary>
    public Task PrepareAhead()
    {
        lock (_making)
        {
            return _madeAhead ??= Task.Factory.StartNew(() =>
            {
                Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
                try
                {
                    bool virtualTable = FilmsVirtual();
                    // The virtual camera's picture buffers first: they are quick, and an early open takes them.
                    if (virtualTable)
                    {
                        var made = (new Picture(VirtualWidth, VirtualHeight), new Picture(VirtualWidth, VirtualHeight),
                            new Texture2D(VirtualWidth, VirtualHeight, new byte[VirtualWidth * VirtualHeight * 4]) { Name = "camera" });
                        lock (_buffersGate) _aheadBuffers = made;
                    }
                    lock (_making)
                    {
                        _tracker ??= new PlanarTracker(_features(), FieldOfView);
                        if (virtualTable) _table ??= new VirtualTable(VirtualWidth, VirtualHeight, FieldOfView);
                    }
                }
                // Made again, and reported, by the camera's thread if it fails here.
                catch (Exception ex) when (ex is not OutOfMemoryException) { _log.Warning($"camera: preparing the tracker: {ex.Message}"); }
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
    }

    private (Picture Spare, Picture Ready, Texture2D Frame)? _aheadBuffers;

    /// <summary>At an open that films the virtual table: the buffers made ahead, if they are ready and nothing else has been made.</summary>
    private void AdoptAheadBuffers()
    {
        if (Width != VirtualWidth || Height != VirtualHeight || _spare != null) return;
        lock (_buffersGate)
        {
            if (_aheadBuffers is not { } made) return;
            _aheadBuffers = null;
            _spare = made.Spare; _ready = made.Ready;
            Frame ??= made.Frame;
        }
    }

    // Apart from the lock the tracker is made under, which is held for a few hundred milliseconds.
    private readonly object _buffersGate = new();

    /// <summary>Whether the camera will be the virtual table: asked for, or no webcam to try.</summary>
    private bool FilmsVirtual() => _choice.IsVirtual ||
        _choice.IsAuto && !Enumerable.Range(0, 4).Any(i => File.Exists($"/dev/video{i}"));

    /// <summary>An RGBA buffer with the OpenCV header that writes into it, made once per camera size.</summary>
    private sealed class Picture(int width, int height) : IDisposable
    {
        public readonly byte[] Pixels = new byte[width * height * 4];
        public Mat? Header;
        public Mat Wrap() => Header ??= Mat.FromPixelData(height, width, MatType.CV_8UC4, Pixels);
        public void Dispose() => Header?.Dispose();
    }

    // Under _swap, or before the worker starts.
    private void AllocateBuffers()
    {
        if (_spare == null || _spare.Pixels.Length != Width * Height * 4)
        {
            _spare?.Dispose(); _ready?.Dispose();
            _spare = new Picture(Width, Height); _ready = new Picture(Width, Height);
        }
        _fresh = false;
    }

    public void Hold(PhoneHold hold) { lock (_swap) _hold = hold; }

    /// <summary>The torch, as the app switched it (through <see cref="ITorch"/>); the virtual table shows it.</summary>
    public volatile bool TorchOn;

    public string? LoadDataset(string databasePath)
    {
        try
        {
            // A trick copies its dataset afresh and loads it at every visit: a copy the same, byte for byte,
            // as the one last read is not parsed again (that is some 200 KB of features each time).
            if (_loadedDataset != null && SameBytes(databasePath, _loadedDataset)) return null;
            var bytes = File.ReadAllBytes(databasePath);
            var features = TargetFeatures.ReadDatabase(new MemoryStream(bytes, writable: false));
            _loadedDataset = bytes;
            // The copy of the dataset the tracker already knows changes nothing (and must not lose the sheet).
            if (_tracker != null && _tracker.Target.SameAs(features)) return null;
            lock (_swap) _pending = features;
            // With no worker about (only the app's thread opens one) the swap is safe here; else the worker makes it.
            bool worker;
            lock (_life) worker = _workerAlive;
            if (Synchronous || !worker) SwapTracker();
            return null;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException) { return ex.Message; }
    }

    private TargetFeatures? _pending;
    private byte[]? _loadedDataset;
    private readonly byte[] _compareChunk = new byte[16 * 1024];

    // Read through a buffer of its own, so telling an unchanged copy costs no garbage.
    private bool SameBytes(string path, byte[] known)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        if (fs.Length != known.Length) return false;
        int at = 0;
        while (at < known.Length)
        {
            int n = fs.Read(_compareChunk, 0, Math.Min(_compareChunk.Length, known.Length - at));
            if (n <= 0 || !_compareChunk.AsSpan(0, n).SequenceEqual(known.AsSpan(at, n))) return false;
            at += n;
        }
        return true;
    }

    // On the thread that tracks: a new dataset replaces the tracker between two frames.
    private void SwapTracker()
    {
        TargetFeatures? next;
        lock (_swap) { next = _pending; _pending = null; }
        if (next == null) return;
        PlanarTracker? old;
        lock (_making)
        {
            old = _tracker;
            _tracker = new PlanarTracker(next, FieldOfView);
        }
        old?.Dispose();
        if (_reportedFound) lock (_swap) _foundFlips++;
    }

    public bool Poll()
    {
        if (!IsOpen || Frame?.Pixels == null) return false;
        if (Synchronous) StepGuarded(_hold.Time);
        bool changed = false;
        int flips;
        lock (_swap)
        {
            flips = _foundFlips; _foundFlips = 0;
            if (_fresh && _ready != null)
            {
                // After a fall-back the picture has another size: a new texture, once.
                if (Frame.Pixels!.Length != _ready.Pixels.Length) Frame = new Texture2D(Width, Height, new byte[_ready.Pixels.Length]) { Name = "camera" };
                Buffer.BlockCopy(_ready.Pixels, 0, Frame.Pixels!, 0, _ready.Pixels.Length);
                Pose = _readyPose;
                _fresh = false;
                changed = true;
            }
        }
        if (changed) Frame.MarkChanged();
        // Log each flip once, in order, on the app's thread.
        for (int i = 0; i < flips; i++)
        {
            _reportedFound = !_reportedFound;
            _log.Info(_reportedFound ? "tracker: target found" : "tracker: target lost");
        }
        if (_notice != null && Source == CameraChoice.Virtual && !_loggedFallback)
        {
            _loggedFallback = true;
            _log.Info($"camera: {Source} {Width}x{Height}");
        }
        return changed;
    }

    private bool _loggedFallback;
    private bool _broken;

    /// <summary>One frame: grab (or draw), track, and leave it in the spare buffer for the next poll.</summary>
    private void Step(double time)
    {
        Prepare();
        if (_pending != null) SwapTracker();
        if (_resetTracker) { _resetTracker = false; _tracker!.Reset(); }
        if (_capture != null)
        {
            if (!_capture.Read(_bgr) || _bgr.Empty())
            {
                // A file plays in a loop; a camera that keeps failing is gone.
                if (!_choice.IsDevice && !_choice.IsAuto && _capture.Rewind() && _capture.Read(_bgr) && !_bgr.Empty()) { }
                else if (++_failedReads >= FailedReadsAllowed) { FallBack($"Camera {Source} stopped: using the virtual camera"); return; }
                else return;
            }
            _failedReads = 0;
            if (_bgr.Width != Width || _bgr.Height != Height) { FallBack($"Camera {Source} changed its picture size: using the virtual camera"); return; }
        }
        else
        {
            PhoneHold hold;
            lock (_swap) hold = _hold;
            _table!.Render(hold with { Time = Synchronous ? hold.Time : (float)_clock.Elapsed.TotalSeconds, Torch = hold.Torch || TorchOn }, _bgr);
        }
        Cv2.CvtColor(_bgr, _grey, ColorConversionCodes.BGR2GRAY);
        var pose = _tracker!.Process(_grey, time, out bool flipped);
        // The RGBA picture goes straight into the spare buffer, which then changes places with the ready one.
        var spare = _spare!;
        Cv2.CvtColor(_bgr, spare.Wrap(), ColorConversionCodes.BGR2RGBA);
        lock (_swap)
        {
            // A frame tracked before a reopen's reset belongs to the last session.
            if (_resetTracker) return;
            (_spare, _ready) = (_ready, spare);
            _readyPose = pose;
            _fresh = true;
            if (flipped) _foundFlips++;
        }
    }

    private void FallBack(string message)
    {
        _log.Warning(message);
        Notice(message);
        lock (_swap)
        {
            UseVirtual();
            AllocateBuffers();
            _tracker?.Reset();
            if (_reportedFound) _foundFlips = 1; // report the loss once
        }
    }

    private void Notice(string message) => _notice = message;

    public string? TakeFallbackNotice() => Interlocked.Exchange(ref _notice, null);

    private void Work()
    {
        var pace = Stopwatch.StartNew();
        while (true)
        {
            if (!_running && Leave()) return;
            pace.Restart();
            if (!StepGuarded(_clock.Elapsed.TotalSeconds))
            {
                lock (_life) _workerAlive = false;
                return;
            }
            // A webcam's read waits for its next frame; a file or the table is paced to 30 frames a second,
            // in short naps so that a close is seen at once.
            if (_capture == null || !_choice.IsDevice && !_choice.IsAuto)
                for (int rest = 33 - (int)pace.ElapsedMilliseconds; rest > 0 && _running; rest = 33 - (int)pace.ElapsedMilliseconds)
                    Thread.Sleep(Math.Min(rest, 4));
        }
    }

    // The worker's way out once the feed is closed: the webcam or film is let go here, off the app's
    // thread. False when an open came first and the worker goes on.
    private bool Leave()
    {
        lock (_life)
        {
            if (_running) return false;
            _workerAlive = false;
        }
        lock (_swap)
        {
            _capture?.Dispose();
            _capture = null;
        }
        return true;
    }

    // Whatever a camera or its driver throws ends up here: it must take neither the app nor the camera's
    // own thread down. False when even the virtual camera failed (nothing more will come).
    private bool StepGuarded(double time)
    {
        if (_broken) return false;
        try { Step(time); return true; }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            if (_capture != null) { FallBack($"Camera {Source} failed ({ex.Message}): using the virtual camera"); return true; }
            _log.Error($"camera: the virtual camera failed: {ex.Message}");
            _broken = true;
            return false;
        }
    }

    public Texture2D? TakePhoto()
    {
        if (!IsOpen || Frame?.Pixels == null) return null;
        return new Texture2D(Frame.Width, Frame.Height, (byte[])Frame.Pixels.Clone()) { Name = "photo" };
    }

    public void Close()
    {
        if (!IsOpen) return;
        lock (_life) _running = false;
        if (Synchronous) { _capture?.Dispose(); _capture = null; }
        _openSource = Source;
        IsOpen = false;
        Pose = TargetPose.Lost;
        if (_reportedFound) { _reportedFound = false; _log.Info("tracker: target lost"); }
        _log.Info($"camera: closed {Source}");
        Source = _choice.Value;
        _loggedFallback = false;
    }

    public void Dispose()
    {
        Close();
        _worker?.Join();
        _worker = null;
        _madeAhead?.Wait();
        lock (_buffersGate)
        {
            if (_aheadBuffers is { } unused) { unused.Spare.Dispose(); unused.Ready.Dispose(); }
            _aheadBuffers = null;
        }
        _table?.Dispose(); _tracker?.Dispose();
        _spare?.Dispose(); _ready?.Dispose();
        _bgr.Dispose(); _grey.Dispose();
    }
}

/// <summary>Where a live camera's pictures come from: a webcam or a film through OpenCV, or a test's stand-in.</summary>
public interface IFrameSource : IDisposable
{
    /// <summary>The next picture, BGR, into <paramref name="bgr"/>; false when none came.</summary>
    bool Read(Mat bgr);
    /// <summary>Back to the first picture (a film that loops); false when the source cannot.</summary>
    bool Rewind();
}

/// <summary>A webcam (V4L2) or a video file (FFMPEG) through OpenCV's capture.</summary>
public sealed class CaptureSource : IFrameSource
{
    private readonly VideoCapture _capture;

    private CaptureSource(VideoCapture capture) => _capture = capture;

    /// <summary>Opens "/dev/videoN" or a file; throws <see cref="IOException"/> when it does not open.</summary>
    public static IFrameSource Open(string name)
    {
        var cap = name.StartsWith("/dev/video", StringComparison.Ordinal)
            ? new VideoCapture(int.Parse(name.AsSpan("/dev/video".Length)), VideoCaptureAPIs.V4L2)
            : new VideoCapture(name, VideoCaptureAPIs.FFMPEG);
        if (cap.IsOpened()) return new CaptureSource(cap);
        cap.Dispose();
        throw new IOException("it does not open");
    }

    public bool Read(Mat bgr) => _capture.Read(bgr);
    public bool Rewind() => _capture.Set(VideoCaptureProperties.PosFrames, 0);
    public void Dispose() => _capture.Dispose();
}
