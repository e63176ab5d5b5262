using System.Numerics;
using OpenCvSharp;
using Sleight.Platform;

namespace Sleight.Vision;

/// <summary>
/// A short film of the printed sheet on a table as a webcam would take it: a hand that drifts and turns
/// the phone, auto-exposure that breathes, sensor noise and a little softness. It stands in for a real
/// camera in tests and for the screenshots (played through <c>--camera FILE</c>).
/// </summary>
public static class TargetVideo
{
    public static void Write(string path, int width = 720, int height = 1280, float seconds = 6, int fps = 30)
    {
        using var table = new VirtualTable(width, height, PlanarTracker.DefaultFieldOfView);
        using var writer = new VideoWriter(path, FourCC.MJPG, fps, new Size(width, height));
        if (!writer.IsOpened()) throw new IOException($"cannot write a video to {path}");
        using var frame = new Mat();
        using var noise = new Mat(height, width, MatType.CV_16SC3);
        using var wide = new Mat();
        var rng = new Random(7);
        int frames = (int)(seconds * fps);
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)fps;
            // The hand tips the phone slowly from side to side and towards the table and back.
            var g = Vector3.Normalize(new Vector3(MathF.Sin(t * 0.8f) * 0.1f, -1, MathF.Sin(t * 0.55f + 0.5f) * 0.12f));
            table.Render(new PhoneHold(g, false, t * 1.3f), frame);
            frame.ConvertTo(frame, -1, 0.92 + 0.06 * Math.Sin(t * 1.7), 0);
            Cv2.GaussianBlur(frame, frame, new Size(0, 0), 0.7);
            Cv2.Randn(noise, Scalar.All(0), Scalar.All(4 + rng.NextDouble()));
            frame.ConvertTo(wide, MatType.CV_16SC3);
            Cv2.Add(wide, noise, wide);
            wide.ConvertTo(frame, MatType.CV_8UC3);
            writer.Write(frame);
        }
    }
}
