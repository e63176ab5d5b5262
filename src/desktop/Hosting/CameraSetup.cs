using OpenCvSharp;
using Sleight.Platform;
using Sleight.Vision;

namespace Sleight.Desktop;

/// <summary>The torch as the app switches it, passed on to the camera too, so the virtual table lights up.</summary>
internal sealed class CameraTorch(ITorch inner, CameraFeed camera) : ITorch
{
    public bool SetTorch(bool on)
    {
        camera.TorchOn = on;
        return inner.SetTorch(on);
    }
}

/// <summary>The back camera for a run: the source asked for, the lens, and the sheet's features to start from.</summary>
internal static class CameraSetup
{
    /// <summary>The camera, or null when OpenCV's native library cannot be loaded (the tricks then draw their table).</summary>
    public static CameraFeed? Create(HostOptions options, EngineLog log, string? assetsDir)
    {
        try { return Make(options, log, assetsDir); }
        catch (Exception ex) when (ex is TypeInitializationException or DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            // Mostly a machine without the libraries OpenCV links (setup.sh installs them).
            log.Warning($"camera: OpenCV is not available ({(ex.InnerException ?? ex).Message}); the camera tricks draw their own table");
            return null;
        }
    }

    private static CameraFeed Make(HostOptions options, EngineLog log, string? assetsDir)
    {
        // Touches the native library now, so a missing one is found here and not in the middle of a trick.
        _ = Cv2.GetVersionString();
        // Headless runs keep time by the script, so "auto" means the virtual camera there: a webcam would
        // make a run depend on the machine it runs on.
        var choice = options.Headless && options.Camera == CameraChoice.Auto ? CameraChoice.Virtual : options.Camera;
        float fov = options.Calibration != null ? FieldOfViewFrom(options.Calibration, log) : 0;
        // A headless benchmark measures the app's thread as the window runs it: the camera on its own thread.
        bool synchronous = options.Headless && options.BenchScene == null;
        return new CameraFeed(new CameraChoice(choice), log, () => PackagedFeatures(assetsDir, log), fov) { Synchronous = synchronous };
    }

    /// <summary>The features of the packaged dataset; the sheet's own when it cannot be read (the tricks load their copy later).</summary>
    internal static TargetFeatures PackagedFeatures(string? assetsDir, EngineLog log)
    {
        var dat = assetsDir == null ? null : Path.Combine(assetsDir, "StreamingAssets", "SheetTracker", "quillmoor_Boxes.dat");
        if (dat != null && File.Exists(dat))
        {
            try { return TargetFeatures.ReadDatabase(dat); }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                log.Warning($"tracker: packaged dataset not read ({ex.Message}); using the sheet's own features");
            }
        }
        return TargetFeatures.OfSheet();
    }

    /// <summary>The field of view of an OpenCV calibration across the long side: 2 atan(side / 2 f). 0 (the default lens) when unreadable.</summary>
    internal static float FieldOfViewFrom(string path, EngineLog log)
    {
        try
        {
            using var fs = new FileStorage(path, FileStorage.Modes.Read);
            using var k = fs["camera_matrix"]?.ReadMat();
            int w = fs["image_width"]?.ReadInt() ?? 0, h = fs["image_height"]?.ReadInt() ?? 0;
            if (k == null || k.Empty() || k.Rows != 3 || k.Cols != 3 || w <= 0 || h <= 0) throw new InvalidDataException("no camera_matrix (3x3), image_width and image_height");
            double f = w >= h ? k.Get<double>(0, 0) : k.Get<double>(1, 1);
            if (!(f > 0)) throw new InvalidDataException("a focal length that is not positive");
            float fov = (float)(2 * Math.Atan(Math.Max(w, h) / 2.0 / f) * 180 / Math.PI);
            log.Info($"camera: calibration {Path.GetFileName(path)}, field of view {fov:0.0} degrees");
            return fov;
        }
        catch (Exception ex) when (ex is OpenCvSharpException or InvalidDataException or IOException)
        {
            log.Warning($"camera: calibration {path} not read ({ex.Message}); using the default lens");
            return 0;
        }
    }
}
