namespace Sleight.Platform;

/// <summary>A sound held as mono float samples.</summary>
public sealed class AudioClip(string name, float[] samples, int frequency)
{
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int Frequency { get; } = frequency;
    public float Length => Frequency > 0 ? Samples.Length / (float)Frequency : 0;
}
