using System.Numerics;
using OpenCvSharp;
using Sleight.Platform;

namespace Sleight.Vision;

/// <summary>
/// The virtual camera's picture: a wooden table with the printed sheet lying on it, filmed by a phone
/// held in a hand above it. The table (with the sheet and its soft shadow) is drawn once as a flat
/// picture; each frame maps it through the lens for the phone's pose (its tilt from the accelerometer,
/// a slow sway of the hand) and lights it: the room's light, or the torch's pool when it is on.
/// </summary>
public sealed class VirtualTable : IDisposable
{
    /// <summary>Table picture: metres across and pixels per metre.</summary>
    private const float TableWidth = 1.5f, TableHeight = 1.7f, PixelsPerMetre = 1900f;
    /// <summary>How far the tilt keys may swing the view from the resting hold, in degrees.</summary>
    public const float MaxTilt = 30f;

    private readonly Mat _table, _warped = new(), _roomLight, _torchLight;
    private readonly Point2f[] _sheetPx = new Point2f[4];
    private readonly Mat _homography = new(3, 3, MatType.CV_64FC1);
    private readonly double[] _rows = new double[9];

    public VirtualTable(int width, int height, float fieldOfView)
    {
        Width = width; Height = height; FieldOfView = fieldOfView;
        _table = DrawTable();
        _roomLight = Light(width, height, torch: false);
        _torchLight = Light(width, height, torch: true);
    }

    public int Width { get; }
    public int Height { get; }
    public float FieldOfView { get; }
    /// <summary>The sheet's true corners in the last picture (for tests of the tracker on it).</summary>
    public ReadOnlySpan<Point2f> SheetCorners => _sheetPx;

    /// <summary>The camera's pose for a hold: where it looks from and how it is turned.</summary>
    public static (Matrix4x4 Rotation, Vector3 Translation) PoseFor(PhoneHold hold)
    {
        float t = hold.Time;
        // Resting hold: 50 cm from the sheet, looking down at it from the performer's side at 40 degrees from
        // straight down, as a phone is held to film something standing on the table.
        const float distance = 0.50f, lean = 40f * MathF.PI / 180;
        // The tilt away from upright portrait (what the tilt keys and the real sensor change), capped.
        var g = hold.Acceleration.LengthSquared() > 1e-6f ? Vector3.Normalize(hold.Acceleration) : new Vector3(0, -1, 0);
        float pitch = Math.Clamp(MathF.Asin(Math.Clamp(g.Z, -1, 1)) * 180 / MathF.PI, -MaxTilt, MaxTilt);
        float roll = Math.Clamp(MathF.Atan2(g.X, -g.Y) * 180 / MathF.PI, -MaxTilt, MaxTilt);
        if (g.Y > 0.2f) roll = 0; // upside down: the hand does not follow that far
        // Two slow breaths of the hand and a faint tremor: a few millimetres and a fraction of a degree.
        var sway = new Vector3(MathF.Sin(t * 0.9f) * 0.006f + MathF.Sin(t * 2.3f + 1f) * 0.002f,
            MathF.Sin(t * 0.7f + 2f) * 0.005f + MathF.Sin(t * 3.1f) * 0.0015f, MathF.Sin(t * 0.5f) * 0.008f);
        var eye = new Vector3(0, MathF.Sin(lean) * distance, -MathF.Cos(lean) * distance) + sway;
        var look = LookAtTurned(eye, pitch, roll);
        return (look, Vector3.Transform(-eye, look));
    }

    private static Matrix4x4 LookAtTurned(Vector3 eye, float pitchDegrees, float rollDegrees)
    {
        var baseLook = SheetGeometry.LookAt(eye, Vector3.Zero, 0);
        // Turning the phone turns the camera about its own axes: pitch about x (tilting the top edge away
        // looks further up the table), roll about the view axis and a little yaw with it, as a wrist does.
        var turn = Matrix4x4.CreateRotationX(-pitchDegrees * MathF.PI / 180) * Matrix4x4.CreateRotationY(rollDegrees * 0.6f * MathF.PI / 180)
            * Matrix4x4.CreateRotationZ(-rollDegrees * 0.4f * MathF.PI / 180);
        return baseLook * turn;
    }

    /// <summary>Draws the picture for a hold into <paramref name="bgr"/> (reused: allocated once at this size).</summary>
    public void Render(PhoneHold hold, Mat bgr)
    {
        var (rot, tr) = PoseFor(hold);
        SheetGeometry.Project(SheetGeometry.MetricCorners(), rot, tr, FieldOfView, Width, Height, _sheetPx);
        // Table picture pixels -> metres on the table -> the lens: H = K [r1 r2 t] S. Built straight from the
        // pose rather than from the table's corners, which may lie behind the lens when the phone tips far.
        double f = SheetGeometry.Focal(FieldOfView, Width, Height), cx = Width / 2.0, cy = Height / 2.0;
        double k = 1 / PixelsPerMetre, ox = -TableWidth / 2, oy = -TableHeight / 2;
        double[] cols = [rot.M11, rot.M21, tr.X, rot.M12, rot.M22, tr.Y, rot.M13, rot.M23, tr.Z];
        // cols holds the rows of [r1 r2 t] (camera x, y, z); K then S.
        for (int r = 0; r < 3; r++)
        {
            double a = cols[r * 3], b = cols[r * 3 + 1], c = cols[r * 3 + 2];
            _rows[r * 3] = a * k; _rows[r * 3 + 1] = b * k; _rows[r * 3 + 2] = a * ox + b * oy + c;
        }
        for (int j = 0; j < 3; j++)
        {
            double x = _rows[j], y = _rows[3 + j], z = _rows[6 + j];
            _homography.Set(0, j, f * x + cx * z);
            _homography.Set(1, j, f * y + cy * z);
            _homography.Set(2, j, z);
        }
        // Past the table's edge the wood goes on, mirrored: a tipped phone sees more table, never a void.
        Cv2.WarpPerspective(_table, _warped, _homography, new Size(Width, Height), InterpolationFlags.Linear, BorderTypes.Reflect101);
        Cv2.Multiply(_warped, hold.Torch ? _torchLight : _roomLight, bgr, 1 / 160.0);
    }

    private static Mat DrawTable()
    {
        int w = (int)(TableWidth * PixelsPerMetre), h = (int)(TableHeight * PixelsPerMetre);
        var table = new Mat(h, w, MatType.CV_8UC3, new Scalar(52, 92, 138));
        var r = new Random(1313);
        // Planks along the table's width, each its own shade, with long wavy grain lines.
        int planks = 9;
        for (int k = 0; k < planks; k++)
        {
            int y0 = k * h / planks, y1 = (k + 1) * h / planks;
            double shade = 0.85 + r.NextDouble() * 0.3;
            Cv2.Rectangle(table, new Rect(0, y0, w, y1 - y0), new Scalar(46 * shade, 86 * shade, 132 * shade), -1);
            for (int g = 0; g < 38; g++)
            {
                double y = y0 + r.NextDouble() * (y1 - y0), phase = r.NextDouble() * 6.3, amp = 2 + r.NextDouble() * 9, len = 180 + r.NextDouble() * 500;
                double dark = 0.68 + r.NextDouble() * 0.26;
                var pts = new Point[41];
                for (int s = 0; s <= 40; s++)
                {
                    double x = s / 40.0 * w;
                    pts[s] = new Point((int)x, (int)(y + Math.Sin(phase + x / len) * amp));
                }
                Cv2.Polylines(table, [pts], false, new Scalar(40 * dark, 72 * dark, 112 * dark), 1 + r.Next(3), LineTypes.AntiAlias);
            }
            Cv2.Line(table, new Point(0, y1), new Point(w, y1), new Scalar(16, 30, 48), 5, LineTypes.AntiAlias);
            Cv2.Line(table, new Point(0, y1 - 4), new Point(w, y1 - 4), new Scalar(90, 140, 190), 1, LineTypes.AntiAlias);
        }
        using (var blurred = new Mat())
        {
            Cv2.GaussianBlur(table, blurred, new Size(0, 0), 1.2);
            blurred.CopyTo(table);
        }
        // The sheet, lying in the middle, with a soft shadow where it does not quite touch the wood.
        int sw = (int)(TargetSheet.WidthMetres * PixelsPerMetre), sh = (int)(TargetSheet.HeightMetres * PixelsPerMetre);
        var at = new Rect((w - sw) / 2, (h - sh) / 2, sw, sh);
        using (var shadow = new Mat(table.Size(), MatType.CV_8UC1, Scalar.All(0)))
        {
            Cv2.Rectangle(shadow, new Rect(at.X + 6, at.Y + 10, sw, sh), Scalar.All(110), -1);
            Cv2.GaussianBlur(shadow, shadow, new Size(0, 0), 9);
            using var inv = new Mat();
            Cv2.Subtract(new Scalar(255), shadow, inv);
            using var inv3 = new Mat();
            Cv2.CvtColor(inv, inv3, ColorConversionCodes.GRAY2BGR);
            Cv2.Multiply(table, inv3, table, 1 / 255.0);
        }
        using (var sheet = TargetSheet.Render(sw))
        using (var roi = new Mat(table, at))
            sheet.CopyTo(roi);
        return table;
    }

    // Light as a gain picture (160 = as drawn): the room's lamp from the far side, darker towards the
    // phone's own shadow; the torch adds a bright, slightly cool pool in the middle of the view.
    private static Mat Light(int w, int h, bool torch)
    {
        var px = new byte[w * h * 3];
        float cx = w / 2f, cy = h * 0.48f, rr = MathF.Max(w, h) * 0.42f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float room = 150 - 34f * y / h;
                float dx = (x - cx) / rr, dy = (y - cy) / rr;
                float vignette = 1 - 0.35f * MathF.Min(1, dx * dx + dy * dy);
                float b = room * vignette, g = b, red = b;
                if (torch)
                {
                    float pool = MathF.Exp(-(dx * dx + dy * dy) * 2.2f) * 95;
                    b += pool * 1.08f; g += pool; red += pool * 0.9f;
                }
                else { red *= 1.04f; b *= 0.9f; }
                int at = (y * w + x) * 3;
                px[at] = (byte)Math.Min(255, b); px[at + 1] = (byte)Math.Min(255, g); px[at + 2] = (byte)Math.Min(255, red);
            }
        var gain = new Mat(h, w, MatType.CV_8UC3);
        System.Runtime.InteropServices.Marshal.Copy(px, 0, gain.Data, px.Length);
        return gain;
    }

    public void Dispose()
    {
        _table.Dispose(); _warped.Dispose(); _homography.Dispose(); _roomLight.Dispose(); _torchLight.Dispose();
    }
}
