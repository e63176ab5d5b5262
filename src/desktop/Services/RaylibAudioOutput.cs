using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>
/// Sound through raylib's audio device. Each clip is uploaded once; each playing source gets its own
/// alias of it, so one clip can sound from several sources at once. Without a device nothing is made
/// and the engine stays silent.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly ConditionalWeakTable<AudioClip, SoundHolder> _clips = [];
    private readonly List<SoundHolder> _allClips = [];
    // A voice is an alias of its clip's sound, or (started part-way) a sound of its own to unload.
    private readonly Dictionary<AudioSource, (Sound Sound, bool Owned)> _voices = [];
    private readonly List<AudioSource> _scratch = [];
    private readonly EngineLog _log;

    private sealed class SoundHolder { public Sound Sound; public bool Valid; }

    private RaylibAudioOutput(EngineLog log) => _log = log;

    /// <summary>
    /// Starts opening the audio device on a worker thread (it takes tens of milliseconds, and needs
    /// nothing of the window's); <see cref="TryOpen"/> takes the result. The task gives the warning to
    /// log when there is no device, or null when it is ready.
    /// </summary>
    public static Task<string?> StartOpening() => Task.Run(OpenDevice);

    /// <summary>
    /// The audio output on the device opened by <paramref name="opening"/> (waited for here), or opened
    /// now; null (silence) when there is none, with the reason logged.
    /// </summary>
    public static RaylibAudioOutput? TryOpen(EngineLog log, Task<string?>? opening = null)
    {
        var failure = opening != null ? opening.GetAwaiter().GetResult() : OpenDevice();
        if (failure == null) return new RaylibAudioOutput(log);
        log.Warning(failure);
        return null;
    }

    private static string? OpenDevice()
    {
        try
        {
            // Set here too: this may run before the window sets it, and raylib's level is one for both.
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            QuietAlsa();
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady() ? null : "audio: no sound device; running silent";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"audio: unavailable ({ex.Message}); running silent";
        }
    }

    /// <summary>
    /// ALSA prints its configuration errors to stderr itself (thirty lines on a machine with no sound card,
    /// at every start); the app says it once in its own words instead. The handler is the library's own
    /// process-wide one, set before the audio back end opens the same library.
    /// </summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setHandler)(&IgnoreAlsaError);
        // The library stays loaded: its handler must outlive this call.
    }

    // The handler is variadic in C; the arguments after the format are left unread, which the calling
    // convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(byte* file, int line, byte* function, int error, byte* format)
    {
    }

    /// <summary>Plays a whole sound file once (the haptic tap and buzz); missing files are skipped.</summary>
    public Sound? LoadEffect(string? path)
    {
        if (path == null || !File.Exists(path)) return null;
        var s = Raylib.LoadSound(path);
        return Raylib.IsSoundValid(s) ? s : null;
    }

    public static void PlayEffect(Sound? sound)
    {
        if (sound is { } s) Raylib.PlaySound(s);
    }

    public void Play(AudioSource source)
    {
        var clip = source.Clip;
        if (clip == null || clip.Samples.Length == 0) return;
        Stop(source);
        Sound voice;
        bool owned = false;
        int offset = (int)(source.PlayTime * clip.Frequency);
        if (offset > 0 && offset < clip.Samples.Length)
        {
            // Starting part-way: a sound of its own from that sample on (rare, so made on demand).
            voice = Upload(clip.Samples.AsSpan(offset), clip.Frequency);
            if (!Raylib.IsSoundValid(voice)) return;
            owned = true;
        }
        else
        {
            var holder = Holder(clip);
            if (!holder.Valid) return;
            voice = Raylib.LoadSoundAlias(holder.Sound);
        }
        Raylib.SetSoundVolume(voice, Math.Clamp(source.Volume, 0, 1));
        Raylib.PlaySound(voice);
        _voices[source] = (voice, owned);
    }

    public void Stop(AudioSource source)
    {
        if (!_voices.Remove(source, out var voice)) return;
        Raylib.StopSound(voice.Sound);
        if (voice.Owned) Raylib.UnloadSound(voice.Sound);
        else Raylib.UnloadSoundAlias(voice.Sound);
    }

    /// <summary>Once a frame: loops restart, finished voices are released, volumes follow their sources.</summary>
    public void Update()
    {
        if (_voices.Count == 0) return;
        _scratch.Clear();
        foreach (var kv in _voices) _scratch.Add(kv.Key);
        foreach (var source in _scratch)
        {
            var voice = _voices[source].Sound;
            if (Raylib.IsSoundPlaying(voice))
            {
                Raylib.SetSoundVolume(voice, Math.Clamp(source.Volume, 0, 1));
                continue;
            }
            if (source.IsPlaying && source.Loop) { Raylib.PlaySound(voice); continue; }
            Stop(source);
        }
    }

    /// <summary>A new scene: the old one's sources are gone.</summary>
    public void StopAll()
    {
        _scratch.Clear();
        foreach (var kv in _voices) _scratch.Add(kv.Key);
        foreach (var s in _scratch) Stop(s);
    }

    private SoundHolder Holder(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var h)) return h;
        h = new SoundHolder { Sound = Upload(clip.Samples, clip.Frequency) };
        h.Valid = Raylib.IsSoundValid(h.Sound);
        if (!h.Valid) _log.Warning($"audio: clip {clip.Name} could not be loaded");
        _clips.Add(clip, h);
        _allClips.Add(h);
        return h;
    }

    private static Sound Upload(ReadOnlySpan<float> samples, int frequency)
    {
        fixed (float* p = samples)
        {
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = (uint)Math.Max(1, frequency), SampleSize = 32, Channels = 1, Data = p };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        StopAll();
        foreach (var h in _allClips) if (h.Valid) Raylib.UnloadSound(h.Sound);
        _allClips.Clear();
        Raylib.CloseAudioDevice();
    }
}
