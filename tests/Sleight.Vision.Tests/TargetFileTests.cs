/*
 * Checks the files made from the target sheet by reading them back: the PNG's size and density,
 * the PDF's page and cross-reference table, and the feature database with its XML.
 * TargetSheet.Write is given only a path, and the extension is what differs between picture and
 * document. Each test works in its own temporary folder.
 */
using System.Text;
using OpenCvSharp;

namespace Sleight.Vision.Tests;

public sealed class TargetFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sleight-target-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void The_png_is_a4_at_300_dpi()
    {
        var path = Path.Combine(_dir, "target.png");
        TargetSheet.Write(path);
        var bytes = File.ReadAllBytes(path);
        using var picture = Cv2.ImDecode(bytes, ImreadModes.Color);
        Assert.Equal((2480, 3508), (picture.Width, picture.Height));
        int at = IndexOf(bytes, "pHYs"u8);
        Assert.True(at > 0, "no density chunk");
        // After the four letters of the chunk type come the density across, the density down (four
        // bytes each, big-endian) and a unit byte, where 1 means metres. 300 dpi is 300 / 0.0254,
        // or 11811 dots per metre.
        uint perMetre = (uint)(bytes[at + 4] << 24 | bytes[at + 5] << 16 | bytes[at + 6] << 8 | bytes[at + 7]);
        Assert.Equal(11811u, perMetre);
        Assert.Equal(1, bytes[at + 12]);
    }

    [Fact]
    public void The_pdf_is_one_a4_page_whose_cross_reference_points_at_its_objects()
    {
        var path = Path.Combine(_dir, "target.pdf");
        TargetSheet.Write(path);
        var bytes = File.ReadAllBytes(path);
        // Latin-1 turns each byte into one character, so byte offsets from the file can index the
        // text.
        var text = Encoding.Latin1.GetString(bytes);
        Assert.StartsWith("%PDF-1.4", text);
        Assert.Contains("/MediaBox [0 0 595.28 841.89]", text);
        Assert.Contains("/Count 1", text);
        int xref = int.Parse(text[(text.LastIndexOf("startxref\n", StringComparison.Ordinal) + 10)..].Split('\n')[0]);
        Assert.StartsWith("xref", text[xref..]);
        var lines = text[xref..].Split('\n');
        for (int obj = 1; obj <= 5; obj++)
        {
            int offset = int.Parse(lines[2 + obj][..10]);
            Assert.StartsWith($"{obj} 0 obj", text[offset..]);
        }
    }

    [Fact]
    public void A_database_reads_back_as_written_and_a_broken_one_is_refused()
    {
        var features = TargetFeatures.OfSheet();
        string dat = Path.Combine(_dir, "d.dat"), xml = Path.Combine(_dir, "d.xml");
        features.WriteDataset(dat, xml, ["chest_sheet", "scifi_sheet"]);
        var back = TargetFeatures.ReadDatabase(dat);
        Assert.Equal(features.Points, back.Points);
        Assert.Equal((features.Width, features.Height), (back.Width, back.Height));
        using (var diff = new Mat())
        {
            // Compare marks each differing element with 255, so a count of zero means the
            // descriptors are identical.
            Cv2.Compare(features.Descriptors, back.Descriptors, diff, CmpTypes.NE);
            Assert.Equal(0, Cv2.CountNonZero(diff));
        }
        Assert.Contains("<ImageTarget name=\"scifi_sheet\" size=\"0.210 0.297\"", File.ReadAllText(xml));

        var whole = File.ReadAllBytes(dat);
        var broken = new (string Name, byte[] Bytes)[]
        {
            ("cut short", whole[..(whole.Length / 2)]),
            ("no mark", [.. "XXXX"u8, .. whole[4..]]),
            ("empty", []),
            ("the first version", [.. "QMDS"u8, 1, 0, 1, 0, 3, (byte)'a', (byte)'b', (byte)'c']),
        };
        foreach (var (name, b) in broken)
        {
            File.WriteAllBytes(dat, b);
            var ex = Record.Exception(() => TargetFeatures.ReadDatabase(dat));
            // Damage must surface as InvalidDataException; another exception, or a successful
            // read, fails and is named in the message.
            Assert.True(ex is InvalidDataException, $"{name}: {ex?.GetType().Name ?? "read"}");
        }
    }

    private static int IndexOf(byte[] hay, ReadOnlySpan<byte> needle) => hay.AsSpan().IndexOf(needle);
}
