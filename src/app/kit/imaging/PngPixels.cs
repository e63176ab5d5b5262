/*
 * Makes an RGBA texture from a picture's own pixels or, when it holds none, from its file.
 * ReadPixels picks between the two and hands file bytes to Decode, which runs DecodeOrThrow and
 * turns the exceptions of malformed data into null. DecodeOrThrow walks the chunks, inflates the
 * joined image data, has Unfilter restore the rows and then widens each pixel to four bytes. No
 * state is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Sleight.Platform;

namespace Sleight.App;

/// <summary>
/// Reads a PNG's pixels into memory. The renderer only ever needs the file, but a picture that burns
/// has to be rewritten pixel by pixel, so the burn decodes its own copy. Straight 8-bit pictures
/// (grey, grey and alpha, RGB, RGBA, not interlaced) are read; anything else is refused with null.
/// </summary>
public static class PngPixels
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>A copy of a picture's pixels as RGBA, or null when it has none that can be read.</summary>
    public static Texture2D? ReadPixels(Texture2D? picture)
    {
        if (picture == null) return null;
        // The array is cloned so that repainting the result leaves the picture's own pixels as
        // they were. A buffer too short for the size falls through to the file.
        if (picture.Pixels is { } px && px.Length >= picture.Width * picture.Height * 4)
            return new Texture2D(picture.Width, picture.Height, (byte[])px.Clone()) { Name = picture.Name };
        if (picture.FilePath == null) return null;
        try { return Decode(File.ReadAllBytes(picture.FilePath), picture.Name); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public static Texture2D? Decode(byte[] data, string name = "")
    {
        // A header chunk cut short throws from the span reads and a corrupt stream from the
        // inflater, so the parser needs no check of its own for either.
        try { return DecodeOrThrow(data, name); }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            return null;
        }
    }

    private static Texture2D? DecodeOrThrow(byte[] data, string name)
    {
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) return null;
        // Zero channels also means that no header has been seen yet, which is tested after the
        // loop.
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            // The 12 bytes are length, type and CRC. Adding them as a long keeps a huge length
            // from wrapping round and passing the test.
            if (length < 0 || pos + 12L + length > data.Length) return null;
            var type = data.AsSpan(pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type.SequenceEqual("IHDR"u8))
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                byte depth = body[8], colour = body[9], interlace = body[12];
                channels = colour switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
                if (depth != 8 || channels == 0 || interlace != 0) return null;
                // With sides up to 8192, the largest buffer is 8192 * 8192 * 4 = 268,435,456
                // bytes, so the size sums below fit an int.
                if (width <= 0 || height <= 0 || width > 8192 || height > 8192) return null;
            }
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(body);
            else if (type.SequenceEqual("IEND"u8)) break;
            pos += 12 + length;
        }
        if (channels == 0) return null;

        int stride = width * channels;
        // Each row is led by its filter byte: an RGB picture 10 wide takes 31 bytes a row, 30 of
        // them samples.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            // A read may return less than asked for, so it repeats until the rows are full; data
            // that ends early gives null.
            while (read < raw.Length)
            {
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
            byte filter = raw[y * (stride + 1)];
            int src = y * (stride + 1) + 1, dst = y * stride, up = dst - stride;
            for (int x = 0; x < stride; x++)
            {
                // Left, above and above-left come from bytes already restored, so rows must run
                // from the top and bytes from the left. Neighbours outside the picture count as 0,
                // which also keeps the negative up of the first row unused.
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
                // Defined filters give 0 to 510. An unknown one gives at most 255 - 1000 = -745,
                // so this test catches it whatever the raw byte.
                if (v < -255) return null;
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 is stored
                // as 44.
                outp[dst + x] = (byte)v;
            }
        }
        return outp;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b. For 10, 20 and 12 the
        // estimate is 18, the distances are 8, 2 and 6, and b is taken.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
