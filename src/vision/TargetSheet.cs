using OpenCvSharp;

namespace Sleight.Vision;

/// <summary>
/// The printed target the AR tricks look for: an A4 sheet with a white margin (so the edge of the paper
/// and the table do not confuse the features) around a dense, non-repeating field of overlapping shapes,
/// strokes and words in many tones. Drawn from a fixed seed, so every size shows the same design and the
/// feature database made from one rendering matches any print.
/// </summary>
public static class TargetSheet
{
    /// <summary>The sheet's size in metres (A4 portrait).</summary>
    public const float WidthMetres = 0.210f, HeightMetres = 0.297f;
    /// <summary>The plain margin, as a fraction of the sheet's width.</summary>
    public const float Margin = 0.07f;
    private const int Seed = 1311;

    public static int HeightFor(int width) => (int)MathF.Round(width * HeightMetres / WidthMetres);

    /// <summary>The sheet in colour (BGR), <paramref name="width"/> pixels wide.</summary>
    public static Mat Render(int width) => Render(width, HeightFor(width));

    /// <summary>The sheet at an exact size (a print size rounds each side by itself).</summary>
    public static Mat Render(int width, int height)
    {
        var sheet = new Mat(height, width, MatType.CV_8UC3, Scalar.All(250));
        int m = (int)(width * Margin);
        using var field = new Mat(sheet, new Rect(m, m, width - 2 * m, height - 2 * m));
        Paint(field, width);
        // A thin frame round the field marks where to cut and gives the corners a clean outline.
        Cv2.Rectangle(sheet, new Rect(m - 2, m - 2, width - 2 * m + 4, height - 2 * m + 4), Scalar.All(40), Math.Max(1, width / 400), LineTypes.AntiAlias);
        return sheet;
    }

    private static void Paint(Mat f, int unitWidth)
    {
        var r = new Random(Seed);
        float u = unitWidth / 1000f; // shapes are laid out on a sheet 1000 units wide
        int w = f.Width, h = f.Height;
        double R(double lo, double hi) => lo + r.NextDouble() * (hi - lo);
        Point P() => new((int)R(-0.05 * w, 1.05 * w), (int)R(-0.05 * h, 1.05 * h));
        // Tones spread over the whole range of brightness, so the grey picture the tracker sees has contrast everywhere.
        Scalar Tone()
        {
            double v = R(20, 235);
            return new Scalar(Math.Clamp(v + R(-60, 60), 0, 255), Math.Clamp(v + R(-60, 60), 0, 255), Math.Clamp(v + R(-60, 60), 0, 255));
        }
        f.SetTo(new Scalar(236, 240, 244));
        // Large soft patches first, then ever smaller and sharper detail over them: features at every scale.
        for (int layer = 0; layer < 4; layer++)
        {
            double size = 150 * u / (1 + layer * 1.6);
            int count = 26 + layer * 40;
            for (int i = 0; i < count; i++)
            {
                var c = P();
                switch (r.Next(4))
                {
                    case 0:
                        Cv2.Circle(f, c, (int)R(size * 0.3, size), Tone(), -1, LineTypes.AntiAlias);
                        break;
                    case 1:
                        Cv2.Ellipse(f, c, new Size(R(size * 0.3, size), R(size * 0.15, size * 0.6)), R(0, 180), 0, 360, Tone(), -1, LineTypes.AntiAlias);
                        break;
                    default:
                        int n = r.Next(3, 7);
                        var pts = new Point[n];
                        double a0 = R(0, Math.PI * 2);
                        for (int k = 0; k < n; k++)
                        {
                            double a = a0 + k * Math.PI * 2 / n + R(-0.4, 0.4), rad = R(size * 0.4, size);
                            pts[k] = new Point(c.X + (int)(Math.Cos(a) * rad), c.Y + (int)(Math.Sin(a) * rad));
                        }
                        Cv2.FillConvexPoly(f, pts, Tone(), LineTypes.AntiAlias);
                        break;
                }
            }
        }
        for (int i = 0; i < 44; i++)
            Cv2.Line(f, P(), P(), Tone(), Math.Max(1, (int)R(2 * u, 9 * u)), LineTypes.AntiAlias);
        string[] words = ["SLEIGHT", "quillmoor", "ACE", "7", "Q", "hearts", "42", "K", "spades", "moon", "jack", "13"];
        for (int i = 0; i < 46; i++)
        {
            var font = (HersheyFonts)r.Next(0, 8);
            Cv2.PutText(f, words[r.Next(words.Length)], P(), font, R(0.8, 3.2) * u, Tone(), Math.Max(1, (int)R(1.5 * u, 5 * u)), LineTypes.AntiAlias);
        }
    }

    /// <summary>Writes the sheet for printing: a PDF when the name ends in .pdf, else a PNG at 300 dpi (2480 x 3508).</summary>
    public static void Write(string path)
    {
        // A4 at 300 dpi: 210 mm and 297 mm, each rounded to whole dots.
        using var sheet = Render((int)Math.Round(210 / 25.4 * 300), (int)Math.Round(297 / 25.4 * 300));
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        byte[] bytes = path.EndsWith(".pdf", StringComparison.OrdinalIgnoreCase) ? PrintFiles.Pdf(sheet, 210, 297) : PrintFiles.Png(sheet, 300);
        var tmp = path + ".part";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }
}
