namespace Sleight.Platform;

/// <summary>Real sound output; absent or failing devices make the engine silent, never crash it.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
}
