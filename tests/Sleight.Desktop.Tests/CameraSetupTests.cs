using OpenCvSharp;
using Sleight.Platform;

namespace Sleight.Desktop.Tests;

public sealed class CameraSetupTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sleight-calib-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_calibration_gives_the_lens_field_of_view_and_a_broken_one_the_default_lens()
    {
        var good = Path.Combine(_dir, "webcam.yml");
        using (var fs = new FileStorage(good, FileStorage.Modes.Write))
        using (var k = Mat.FromPixelData(3, 3, MatType.CV_64FC1, new double[] { 554.3, 0, 320, 0, 554.3, 240, 0, 0, 1 }))
        {
            fs.Write("image_width", 640);
            fs.Write("image_height", 480);
            fs.Write("camera_matrix", k);
        }
        var log = new EngineLog();
        // 2 atan(320 / 554.3) = 60 degrees across the width.
        Assert.Equal(60f, CameraSetup.FieldOfViewFrom(good, log), 0.1f);

        var broken = Path.Combine(_dir, "broken.yml");
        File.WriteAllText(broken, "%YAML:1.0\nimage_width: 640\n");
        Assert.Equal(0f, CameraSetup.FieldOfViewFrom(broken, log));
        Assert.Contains(log.Lines, l => l.Contains("not read", StringComparison.Ordinal) && l.Contains("default lens", StringComparison.Ordinal));
    }
}
