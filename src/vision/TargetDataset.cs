using System.Globalization;
using System.Text;
using OpenCvSharp;

namespace Sleight.Vision;

/// <summary>
/// The features of the target sheet as the tracker matches them: where each ORB feature sits on a
/// reference rendering of the sheet, and its descriptor. A dataset is two files: the database (".dat":
/// the mark "QMDS", version 2, then per target its name, size in metres, reference size in pixels and
/// features) and a description (".xml") naming its targets. Every target of the app is the same printed
/// sheet under the trick's own name.
/// </summary>
public sealed class TargetFeatures
{
    /// <summary>Width of the rendering the features are taken from.</summary>
    public const int ReferenceWidth = 640;
        private const ushort Version = 2;

    public TargetFeatures(int width, int height, Point2f[] points, Mat descriptors)
    {
        Width = width; Height = height; Points = points; Descriptors = descriptors;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Feature positions on the reference picture, in pixels.</summary>
    public Point2f[] Points { get; }
    /// <summary>One 32-byte ORB descriptor per row.</summary>
    public Mat Descriptors { get; }

    /// <summary>
    /// Finds the features of the sheet (this is what the dataset tool stores): from the sheet seen
    /// square on, from half as far, and from four steep angles, each mapped back onto the flat sheet.
    /// ORB copes with turns and some change of size but not with a steep view, so the views it would
    /// miss are given to it ready made.
    /// </summary>
    public static TargetFeatures OfSheet()
    {
        using var colour = TargetSheet.Render(ReferenceWidth);
        using var grey = new Mat();
        Cv2.CvtColor(colour, grey, ColorConversionCodes.BGR2GRAY);
        var points = new List<Point2f>();
        var rows = new List<Mat>();
        int w = grey.Width, h = grey.Height;
        Point2f[] flat = [new(0, 0), new(w, 0), new(w, h), new(0, h)];
        // (name, corners of the view in fractions of the sheet's size, features kept)
        var views = new (Point2f[] Corners, float Scale, int Count)[]
        {
            (flat, 1f, 900),
            (flat, 0.45f, 400),
            (Squeeze(w, h, 0), 1f, 350), (Squeeze(w, h, 1), 1f, 350), (Squeeze(w, h, 2), 1f, 350), (Squeeze(w, h, 3), 1f, 350),
        };
        using var view = new Mat();
        foreach (var (corners, scale, count) in views)
        {
            var to = corners.Select(p => new Point2f(p.X * scale, p.Y * scale)).ToArray();
            using var hm = Cv2.GetPerspectiveTransform(flat, to);
            using var back = hm.Inv();
            var size = new Size((int)Math.Ceiling(to.Max(p => p.X)), (int)Math.Ceiling(to.Max(p => p.Y)));
            Cv2.WarpPerspective(grey, view, hm, size, InterpolationFlags.Area, BorderTypes.Constant, Scalar.All(250));
            using var orb = ORB.Create(count, 1.2f, 8, 15, 0, 2, ORBScoreType.Harris, 31, 12);
            var d = new Mat();
            orb.DetectAndCompute(view, null, out var keys, d);
            if (keys.Length == 0) { d.Dispose(); continue; }
            points.AddRange(Cv2.PerspectiveTransform(keys.Select(k => k.Pt).ToArray(), back));
            rows.Add(d);
        }
        var all = new Mat();
        Cv2.VConcat(rows.ToArray(), all);
        foreach (var r in rows) r.Dispose();
        return new TargetFeatures(w, h, points.ToArray(), all);
    }

    // The sheet seen at about 55 degrees, its far edge (0 top, 1 right, 2 bottom, 3 left) shrunk.
    private static Point2f[] Squeeze(int w, int h, int side)
    {
        const float far = 0.55f, depth = 0.6f;
        float inset = (1 - far) / 2;
        Point2f[] c = side switch
        {
            0 => [new(w * inset, 0), new(w * (1 - inset), 0), new(w, h * depth), new(0, h * depth)],
            1 => [new(0, 0), new(w * depth, h * inset), new(w * depth, h * (1 - inset)), new(0, h)],
            2 => [new(0, 0), new(w, 0), new(w * (1 - inset), h * depth), new(w * inset, h * depth)],
            _ => [new(0, h * inset), new(w * depth, 0), new(w * depth, h), new(0, h * (1 - inset))],
        };
        return c;
    }

    /// <summary>The same features in the same order (a copy of the same dataset).</summary>
    public bool SameAs(TargetFeatures other)
    {
        if (Width != other.Width || Height != other.Height || !Points.AsSpan().SequenceEqual(other.Points)) return false;
        if (Descriptors.Rows != other.Descriptors.Rows) return false;
        return Cv2.Norm(Descriptors, other.Descriptors, NormTypes.Hamming) == 0;
    }

    /// <summary>Writes a dataset: the database and its description, for the given target names.</summary>
    public void WriteDataset(string datPath, string xmlPath, IReadOnlyList<string> targets)
    {
        using (var bw = new BinaryWriter(File.Create(datPath)))
        {
            bw.Write("QMDS"u8);
            bw.Write(Version);
            bw.Write((ushort)targets.Count);
            var row = new byte[32];
            foreach (var name in targets)
            {
                var nb = Encoding.UTF8.GetBytes(name);
                bw.Write((byte)nb.Length); bw.Write(nb);
                bw.Write(TargetSheet.WidthMetres); bw.Write(TargetSheet.HeightMetres);
                bw.Write((ushort)Width); bw.Write((ushort)Height);
                bw.Write(Points.Length);
                for (int i = 0; i < Points.Length; i++)
                {
                    bw.Write(Points[i].X); bw.Write(Points[i].Y);
                    System.Runtime.InteropServices.Marshal.Copy(Descriptors.Ptr(i), row, 0, 32);
                    bw.Write(row);
                }
            }
        }
        var xml = new StringBuilder();
        xml.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<QuillmoorDataset version=\"2\">\n  <Tracking>\n");
        foreach (var name in targets)
            xml.Append(CultureInfo.InvariantCulture, $"    <ImageTarget name=\"{name}\" size=\"{TargetSheet.WidthMetres:0.000} {TargetSheet.HeightMetres:0.000}\" features=\"{Points.Length}\" />\n");
        xml.Append("  </Tracking>\n</QuillmoorDataset>\n");
        File.WriteAllText(xmlPath, xml.ToString());
    }

    /// <summary>Reads the first target of a database; throws <see cref="InvalidDataException"/> on a file that is not one.</summary>
    public static TargetFeatures ReadDatabase(string datPath)
    {
        using var fs = File.OpenRead(datPath);
        return ReadDatabase(fs);
    }

    /// <summary>Reads the first target of a database from a stream, as <see cref="ReadDatabase(string)"/> does from a file.</summary>
    public static TargetFeatures ReadDatabase(Stream stream)
    {
        using var br = new BinaryReader(stream);
        try
        {
            if (!br.ReadBytes(4).AsSpan().SequenceEqual("QMDS"u8)) throw new InvalidDataException("no dataset mark");
            if (br.ReadUInt16() != Version) throw new InvalidDataException("a dataset of another version");
            if (br.ReadUInt16() == 0) throw new InvalidDataException("no target in the dataset");
            br.ReadBytes(br.ReadByte());
            br.ReadSingle(); br.ReadSingle();
            int w = br.ReadUInt16(), h = br.ReadUInt16(), n = br.ReadInt32();
            if (w == 0 || h == 0 || n < 4 || n > 100_000) throw new InvalidDataException("implausible target size or feature count");
            var points = new Point2f[n];
            var descriptors = new Mat(n, 32, MatType.CV_8UC1);
            for (int i = 0; i < n; i++)
            {
                points[i] = new Point2f(br.ReadSingle(), br.ReadSingle());
                var row = br.ReadBytes(32);
                if (row.Length < 32) throw new InvalidDataException("the database is cut short");
                System.Runtime.InteropServices.Marshal.Copy(row, 0, descriptors.Ptr(i), 32);
            }
            return new TargetFeatures(w, h, points, descriptors);
        }
        catch (EndOfStreamException) { throw new InvalidDataException("the database is cut short"); }
    }
}
