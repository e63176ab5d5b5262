namespace Sleight.Platform;

/// <summary>A sound held as mono float samples.</summary>
public sealed class AudioClip(string name, float[] samples, int frequency)
{
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int Frequency { get; } = frequency;
    public float Length => Frequency > 0 ? Samples.Length / (float)Frequency : 0;
}

/// <summary>Real sound output; absent or failing devices make the engine silent, never crash it.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
}

/// <summary>
/// An audio player. Its play position advances with engine time, so whatever reads the samples at the
/// play position (a spectrum display) behaves the same with or without a sound device.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    public bool PlayOnAwake { get; set; }
    public bool IsPlaying { get; private set; }
    /// <summary>Play position in seconds.</summary>
    public float PlayTime { get; set; }
    public int PlayCount { get; private set; }

    public override void Start()
    {
        if (PlayOnAwake && !IsPlaying) Play();
    }

    public void Play()
    {
        PlayTime = 0;
        IsPlaying = Clip != null;
        if (!IsPlaying) return;
        PlayCount++;
        Log.Info($"audio: play {Clip!.Name}");
        var output = Engine.Services.Audio;
        if (output != null) Engine.SafeCall(this, "audio", () => output.Play(this));
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        var output = Engine.Services.Audio;
        if (output != null) Engine.SafeCall(this, "audio", () => output.Stop(this));
    }

    public override void Update()
    {
        if (!IsPlaying || Clip == null) return;
        PlayTime += Engine.Time.DeltaTime;
        if (PlayTime < Clip.Length) return;
        if (Loop && Clip.Length > 0) PlayTime %= Clip.Length;
        else { PlayTime = Clip.Length; IsPlaying = false; }
    }

    public override void OnDisable() => Stop();

    /// <summary>Copies the samples just before the play position (zeros where there are none).</summary>
    public void GetOutputData(float[] buffer)
    {
        Array.Clear(buffer);
        if (Clip == null || !IsPlaying) return;
        var s = Clip.Samples;
        int end = (int)(PlayTime * Clip.Frequency);
        int start = end - buffer.Length;
        if (Loop && s.Length > 0)
        {
            // Wrap once, then walk on: a modulo per sample costs more than the copy itself.
            int k = ((start % s.Length) + s.Length) % s.Length;
            for (int i = 0; i < buffer.Length; i++)
            {
                buffer[i] = s[k] * Volume;
                if (++k == s.Length) k = 0;
            }
            return;
        }
        for (int i = 0; i < buffer.Length; i++)
        {
            int k = start + i;
            if (k >= 0 && k < s.Length) buffer[i] = s[k] * Volume;
        }
    }
}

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
                int frames = size / (bytesPer * channels);
                var samples = new float[frames];
                for (int f = 0; f < frames; f++)
                {
                    float sum = 0;
                    for (int c = 0; c < channels; c++)
                    {
                        int o = body + (f * channels + c) * bytesPer;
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
            pos = body + size + (size & 1);
        }
        return null;
    }
}
