namespace Tessera.Platform.Services;

/// <summary>A loaded sound effect.</summary>
public sealed class AudioClip(string name, int sampleRate, float[] samples)
{
    public string Name { get; } = name;
    public int SampleRate { get; } = sampleRate;

    /// <summary>Mono samples in -1..1.</summary>
    public float[] Samples { get; } = samples;

    public double Duration => Samples.Length / (double)SampleRate;

    /// <summary>The host's handle for the loaded sound.</summary>
    public object? HostHandle { get; set; }
}

/// <summary>The audio output. Without a sound device it stays silent and never fails.</summary>
public interface IAudioService
{
    /// <summary>Whether a sound device is open.</summary>
    bool IsAvailable { get; }

    /// <summary>Plays a clip once at <paramref name="volume"/> (0..1), overlapping sounds still playing.</summary>
    void PlayOneShot(AudioClip clip, float volume);
}
