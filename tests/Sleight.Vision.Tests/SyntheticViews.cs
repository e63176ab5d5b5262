using System.Numerics;
using OpenCvSharp;

namespace Sleight.Vision.Tests;

/// <summary>
/// Pictures of the sheet as a camera would take them at random: any angle up to a steep one, near and
/// far, partly out of the picture, over a cluttered background, with sensor noise, blur, dim light and
/// a hand covering part of it. Each view knows where the sheet's corners truly are and how much of the
/// sheet can be seen.
/// </summary>
internal sealed class SyntheticViews : IDisposable
{
    public const float FieldOfView = 62f; // a 4:3 webcam, across its width
    private readonly Mat _sheet = TargetSheet.Render(900);
    private readonly Random _r;

    public SyntheticViews(int seed) => _r = new Random(seed);

    public sealed record View(Mat Grey, Point2f[] Corners, double Visible) : IDisposable
    {
        public double Diagonal => (Dist(Corners[0], Corners[2]) + Dist(Corners[1], Corners[3])) / 2;
        public void Dispose() => Grey.Dispose();
    }

    internal static double Dist(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    private double R(double lo, double hi) => lo + _r.NextDouble() * (hi - lo);

    /// <summary>A random view of the sheet, or (with <paramref name="withSheet"/> false) of the clutter alone.</summary>
    public View Next(int width, int height, bool withSheet = true)
    {
        using var frame = Clutter(width, height);
        var corners = new Point2f[4];
        double visible = 0;
        if (withSheet)
        {
            // A camera 25 to 70 cm away, up to 55 degrees off the sheet's normal, turned any way, aimed near the centre.
            double dist = R(0.25, 0.7), tilt = R(0, 55) * Math.PI / 180, az = R(0, Math.PI * 2);
            var aim = new Vector3((float)R(-0.08, 0.08), (float)R(-0.1, 0.1), 0);
            var eye = aim + new Vector3((float)(Math.Sin(tilt) * Math.Cos(az) * dist), (float)(Math.Sin(tilt) * Math.Sin(az) * dist), (float)(-Math.Cos(tilt) * dist));
            var rot = SheetGeometry.LookAt(eye, aim, (float)R(-Math.PI, Math.PI));
            var tr = Vector3.Transform(-eye, rot);
            SheetGeometry.Project(SheetGeometry.MetricCorners(), rot, tr, FieldOfView, width, height, corners);
            Point2f[] src = [new(0, 0), new(_sheet.Width, 0), new(_sheet.Width, _sheet.Height), new(0, _sheet.Height)];
            using var h = Cv2.GetPerspectiveTransform(src, corners);
            Cv2.WarpPerspective(_sheet, frame, h, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
            // A hand or a cup over part of the sheet, in one view out of two.
            using var seen = new Mat(height, width, MatType.CV_8UC1, Scalar.All(0));
            Cv2.FillConvexPoly(seen, corners.Select(p => new Point((int)p.X, (int)p.Y)).ToArray(), Scalar.All(255));
            if (_r.NextDouble() < 0.5)
            {
                var c = corners[_r.Next(4)];
                var m = new Point2f((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
                var at = new Point((int)(c.X + (m.X - c.X) * R(0.1, 0.6)), (int)(c.Y + (m.Y - c.Y) * R(0.1, 0.6)));
                var axes = new Size(R(0.08, 0.22) * width, R(0.1, 0.3) * height);
                double ang = R(0, 180);
                Cv2.Ellipse(frame, at, axes, ang, 0, 360, new Scalar(R(60, 140), R(90, 160), R(140, 210)), -1, LineTypes.AntiAlias);
                Cv2.Ellipse(seen, at, axes, ang, 0, 360, Scalar.All(0), -1);
            }
            double area = Math.Abs(Cv2.ContourArea(corners));
            visible = area > 0 ? Cv2.CountNonZero(seen) / area : 0;
        }
        // Dim light, blur, then sensor noise, as a cheap camera in a room gives.
        double dim = R(0.35, 1.0);
        frame.ConvertTo(frame, -1, dim, R(0, 12));
        double blur = R(0, 1.8);
        if (blur > 0.3) Cv2.GaussianBlur(frame, frame, new Size(0, 0), blur);
        var grey = new Mat();
        Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
        using (var noise = new Mat(grey.Size(), MatType.CV_16SC1))
        using (var wide = new Mat())
        {
            Cv2.Randn(noise, Scalar.All(0), Scalar.All(R(2, 9)));
            grey.ConvertTo(wide, MatType.CV_16SC1);
            Cv2.Add(wide, noise, wide);
            wide.ConvertTo(grey, MatType.CV_8UC1);
        }
        return new View(grey, corners, visible);
    }

    // A busy background of shapes, strokes and words unlike the sheet's (another seed, other sizes).
    private Mat Clutter(int w, int h)
    {
        var m = new Mat(h, w, MatType.CV_8UC3, new Scalar(R(40, 200), R(40, 200), R(40, 200)));
        Scalar Tone() => new(R(0, 255), R(0, 255), R(0, 255));
        Point P() => new((int)R(-0.1 * w, 1.1 * w), (int)R(-0.1 * h, 1.1 * h));
        for (int i = 0; i < 60; i++)
            switch (_r.Next(4))
            {
                case 0: Cv2.Circle(m, P(), (int)R(4, w * 0.15), Tone(), -1, LineTypes.AntiAlias); break;
                case 1: Cv2.Rectangle(m, new Rect(P(), new Size(R(5, w * 0.3), R(5, h * 0.3))), Tone(), -1); break;
                case 2: Cv2.Line(m, P(), P(), Tone(), (int)R(1, 8), LineTypes.AntiAlias); break;
                default: Cv2.PutText(m, "table", P(), HersheyFonts.HersheyComplex, R(0.5, 2.5), Tone(), (int)R(1, 4), LineTypes.AntiAlias); break;
            }
        return m;
    }

    public void Dispose() => _sheet.Dispose();
}
