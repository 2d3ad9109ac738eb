using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Greyfold.Engine;

/// <summary>
/// Rendered sounds kept between starts and shared within one: the samples go to a file in the cache folder keyed
/// by the recipe's bytes and the build of the synthesizer (any change to either renders again), and a clip already
/// rendered in this process is handed out again while anyone still holds it. A missing, damaged or unwritable
/// file only means rendering; the damaged file is replaced.
/// </summary>
public sealed class SoundCache
{
    // "GFS1": the file format; the synthesizer's build is part of the name.
    private const int Magic = 0x31534647;
    private const int HeaderBytes = 12;

    private static readonly string SynthBuild = typeof(SoundSynth).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..12];

    private readonly CacheFiles files = new();
    private readonly ConcurrentDictionary<string, WeakReference<AudioClip>> live = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Lazy<AudioClip>> making = new(StringComparer.Ordinal);
    private int rendered;
    private int fileHits;
    private int shared;

    /// <param name="directory">The folder of rendered files; null keeps clips in memory only.</param>
    public SoundCache(string? directory)
    {
        if (directory is not null)
            ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        Directory = directory;
    }

    public string? Directory { get; }

    /// <summary>Loads that had to synthesize.</summary>
    public int RenderedCount => rendered;

    /// <summary>Loads read from a rendered file.</summary>
    public int FileHitCount => fileHits;

    /// <summary>Loads given a clip this process had already made.</summary>
    public int SharedCount => shared;

    /// <summary>A cache in the user's cache folder (see <see cref="CacheFiles.DefaultFolder(string)"/>).</summary>
    public static SoundCache CreateDefault() => new(CacheFiles.DefaultFolder("sound"));

    /// <summary>
    /// The sound at <paramref name="path"/> under <paramref name="contentRoot"/> (see <see cref="SoundLibrary.Load"/>):
    /// null when there is no such file; a broken recipe throws <see cref="SoundFormatException"/>.
    /// </summary>
    public AudioClip? Load(string contentRoot, string path)
    {
        var file = SoundLibrary.FileFor(contentRoot, path);
        if (file is null || !File.Exists(file))
            return null;
        var recipe = File.ReadAllBytes(file);
        var key = Convert.ToHexStringLower(SHA256.HashData(recipe))[..32];
        var liveKey = key + "|" + path;
        if (Live(liveKey) is { } held)
        {
            Interlocked.Increment(ref shared);
            return held;
        }
        // One making per sound: a second caller (the game while a prefetch renders) waits for the first, and one
        // that comes as the first finishes finds its clip.
        var mine = new Lazy<AudioClip>(() =>
        {
            if (Live(liveKey) is { } kept)
            {
                Interlocked.Increment(ref shared);
                return kept;
            }
            var clip = Make(path, file, recipe, key);
            live[liveKey] = new WeakReference<AudioClip>(clip);
            return clip;
        });
        var made = making.GetOrAdd(liveKey, mine);
        if (!ReferenceEquals(made, mine))
            Interlocked.Increment(ref shared);
        try
        {
            return made.Value;
        }
        finally
        {
            making.TryRemove(KeyValuePair.Create(liveKey, made));
        }
    }

    private AudioClip? Live(string liveKey) => live.TryGetValue(liveKey, out var held) && held.TryGetTarget(out var clip) ? clip : null;

    private AudioClip Make(string path, string file, byte[] recipe, string key)
    {
        var cachePath = Directory is null ? null : Path.Combine(Directory, $"{key}_{SynthBuild}.pcm");
        if (cachePath is not null && Read(cachePath, path) is { } read)
        {
            Interlocked.Increment(ref fileHits);
            return read;
        }
        var clip = SoundLibrary.Render(path, file, recipe);
        Interlocked.Increment(ref rendered);
        if (cachePath is not null)
            files.WriteLater(cachePath, () => Encode(clip));
        return clip;
    }

    /// <summary>Waits until the files rendered so far are written; false when the time ran out first.</summary>
    public bool Flush(TimeSpan? timeout = null) => files.Flush(timeout);

    internal static byte[] Encode(AudioClip clip)
    {
        var bytes = new byte[HeaderBytes + clip.Samples.Length * sizeof(float)];
        var header = MemoryMarshal.Cast<byte, int>(bytes.AsSpan(0, HeaderBytes));
        header[0] = Magic;
        header[1] = clip.SampleRate;
        header[2] = clip.Samples.Length;
        MemoryMarshal.AsBytes(clip.Samples.AsSpan()).CopyTo(bytes.AsSpan(HeaderBytes));
        return bytes;
    }

    /// <summary>The clip in a rendered file, or null when the file is missing or is not one whole clip.</summary>
    internal static AudioClip? Read(string cachePath, string name)
    {
        if (CacheFiles.TryRead(cachePath) is not { Length: >= HeaderBytes } bytes)
            return null;
        var header = MemoryMarshal.Cast<byte, int>(bytes.AsSpan(0, HeaderBytes));
        if (header[0] != Magic || header[1] <= 0 || header[2] < 0 || (long)header[2] * sizeof(float) != bytes.Length - HeaderBytes)
            return null;
        var samples = new float[header[2]];
        bytes.AsSpan(HeaderBytes).CopyTo(MemoryMarshal.AsBytes(samples.AsSpan()));
        return new AudioClip(name, samples, header[1]);
    }
}
