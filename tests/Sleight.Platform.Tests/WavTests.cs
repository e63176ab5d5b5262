/*
 * Checks that WavReader decodes files built in memory, and that an AudioSource plays in step with
 * engine time. Pcm16 turns samples into bytes and passes them to Wav, which lays out the header
 * and chunks; the tests hand the result to WavReader.Read and compare samples, rate and length.
 * Input that cannot be used must give null rather than an exception.
 */
namespace Sleight.Platform.Tests;

public class WavTests
{
    /// <summary>A minimal RIFF/WAVE file with 16-bit samples (interleaved when stereo).</summary>
    internal static byte[] Pcm16(short[] samples, int channels, int rate) =>
        Wav(1, 16, channels, rate, samples.SelectMany(s => BitConverter.GetBytes(s)).ToArray());

    /// <summary>
    /// The header fields are written as given, without a check, so a test can also build nonsense
    /// such as 0 bits per sample.
    /// </summary>
    internal static byte[] Wav(int format, int bits, int channels, int rate, byte[] data, bool extraChunk = false)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8.ToArray());
        w.Write(0); // patched below
        w.Write("WAVE"u8.ToArray());
        if (extraChunk)
        {
            w.Write("LIST"u8.ToArray());
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        }
        w.Write("fmt "u8.ToArray());
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("data"u8.ToArray());
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out the first 8 bytes: four mono 16-bit samples make a 52-byte file
        // and a size of 44.
        BitConverter.GetBytes(bytes.Length - 8).CopyTo(bytes, 4);
        return bytes;
    }

    [Fact]
    public void A_mono_16_bit_file_reads_its_samples_rate_and_length()
    {
        var clip = WavReader.Read(Pcm16([0, 16384, -32768, 32767], 1, 8000), "tone");
        Assert.NotNull(clip);
        Assert.Equal("tone", clip.Name);
        Assert.Equal(8000, clip.Frequency);
        Assert.Equal([0f, 0.5f, -1f, 32767f / 32768], clip.Samples);
        Assert.Equal(4f / 8000, clip.Length, 6);
    }

    [Fact]
    public void Stereo_is_mixed_down_to_mono_and_unknown_chunks_are_skipped()
    {
        var data = new short[] { 16384, 0, -16384, -16384 }.SelectMany(s => BitConverter.GetBytes(s)).ToArray();
        var clip = WavReader.Read(Wav(1, 16, 2, 44100, data, extraChunk: true), "st");
        Assert.NotNull(clip);
        // Each pair is averaged: (0.5 + 0) / 2 = 0.25, and (-0.5 - 0.5) / 2 = -0.5.
        Assert.Equal([0.25f, -0.5f], clip.Samples);
    }

    /// <summary>
    /// 8-bit samples are unsigned around 128, so 255 gives 127/128 and 0 gives -1. The wider ones
    /// are signed and little-endian: 00 00 40 is 0x400000, half of 2^23. Format 3 holds floats,
    /// which keep their value.
    /// </summary>
    [Theory]
    [InlineData(1, 8, new byte[] { 128, 255, 0 }, new[] { 0f, 127f / 128, -1f })]
    [InlineData(1, 24, new byte[] { 0, 0, 0x40, 0, 0, 0xC0 }, new[] { 0.5f, -0.5f })]
    [InlineData(1, 32, new byte[] { 0, 0, 0, 0x40, 0, 0, 0, 0xC0 }, new[] { 0.5f, -0.5f })]
    [InlineData(3, 32, new byte[] { 0, 0, 0, 0x3F, 0, 0, 0x80, 0xBF }, new[] { 0.5f, -1f })]
    public void Other_sample_formats_are_scaled_to_minus_one_to_one(int format, int bits, byte[] data, float[] expected)
    {
        var clip = WavReader.Read(Wav(format, bits, 1, 22050, data), "f");
        Assert.NotNull(clip);
        Assert.Equal(expected, clip.Samples);
    }

    [Fact]
    public void A_truncated_data_chunk_gives_the_whole_samples_there_are()
    {
        var full = Pcm16([1000, 2000, 3000, 4000], 1, 8000);
        // Cutting 3 bytes leaves 5 of the 8 the chunk still claims: two whole samples, and an odd
        // byte to drop.
        var clip = WavReader.Read(full[..^3], "cut");
        Assert.NotNull(clip);
        Assert.Equal(2, clip.Samples.Length);
    }

    [Theory]
    [InlineData("not a wav at all, clearly not a wav at all, no no no")]
    [InlineData("")]
    public void Something_that_is_not_a_wav_file_gives_null(string text)
    {
        Assert.Null(WavReader.Read(System.Text.Encoding.ASCII.GetBytes(text), "x"));
    }

    [Fact]
    public void A_file_without_a_format_chunk_or_with_nonsense_sizes_gives_null()
    {
        // Offset 12 is where the "fmt " id stands, after "RIFF", the size and "WAVE".
        var noFmt = Pcm16([1, 2, 3, 4, 5, 6, 7, 8, 9, 10], 1, 8000);
        "junk"u8.ToArray().CopyTo(noFmt, 12);
        Assert.Null(WavReader.Read(noFmt, "x"));

        var zeroBits = Wav(1, 0, 1, 8000, new byte[32]);
        Assert.Null(WavReader.Read(zeroBits, "x"));
    }

    [Fact]
    public void An_audio_source_plays_along_engine_time_and_stops_at_the_end()
    {
        var host = new TestHost();
        var clip = new AudioClip("half second", Enumerable.Range(0, 4000).Select(i => i / 4000f).ToArray(), 8000);
        AudioSource source = null!;
        host.Load(scene => source = scene.Create("Speaker").AddComponent<AudioSource>(s => { s.Clip = clip; s.PlayOnAwake = true; }));
        host.Frame();
        Assert.True(source.IsPlaying);
        float started = source.PlayTime;
        host.Run(0.25f);
        Assert.Equal(started + 0.25f, source.PlayTime, 4);
        var buffer = new float[4];
        source.GetOutputData(buffer);
        // The clip rises from 0 to 1 over 4000 samples at 8000 Hz, so a quarter of a second in,
        // near sample 2000, it is about 0.5.
        Assert.True(buffer[^1] > 0.4f && buffer[^1] < 0.6f);
        host.Run(0.5f);
        Assert.False(source.IsPlaying);
        Assert.Contains(host.Log.Lines, l => l.Contains("audio: play half second", StringComparison.Ordinal));
    }
}
