/*
 * Reads, checks and writes PNG data as a run of chunks, each a length, a type, a body and a CRC.
 * Decode walks the chunks, joins the IDAT bodies, inflates them, lets Unfilter rebuild the rows
 * and widens the result to RGBA. Check walks the same layout but compares checksums and only
 * counts the inflated bytes, so it accepts formats that Decode refuses. EncodeRgb goes the other
 * way, sending its chunks through WriteChunk. The one piece of shared state is CrcTable, filled
 * once and afterwards only read.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Sleight.Platform;

/// <summary>
/// The one PNG codec: the header's size, a whole-file check, pixels read into memory and RGB pixels
/// written out. The renderer only ever needs the file, but a picture that burns has to be rewritten
/// pixel by pixel, and a photo has to be saved. Straight 8-bit pictures (grey, grey and alpha, RGB,
/// RGBA, not interlaced) are read; anything else is refused with null.
/// </summary>
public static class Png
{
    public static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// Works out the CRC of each possible byte by eight shifts, folding in the reflected polynomial
    /// whenever a 1 bit falls out. For n = 128, seven shifts leave 1 and the eighth gives
    /// 0xEDB88320.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>The CRC-32 a chunk carries over its type and data.</summary>
    public static uint Crc32(ReadOnlySpan<byte> bytes) => Crc(0xFFFFFFFFu, bytes) ^ 0xFFFFFFFFu;

    /// <summary>
    /// Takes and returns the running value without the final inversion, so WriteChunk can feed the
    /// type and the data in two calls. Callers start from all ones and invert at the end.
    /// </summary>
    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// The size in the first 24 bytes of a file: the signature, then the IHDR chunk with big-endian
    /// width and height; false when they are not a PNG's or the size is out of range.
    /// </summary>
    public static bool TryReadSize(ReadOnlySpan<byte> head, out int width, out int height)
    {
        width = height = 0;
        if (head.Length < 24 || head[0] != 0x89 || head[1] != (byte)'P' || head[2] != (byte)'N' || head[3] != (byte)'G') return false;
        // Big-endian: the bytes 0, 0, 1, 44 give 256 + 44 = 300. A first byte of 128 or more makes
        // the int negative, which the range test below turns away.
        int w = head[16] << 24 | head[17] << 16 | head[18] << 8 | head[19];
        int h = head[20] << 24 | head[21] << 16 | head[22] << 8 | head[23];
        if (w <= 0 || h <= 0 || w > 16384 || h > 16384) return false;
        width = w;
        height = h;
        return true;
    }

    /// <summary>A copy of a picture's pixels as RGBA, or null when it has none that can be read.</summary>
    public static Texture2D? ReadPixels(Texture2D? picture)
    {
        if (picture == null) return null;
        // The array is cloned so that changes to the copy leave the source picture alone. Pixels
        // too short for the size are passed over in favour of the file, if there is one.
        if (picture.Pixels is { } px && px.Length >= picture.Width * picture.Height * 4)
            return new Texture2D(picture.Width, picture.Height, (byte[])px.Clone()) { Name = picture.Name };
        if (picture.FilePath == null) return null;
        try { return Decode(File.ReadAllBytes(picture.FilePath), picture.Name); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// Returns null for malformed data. The parser leans on this: a header body that is too short
    /// or a broken zlib stream surfaces as one of the exceptions caught here.
    /// </summary>
    public static Texture2D? Decode(byte[] data, string name = "")
    {
        try { return DecodeOrThrow(data, name); }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            return null;
        }
    }

    private static Texture2D? DecodeOrThrow(byte[] data, string name)
    {
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) return null;
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            // The 12 is the length, type and CRC fields around the body. It is a long so that a
            // huge length cannot overflow the sum and slip past the test.
            if (length < 0 || pos + 12L + length > data.Length) return null;
            var type = data.AsSpan(pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type.SequenceEqual("IHDR"u8))
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                byte depth = body[8], colour = body[9], interlace = body[12];
                // Zero marks a colour type that is refused, palette pictures (3) among them.
                channels = colour switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
                if (depth != 8 || channels == 0 || interlace != 0) return null;
                // The limit keeps the int sizes below in range: 8192 x 8192 x 4 is 268,435,456
                // bytes.
                if (width <= 0 || height <= 0 || width > 8192 || height > 8192) return null;
            }
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(body);
            else if (type.SequenceEqual("IEND"u8)) break;
            pos += 12 + length;
        }
        // Channels stays 0 until a header has been accepted, so this catches data with no IHDR.
        if (channels == 0) return null;

        int stride = width * channels;
        // Each row carries one filter byte before its pixels: a 2 x 2 RGB picture has a stride of
        // 6 and inflates to 14 bytes.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                // A read may return less than asked, hence the loop. Zero means the stream ended
                // before the last row was filled.
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) return null;
                read += n;
            }
        }
        var rows = Unfilter(raw, stride, height, channels);
        if (rows == null) return null;

        var rgba = new byte[width * height * 4];
        for (int i = 0, o = 0; i < width * height; i++, o += 4)
        {
            int s = i * channels;
            switch (channels)
            {
                case 1: rgba[o] = rgba[o + 1] = rgba[o + 2] = rows[s]; rgba[o + 3] = 255; break;
                case 2: rgba[o] = rgba[o + 1] = rgba[o + 2] = rows[s]; rgba[o + 3] = rows[s + 1]; break;
                case 3: rgba[o] = rows[s]; rgba[o + 1] = rows[s + 1]; rgba[o + 2] = rows[s + 2]; rgba[o + 3] = 255; break;
                default: rgba[o] = rows[s]; rgba[o + 1] = rows[s + 1]; rgba[o + 2] = rows[s + 2]; rgba[o + 3] = rows[s + 3]; break;
            }
        }
        return new Texture2D(width, height, rgba) { Name = name };
    }

    /// <summary>Undoes the per-row filters; null on a filter type PNG does not define.</summary>
    private static byte[]? Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        var outp = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            // Rows must be undone from the top, since a row's filter may refer to the finished row
            // above it.
            byte filter = raw[y * (stride + 1)];
            int src = y * (stride + 1) + 1, dst = y * stride, up = dst - stride;
            for (int x = 0; x < stride; x++)
            {
                // The neighbours to the left, above and above left come from the rebuilt output,
                // not from raw. They lie one whole pixel apart, so red is predicted from red, and
                // those outside the picture count as 0.
                int a = x >= bpp ? outp[dst + x - bpp] : 0;
                int b = y > 0 ? outp[up + x] : 0;
                int c = x >= bpp && y > 0 ? outp[up + x - bpp] : 0;
                int v = raw[src + x];
                v += filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => -1000,
                };
                // Defined filters never give a negative sum, while an unknown one gives at most
                // 255 - 1000 = -745.
                if (v < -255) return null;
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 is stored
                // as 44.
                outp[dst + x] = (byte)v;
            }
        }
        return outp;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Whether a PNG file is whole: every chunk's checksum right and its pixel data inflating to the size
    /// its header promises; its size, or false with the reason.
    /// </summary>
    public static bool Check(ReadOnlySpan<byte> data, out int width, out int height, out string fault)
    {
        width = height = 0;
        int pos = 8, depth = 0, colour = 0, interlace = 0;
        bool header = false, end = false;
        using var pixels = new MemoryStream();
        while (pos + 12 <= data.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            // Leaving the loop here keeps end false, so a chunk running past the data is reported
            // as a cut file, or as a missing header if it is the first.
            if (length > int.MaxValue || pos + 12 + (long)length > data.Length) break;
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            if (Crc32(data.Slice(pos + 4, 4 + (int)length)) != crc) { fault = "a damaged chunk"; return false; }
            if (!header)
            {
                // The exact length also guarantees that the fixed offsets up to body[12] exist.
                if (!type.SequenceEqual("IHDR"u8) || length != 13) { fault = "no picture header"; return false; }
                // Capped before the cast, so a value above int.MaxValue does not turn negative.
                width = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(body));
                height = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(body[4..]));
                depth = body[8]; colour = body[9]; interlace = body[12];
                header = true;
            }
            else if (type.SequenceEqual("IDAT"u8)) pixels.Write(body);
            else if (type.SequenceEqual("IEND"u8)) { end = true; break; }
            pos += 12 + (int)length;
        }
        if (!header) { fault = "no picture header"; return false; }
        if (!end) { fault = "the file is cut short"; return false; }
        if (width <= 0 || height <= 0) { fault = "a picture of no size"; return false; }
        // Unlike Decode, this accepts palette pictures, which store one index per pixel.
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || depth is not (1 or 2 or 4 or 8 or 16)) { fault = "an unknown pixel format"; return false; }
        // Bits are rounded up to whole bytes per row, plus the filter byte: 10 one-bit grey pixels
        // take 2 + 1 = 3 bytes. For interlaced pictures -1 means the size is not compared, only
        // that the data inflates.
        long expected = interlace == 0 ? height * (1 + ((long)width * channels * depth + 7) / 8) : -1;
        long got = Inflated(pixels, expected);
        if (got < 0 || (expected >= 0 && got != expected)) { fault = "damaged pixel data"; return false; }
        fault = "";
        return true;
    }

    /// <summary>How many bytes the pixel data inflates to (counting stops just past the expected size); -1 when it is broken.</summary>
    private static long Inflated(MemoryStream compressed, long expected)
    {
        compressed.Position = 0;
        var buffer = new byte[64 * 1024];
        long total = 0;
        try
        {
            using var z = new ZLibStream(compressed, CompressionMode.Decompress, leaveOpen: true);
            int n;
            while ((n = z.Read(buffer)) > 0)
            {
                total += n;
                // Stopping early bounds the work when the data inflates to far more than the
                // header promises; the caller sees the mismatch.
                if (expected >= 0 && total > expected) return total;
            }
        }
        catch (InvalidDataException) { return -1; }
        return total;
    }

    /// <summary>RGB pixels (rows from the top) as a plain 8-bit PNG, for the shared photo.</summary>
    public static byte[] EncodeRgb(int width, int height, byte[] rgb)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        // A longer array is accepted and its surplus ignored.
        if (rgb.Length < width * height * 3) throw new ArgumentException("fewer pixels than the picture's size", nameof(rgb));
        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 2; // colour type: RGB
        WriteChunk(output, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            // This stream must be closed before raw is read, because closing writes the last
            // compressed block and the zlib checksum. leaveOpen keeps raw usable afterwards.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                int stride = width * 3;
                for (int y = 0; y < height; y++)
                {
                    z.WriteByte(0); // no filter
                    z.Write(rgb, y * stride, stride);
                }
            }
            // GetBuffer avoids a copy but may be longer than what was written, so it is cut to
            // Length.
            WriteChunk(output, "IDAT", raw.GetBuffer().AsSpan(0, (int)raw.Length));
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>
    /// The type must have at least four ASCII characters; only the first four are written.
    /// </summary>
    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The CRC covers type and data but not the length, so it starts at head[4..] and carries
        // on over the data.
        uint crc = Crc(0xFFFFFFFFu, head[4..]);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }
}
