namespace Sleight.Platform;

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
