/*
 * Walks the chunks of a RIFF byte array and turns the first usable data chunk into an AudioClip.
 * The format fields are kept in locals as the walk goes on, so a data chunk met before them is
 * skipped. Null comes back when no chunk yields samples.
 */
namespace Sleight.Platform;

/// <summary>Reads PCM WAV files (8, 16, 24 bit integer or 32 bit float; channels mixed down to mono).</summary>
public static class WavReader
{
    public static AudioClip? Read(byte[] data, string name)
    {
        if (data.Length < 44 || data[0] != 'R' || data[1] != 'I' || data[2] != 'F' || data[3] != 'F') return null;
        int pos = 12, channels = 0, rate = 0, bits = 0, format = 0;
        while (pos + 8 <= data.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(data, pos, 4);
            int size = BitConverter.ToInt32(data, pos + 4);
            int body = pos + 8;
            // A negative or overlong size is cut to the bytes left, so a truncated file still
            // yields the samples it has.
            if (size < 0 || body + size > data.Length) size = data.Length - body;
            if (id == "fmt " && size >= 16)
            {
                format = BitConverter.ToInt16(data, body);
                channels = BitConverter.ToInt16(data, body + 2);
                rate = BitConverter.ToInt32(data, body + 4);
                bits = BitConverter.ToInt16(data, body + 14);
            }
            else if (id == "data" && channels > 0 && bits > 0)
            {
                int bytesPer = bits / 8;
                if (bytesPer == 0) return null;
                // Integer division drops a trailing partial frame: 10 bytes of 16 bit stereo give
                // 2 frames.
                int frames = size / (bytesPer * channels);
                var samples = new float[frames];
                for (int f = 0; f < frames; f++)
                {
                    float sum = 0;
                    for (int c = 0; c < channels; c++)
                    {
                        int o = body + (f * channels + c) * bytesPer;
                        // Integer widths are divided by half their range; the sbyte cast carries
                        // the 24 bit sign, so bytes FF FF FF read as -1, not 16777215.
                        sum += (format, bits) switch
                        {
                            (3, 32) => BitConverter.ToSingle(data, o),
                            (_, 16) => BitConverter.ToInt16(data, o) / 32768f,
                            (_, 8) => (data[o] - 128) / 128f,
                            (_, 24) => ((data[o] | data[o + 1] << 8 | (sbyte)data[o + 2] << 16)) / 8388608f,
                            (_, 32) => BitConverter.ToInt32(data, o) / 2147483648f,
                            _ => 0,
                        };
                    }
                    samples[f] = sum / channels;
                }
                return new AudioClip(name, samples, rate);
            }
            // Chunks are padded to even length: a size of 5 moves on 6 bytes.
            pos = body + size + (size & 1);
        }
        return null;
    }
}
