using Sleight.Platform;

namespace Sleight.App.Frame;

/// <summary>
/// Opens a picture file from the gallery as a texture. The screen decodes the file when it first draws
/// it, too late to tell the performer anything, so the file is checked here first: a PNG must be whole
/// (every chunk's checksum right and its pixel data inflating to the size its header promises), a JPEG
/// must have its frame header and its end marker, and neither may be larger than the given size.
/// </summary>
public static class PictureFile
{
    /// <summary>Files larger than this are not pictures a phone's gallery hands over.</summary>
    public const long MaxBytes = 128L * 1024 * 1024;

    /// <summary>The texture of the file at <paramref name="path"/>, or null with the reason in <paramref name="fault"/>.</summary>
    public static Texture2D? Load(string path, int maxSize, out string fault)
    {
        byte[] data;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { fault = "no such file"; return null; }
            if (info.Length > MaxBytes) { fault = "the file is too large"; return null; }
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            fault = ex.Message;
            return null;
        }
        if (!Measure(data, out int w, out int h, out fault)) return null;
        if (w > maxSize || h > maxSize)
        {
            fault = $"{w} x {h} pixels is larger than {maxSize} on a side";
            return null;
        }
        return new Texture2D(Path.GetFullPath(path), w, h) { Name = Path.GetFileName(path) };
    }

    /// <summary>The size of a whole PNG or JPEG picture; false with the reason otherwise.</summary>
    public static bool Measure(ReadOnlySpan<byte> data, out int width, out int height, out string fault)
    {
        width = height = 0;
        if (data.Length >= 8 && data[..8].SequenceEqual(Png.Signature)) return Png.Check(data, out width, out height, out fault);
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return MeasureJpeg(data, out width, out height, out fault);
        fault = "not a PNG or JPEG picture";
        return false;
    }

    private static bool MeasureJpeg(ReadOnlySpan<byte> data, out int width, out int height, out string fault)
    {
        width = height = 0;
        int pos = 2;
        while (pos + 4 <= data.Length)
        {
            if (data[pos] != 0xFF) { fault = "damaged picture data"; return false; }
            byte marker = data[pos + 1];
            if (marker == 0xFF) { pos++; continue; }
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7)) { pos += 2; continue; }
            if (marker == 0xD9) break;
            int length = data[pos + 2] << 8 | data[pos + 3];
            if (length < 2 || pos + 2 + length > data.Length) break;
            bool frame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (frame && length >= 7)
            {
                height = data[pos + 5] << 8 | data[pos + 6];
                width = data[pos + 7] << 8 | data[pos + 8];
            }
            if (marker == 0xDA) break; // the compressed picture follows; its end marker closes the file
            pos += 2 + length;
        }
        if (width <= 0 || height <= 0) { fault = "no picture header"; return false; }
        // A whole JPEG ends with its end marker (some cameras add a little after it).
        int from = Math.Max(0, data.Length - 4096);
        if (data[from..].IndexOf([(byte)0xFF, (byte)0xD9]) < 0) { fault = "the file is cut short"; return false; }
        fault = "";
        return true;
    }
}
