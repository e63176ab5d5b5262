using System.Globalization;
using System.Text;
using OpenCvSharp;

namespace Sleight.Vision;

/// <summary>Pictures as files a printer takes at their true size: a PNG that states its density, a one-page PDF.</summary>
internal static class PrintFiles
{
    /// <summary>A PNG with a pHYs chunk, so printing it at "actual size" gives the sheet its real size.</summary>
    public static byte[] Png(Mat picture, int dpi)
    {
        Cv2.ImEncode(".png", picture, out var png);
        // The pHYs chunk goes right after IHDR (8 bytes of signature, then 25 bytes of IHDR).
        const int afterHeader = 8 + 25;
        uint perMetre = (uint)Math.Round(dpi / 0.0254);
        var chunk = new byte[21];
        WriteBig(chunk, 0, 9);
        "pHYs"u8.CopyTo(chunk.AsSpan(4));
        WriteBig(chunk, 8, perMetre);
        WriteBig(chunk, 12, perMetre);
        chunk[16] = 1; // unit: metre
        WriteBig(chunk, 17, Platform.Png.Crc32(chunk.AsSpan(4, 13)));
        var result = new byte[png.Length + chunk.Length];
        png.AsSpan(0, afterHeader).CopyTo(result);
        chunk.CopyTo(result.AsSpan(afterHeader));
        png.AsSpan(afterHeader).CopyTo(result.AsSpan(afterHeader + chunk.Length));
        return result;
    }

    /// <summary>One page of <paramref name="widthMm"/> x <paramref name="heightMm"/> filled by the picture (JPEG inside).</summary>
    public static byte[] Pdf(Mat picture, double widthMm, double heightMm)
    {
        Cv2.ImEncode(".jpg", picture, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, 95));
        string W = (widthMm / 25.4 * 72).ToString("0.##", CultureInfo.InvariantCulture);
        string H = (heightMm / 25.4 * 72).ToString("0.##", CultureInfo.InvariantCulture);
        var content = Encoding.ASCII.GetBytes($"q {W} 0 0 {H} 0 0 cm /Im0 Do Q\n");
        using var ms = new MemoryStream();
        var offsets = new List<long>();
        void Text(string s) { var b = Encoding.ASCII.GetBytes(s); ms.Write(b); }
        Text("%PDF-1.4\n");
        ms.Write([(byte)'%', 0xE2, 0xE3, 0xCF, 0xD3, (byte)'\n']); // marks the file as binary for mail and ftp
        void Obj(string body, byte[]? stream = null)
        {
            offsets.Add(ms.Position);
            Text($"{offsets.Count} 0 obj\n{body}\n");
            if (stream != null) { Text("stream\n"); ms.Write(stream); Text("\nendstream\n"); }
            Text("endobj\n");
        }
        Obj("<< /Type /Catalog /Pages 2 0 R >>");
        Obj("<< /Type /Pages /Kids [3 0 R] /Count 1 >>");
        Obj($"<< /Type /Page /Parent 2 0 R /MediaBox [0 0 {W} {H}] /Resources << /XObject << /Im0 4 0 R >> >> /Contents 5 0 R >>");
        Obj($"<< /Type /XObject /Subtype /Image /Width {picture.Width} /Height {picture.Height} /ColorSpace /DeviceRGB /BitsPerComponent 8 /Filter /DCTDecode /Length {jpeg.Length} >>", jpeg);
        Obj($"<< /Length {content.Length} >>", content);
        long xref = ms.Position;
        Text($"xref\n0 {offsets.Count + 1}\n0000000000 65535 f \n");
        foreach (var o in offsets) Text($"{o:D10} 00000 n \n");
        Text($"trailer\n<< /Size {offsets.Count + 1} /Root 1 0 R >>\nstartxref\n{xref}\n%%EOF\n");
        return ms.ToArray();
    }

    private static void WriteBig(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }
}
