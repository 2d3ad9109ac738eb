/*
 * Turns a parsed effect recipe into a clip of samples and saves clips as WAV. Render sizes the
 * buffer with MeasureLength, adds the voices through VoiceRenderer, lays down the repeats, then
 * the echo, and lets Finish scale, fade and clamp. The order matters: the echo must hear the
 * repeats, and normalisation must see the peak of the whole mix. Looping recipes carry sound past
 * the end round to the start, while one-shots drop it.
 */
namespace Greyfold.Engine;

/// <summary>Renders effect recipes to clips, and clips to WAV files for listening.</summary>
public static class SoundSynth
{
    // Echo taps stop once they fall below this.
    private const float EchoFloor = 0.001f;
    private const int MaxEchoTaps = 64;
    private const float EndFade = 0.004f;

    public static AudioClip Render(SoundRecipe recipe, string name = "")
    {
        ArgumentNullException.ThrowIfNull(recipe);
        var sr = AudioClip.DefaultSampleRate;
        var length = MeasureLength(recipe);
        var n = Math.Max(1, (int)MathF.Round(length * sr));
        var wrap = recipe.Loop;
        var output = new float[n];

        var repeat = recipe.Repeat;
        if (repeat is null || repeat.Count == 1)
        {
            RenderVoices(recipe, output, 0, wrap, sr);
        }
        else
        {
            // The voices are rendered once into a scratch buffer long enough for the last release,
            // so the repeats are identical copies, noise included, and wrapping is left to
            // MixInto.
            var pattern = new float[Math.Max(1, (int)MathF.Ceiling(PatternLength(recipe) * sr))];
            RenderVoices(recipe, pattern, 0, wrap: false, sr);
            var level = 1f;
            for (var k = 0; k < repeat.Count; k++)
            {
                MixInto(output, pattern, (int)MathF.Round(k * repeat.Interval * sr), level, wrap);
                level *= repeat.Decay;
            }
        }

        if (recipe.Echo is { } echo)
            ApplyEcho(output, echo, sr, wrap);

        Finish(output, recipe.Gain, recipe.Normalize, fadeOut: !recipe.Loop, sr);
        return new AudioClip(name, output, sr);
    }

    /// <summary>Seconds the rendered clip lasts.</summary>
    public static float MeasureLength(SoundRecipe recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        if (recipe.Length is { } fixedLength)
            return fixedLength;
        // Example: voices ending at 0.3 s, played 3 times 0.2 s apart, end at 0.7 s; an echo with
        // 8 taps of 0.1 s brings that to 1.5 s.
        var end = PatternLength(recipe);
        if (recipe.Repeat is { } r)
            end += (r.Count - 1) * r.Interval;
        if (recipe.Echo is { } e)
            end += EchoTaps(e) * e.Delay;
        return end;
    }

    /// <summary>Writes a 16-bit PCM mono WAV file.</summary>
    public static void WriteWav(AudioClip clip, string path)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);

        var samples = clip.Samples;
        var dataBytes = samples.Length * 2;
        using var stream = File.Create(path);
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // The RIFF size counts what follows this field: 4 bytes of "WAVE", 24 of format chunk, 8
        // of data header, then the samples.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)clip.Channels);
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * clip.Channels * 2);
        w.Write((short)(clip.Channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        var buffer = new byte[dataBytes];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            // Clamp lets NaN through, so NaN is turned to silence first. 0.5 scales to 16383.5 and
            // rounds to 16384, stored low byte first as 00 40.
            var v = float.IsNaN(s) ? (short)0 : (short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
            buffer[2 * i] = (byte)v;
            buffer[(2 * i) + 1] = (byte)(v >> 8);
        }

        w.Write(buffer);
    }

    internal static VoiceJob JobOf(SoundVoice v, uint seed) => new()
    {
        Wave = v.Wave,
        Duty = v.Duty,
        Gain = v.Gain,
        Gate = v.Duration,
        Envelope = v.Envelope,
        Frequency = v.Frequency,
        FrequencyEnd = v.FrequencyEnd,
        Sweep = v.Sweep,
        SweepTime = v.SweepTime ?? (v.Duration + VoiceRenderer.Release(v.Envelope)),
        Vibrato = v.Vibrato,
        LowPass = v.LowPass,
        HighPass = v.HighPass,
        Seed = seed,
    };

    private static float PatternLength(SoundRecipe recipe)
    {
        var end = 0f;
        // Takes the release with the renderer's own lower limit, so the buffer covers the tail
        // that is really written.
        foreach (var v in recipe.Voices)
            end = MathF.Max(end, v.Start + v.Duration + VoiceRenderer.Release(v.Envelope));
        return end;
    }

    private static void RenderVoices(SoundRecipe recipe, float[] dst, int offset, bool wrap, int sr)
    {
        for (var i = 0; i < recipe.Voices.Count; i++)
        {
            var v = recipe.Voices[i];
            // Mixing in the index gives layered noise voices different streams from one recipe
            // seed: seed 1 gives 7920 for voice 0 and 112649 for voice 1. Changing these numbers
            // changes how noise in existing recipes sounds.
            var seed = v.Seed != 0 ? v.Seed : (recipe.Seed * 7919u) + ((uint)i * 104729u) + 1u;
            var job = JobOf(v, seed);
            var start = offset + (int)MathF.Round(v.Start * sr);
            if (!wrap && start >= dst.Length)
                continue;
            VoiceRenderer.Render(job, dst, start, wrap, sr);
        }
    }

    private static void MixInto(float[] dst, float[] src, int offset, float level, bool wrap)
    {
        var n = dst.Length;
        for (var i = 0; i < src.Length; i++)
        {
            var j = offset + i;
            if (j >= n)
            {
                if (!wrap)
                    return;
                // A remainder rather than one subtraction, as a pattern may run for several laps
                // of the loop.
                j %= n;
            }

            dst[j] += src[i] * level;
        }
    }

    private static int EchoTaps(EchoSettings e)
    {
        if (e.Feedback <= 0 || e.Mix <= 0)
            return e.Mix > 0 ? 1 : 0;
        // Finds the first tap whose level, Mix × Feedback^(k-1), is under EchoFloor. Mix 0.5 and
        // feedback 0.4 give 6.78, rounded up to 7, plus 1 makes 8: tap 7 is at 0.002 and tap 8 at
        // 0.0008.
        var taps = (int)MathF.Ceiling(MathF.Log(EchoFloor / e.Mix) / MathF.Log(e.Feedback)) + 1;
        return Math.Clamp(taps, 1, MaxEchoTaps);
    }

    internal static void ApplyEcho(float[] buffer, EchoSettings echo, int sr, bool wrap)
    {
        var taps = EchoTaps(echo);
        if (taps == 0)
            return;
        // Taps read this untouched copy. Reading the buffer itself would echo earlier taps again,
        // though level already carries the feedback.
        var dry = (float[])buffer.Clone();
        var n = buffer.Length;
        var delay = Math.Max(1, (int)MathF.Round(echo.Delay * sr));
        var level = echo.Mix;
        for (var k = 1; k <= taps; k++)
        {
            var shift = (long)delay * k;
            if (!wrap && shift >= n)
                break;
            var s = (int)(shift % n);
            for (var i = 0; i < n; i++)
            {
                var j = i + s;
                if (j >= n)
                {
                    if (!wrap)
                        break;
                    j -= n;
                }

                buffer[j] += dry[i] * level;
            }

            level *= echo.Feedback;
        }
    }

    /// <summary>Master gain, optional normalisation, a short fade on one-shots and a hard guard at ±1.</summary>
    internal static void Finish(float[] buffer, float gain, float? normalize, bool fadeOut, int sr)
    {
        var peak = 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            var s = buffer[i];
            // Bad samples go to zero before the peak is taken, since a single infinity would make
            // the normalising scale zero.
            if (float.IsNaN(s) || float.IsInfinity(s))
            {
                buffer[i] = s = 0;
            }

            var a = MathF.Abs(s);
            if (a > peak)
                peak = a;
        }

        var scale = gain;
        // The target replaces the gain rather than multiplying it. A silent buffer keeps the gain,
        // which avoids dividing by zero.
        if (normalize is { } target && peak > 0)
            scale = target / peak;

        // At 44100 Hz the fade covers 176 samples, falling from 175/176 to exactly 0 on the last.
        // Loops skip it because it would leave a dip at the seam; with fade 0 the division below
        // is never reached.
        var fade = fadeOut ? Math.Min(buffer.Length, (int)(EndFade * sr)) : 0;
        var fadeStart = buffer.Length - fade;
        for (var i = 0; i < buffer.Length; i++)
        {
            var s = buffer[i] * scale;
            if (i >= fadeStart)
                s *= (buffer.Length - 1 - i) / (float)fade;
            buffer[i] = Math.Clamp(s, -1f, 1f);
        }
    }
}
