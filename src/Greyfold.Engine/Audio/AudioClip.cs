namespace Greyfold.Engine;

/// <summary>
/// A mono PCM clip in memory. The audio back end uploads <see cref="Samples"/> as it is;
/// nothing here knows about devices or playback.
/// </summary>
public sealed class AudioClip : IReloadableAsset
{
    public const int DefaultSampleRate = 44100;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be positive.");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>Resource path the clip was loaded by, e.g. "SFX/Door_Open1".</summary>
    public string Name { get; }

    public int SampleRate { get; }

    public int Channels => 1;

    /// <summary>Mono samples in -1..1.</summary>
    public float[] Samples { get; private set; }

    /// <summary>Bumped when the samples are replaced (a recipe edited while the game runs); back ends upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Takes a re-rendered clip's samples in place (same rate): sources holding this clip play the new sound.</summary>
    public bool TakeContentOf(object fresh)
    {
        if (fresh is not AudioClip c || c.SampleRate != SampleRate)
            return false;
        Samples = c.Samples;
        Version++;
        return true;
    }

    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
