/*
 * Adds one synthesised voice to a caller's sample buffer. Render rents two scratch arrays and
 * fills them in a fixed order: PhaseSteps writes how far the pitch advances at each sample,
 * Oscillate adds one or more waveforms driven by those steps, and Shape filters the sum, applies
 * envelope and gain, and mixes it into the target. Layers share one step array, so sweep and
 * vibrato move them together. The noise state starts from the job's seed and is passed along by
 * reference, so the same job yields the same sound.
 */
using System.Buffers;
using System.Runtime.CompilerServices;

namespace Greyfold.Engine;

/// <summary>Everything one oscillator voice needs, in seconds and Hz.</summary>
internal struct VoiceJob
{
    /// <summary>
    /// Wave and Duty are read only when Render gets no layers; each layer brings its own.
    /// </summary>
    public Waveform Wave;
    public float Duty;
    public float Gain;

    /// <summary>Seconds the gate stays open; the release runs after it.</summary>
    public float Gate;
    public Envelope Envelope;
    /// <summary>
    /// An exponential sweep takes the logarithm of FrequencyEnd / Frequency, so both must then be
    /// above zero. Equal values mean a steady pitch.
    /// </summary>
    public float Frequency;
    public float FrequencyEnd;
    public SweepCurve Sweep;

    /// <summary>Seconds the sweep takes; after it the pitch holds at <see cref="FrequencyEnd"/>.</summary>
    public float SweepTime;
    public Vibrato? Vibrato;
    public FilterSettings? LowPass;
    public FilterSettings? HighPass;
    public uint Seed;
}

/// <summary>The oscillator, envelope and filter inner loop shared by effects and music.</summary>
internal static class VoiceRenderer
{
    // Below these an envelope edge is heard as a click.
    private const float MinAttack = 0.002f;
    private const float MinRelease = 0.004f;
    private const int FilterUpdateInterval = 32;
    private const int SineTableSize = 4096;

    // One cycle plus a guard point, read with linear interpolation; far cheaper than MathF.Sin per sample.
    private static readonly float[] SineTable = BuildSineTable();

    public static float Attack(in Envelope e) => MathF.Max(e.Attack, MinAttack);

    /// <summary>
    /// Code that measures a voice must use this rather than the raw field, or its buffer would be
    /// shorter than the tail drawn here: a release of 0 still lasts 0.004 s.
    /// </summary>
    public static float Release(in Envelope e) => MathF.Max(e.Release, MinRelease);

    /// <summary>Length of the voice in seconds: gate plus release.</summary>
    public static float Length(in VoiceJob job) => job.Gate + Release(job.Envelope);

    /// <summary>
    /// Adds the voice into <paramref name="dst"/> from sample <paramref name="start"/>.
    /// With <paramref name="wrap"/> whatever runs past the end comes round to the start (seamless loops);
    /// otherwise it is dropped. <paramref name="layers"/> (instrument voices) share the envelope, pitch and
    /// filters; without them the job's own wave plays alone.
    /// </summary>
    public static void Render(in VoiceJob job, float[] dst, int start, bool wrap, int sampleRate, IReadOnlyList<InstrumentLayer>? layers = null)
    {
        var length = dst.Length;
        if (length == 0 || job.Gain == 0)
            return;

        var sr = (float)sampleRate;
        var gateSamples = (int)MathF.Round(job.Gate * sr);
        var total = gateSamples + (int)MathF.Ceiling(Release(job.Envelope) * sr);
        // Without wrapping, a voice is cut at the buffer's end before any work is done, and one
        // starting past the end leaves nothing to render.
        if (!wrap)
            total = Math.Min(total, length - start);
        if (total <= 0)
            return;

        var pool = ArrayPool<float>.Shared;
        // Rented arrays can be longer than asked and hold old data, so loops stop at total,
        // PhaseSteps writes every step up to it, and raw is cleared because Oscillate adds to it.
        var step = pool.Rent(total);
        var raw = pool.Rent(total);
        try
        {
            PhaseSteps(job, step, total, sr);
            Array.Clear(raw, 0, total);
            var rng = job.Seed == 0 ? 0x9E3779B9u : job.Seed;
            if (layers is null)
            {
                Oscillate(raw, step, total, job.Wave, job.Duty, 1, 1, ref rng);
            }
            else
            {
                // Layers draw from one noise state in turn, so two noise layers get different
                // values. Detune is in cents: 1200 gives a factor of 2, one octave up.
                foreach (var l in layers)
                    Oscillate(raw, step, total, l.Wave, l.Duty, l.Ratio * MathF.Pow(2f, l.Detune / 1200f), l.Gain, ref rng);
            }

            Shape(job, raw, total, gateSamples, sr, dst, start, wrap);
        }
        finally
        {
            pool.Return(step);
            pool.Return(raw);
        }
    }

    // Per-sample phase increment (cycles per sample) with the sweep and vibrato applied.
    private static void PhaseSteps(in VoiceJob job, float[] step, int total, float sr)
    {
        var invSr = 1.0 / sr;
        double freq = job.Frequency;
        var sweepSamples = Math.Max(1, (int)MathF.Round(job.SweepTime * sr));
        if (job.FrequencyEnd == job.Frequency)
        {
            Array.Fill(step, (float)(freq * invSr), 0, total);
        }
        else if (job.Sweep == SweepCurve.Exponential)
        {
            // The per-sample factor is the sweepSamples-th root of the frequency ratio. From 440
            // to 880 Hz over 100 samples it is 2^0.01, about 1.00696, so sample 100 is the first
            // at 880 Hz and later ones stay there. Double precision limits drift in the repeated
            // product.
            var mul = Math.Exp(Math.Log(job.FrequencyEnd / (double)job.Frequency) / sweepSamples);
            for (var i = 0; i < total; i++)
            {
                step[i] = (float)(freq * invSr);
                if (i < sweepSamples)
                    freq *= mul;
            }
        }
        else
        {
            var add = (job.FrequencyEnd - job.Frequency) / (double)sweepSamples;
            for (var i = 0; i < total; i++)
            {
                step[i] = (float)(freq * invSr);
                if (i < sweepSamples)
                    freq += add;
            }
        }

        // Vibrato: multiplier 2^(depth/12 * sin) to first order, faded in over 0.15 s after its delay.
        if (job.Vibrato is { } vib && vib.Depth > 0)
        {
            // Must come after the sweep, because it multiplies steps already written. A depth of
            // 0.5 semitone swings the pitch by about 2.9 per cent each way once faded in.
            var depth = vib.Depth * 0.05776f; // ln(2)/12
            var rate = vib.Rate * invSr;
            var delay = (int)(vib.Delay * sr);
            var fade = 1f / (0.15f * sr);
            double phase = 0;
            for (var i = delay; i < total; i++)
            {
                var d = depth * MathF.Min(1f, (i - delay) * fade);
                step[i] *= 1f + (d * Sine(phase));
                phase += rate;
                if (phase >= 1)
                    phase -= 1;
            }
        }
    }

    private static void Oscillate(float[] raw, float[] step, int total, Waveform wave, float duty, float ratio, float gain, ref uint rng)
    {
        // Phase starts at 0 on each call and is kept within one cycle, as the waveform formulas
        // need. Floor is used rather than subtracting 1 because a high ratio may step over more
        // than one cycle.
        double phase = 0;
        switch (wave)
        {
            case Waveform.Sine:
                for (var i = 0; i < total; i++)
                {
                    raw[i] += Sine(phase) * gain;
                    phase += step[i] * ratio;
                    if (phase >= 1)
                        phase -= Math.Floor(phase);
                }

                break;
            case Waveform.Triangle:
                for (var i = 0; i < total; i++)
                {
                    // Starts at the peak: phase 0 gives 1, 0.25 gives 0 and 0.5 gives -1.
                    raw[i] += (float)((4 * Math.Abs(phase - 0.5)) - 1) * gain;
                    phase += step[i] * ratio;
                    if (phase >= 1)
                        phase -= Math.Floor(phase);
                }

                break;
            case Waveform.Saw:
                for (var i = 0; i < total; i++)
                {
                    double dt = step[i] * ratio;
                    // Subtracting Blep softens the drop from 1 to -1 at the wrap: at phase 0 the
                    // plain value -1 minus -1 becomes 0, the middle of the jump.
                    raw[i] += ((float)((2 * phase) - 1) - Blep(phase, dt)) * gain;
                    phase += dt;
                    if (phase >= 1)
                        phase -= Math.Floor(phase);
                }

                break;
            case Waveform.Square:
                for (var i = 0; i < total; i++)
                {
                    double dt = step[i] * ratio;
                    var s = phase < duty ? 1f : -1f;
                    // The rise at phase 0 adds a correction and the fall at duty subtracts one.
                    // Frac gives the phase counted from the fall: duty 0.25 at phase 0.25 gives 0.
                    s += Blep(phase, dt) - Blep(Frac(phase + 1 - duty), dt);
                    raw[i] += s * gain;
                    phase += dt;
                    if (phase >= 1)
                        phase -= Math.Floor(phase);
                }

                break;
            case Waveform.Noise:
                for (var i = 0; i < total; i++)
                    raw[i] += NextNoise(ref rng) * gain;
                break;
            default: // FilteredNoise: random levels at the pitch rate, eased between
                {
                    float prev = 0, next = NextNoise(ref rng);
                    for (var i = 0; i < total; i++)
                    {
                        var x = (float)phase;
                        // 3x² − 2x³ is flat at both ends, so successive random levels join without
                        // a corner; 0.5 stays 0.5.
                        x = x * x * (3 - (2 * x));
                        raw[i] += (prev + ((next - prev) * x)) * gain;
                        phase += step[i] * ratio;
                        if (phase >= 1)
                        {
                            phase -= Math.Floor(phase);
                            prev = next;
                            next = NextNoise(ref rng);
                        }
                    }

                    break;
                }
        }
    }

    // Envelope, filters and gain, then mixed into the output.
    private static void Shape(in VoiceJob job, float[] raw, int total, int gateSamples, float sr, float[] dst, int start, bool wrap)
    {
        var env = job.Envelope;
        var attackS = Attack(env) * sr;
        var decayS = MathF.Max(env.Decay * sr, 1);
        var sustain = env.Sustain;
        var releaseS = Release(env) * sr;
        // The level reached when the gate closes, so a note let go during its attack or decay
        // releases from there without a jump.
        var gateLevel = EnvelopeLevel(gateSamples, attackS, decayS, sustain);
        // From this sample to the gate's end the level is plain sustain. The default envelope gets
        // there at sample 2426 at 44100 Hz, unless the gate closes first.
        var plainUntil = Math.Min(gateSamples, (int)MathF.Ceiling(attackS + decayS));

        // Process changes the filter's own memory, so these structs must stay mutable locals;
        // calling it on a copy would lose that state.
        var lp = new OneFilter(job.LowPass, highPass: false, sr, total);
        var hp = new OneFilter(job.HighPass, highPass: true, sr, total);
        var gain = job.Gain;
        var length = dst.Length;
        // The remainder keeps the sign of start: -10 in a buffer of 100 stays -10 and is then
        // moved to 90.
        var index = start % length;
        if (index < 0)
            index += length;

        for (var i = 0; i < total; i++)
        {
            float level;
            if (i < plainUntil)
            {
                level = EnvelopeLevel(i, attackS, decayS, sustain);
            }
            else if (i < gateSamples)
            {
                level = sustain;
            }
            else
            {
                // Quarter-cosine release against a quarter-sine attack: a loop's wrapped tail and its
                // restart cross-fade at equal power.
                var r = (i - gateSamples) / releaseS;
                // Halfway through the release the factor is 0.707; the attack is also at 0.707 in
                // its middle, and the two squares add up to 1.
                level = r >= 1 ? 0 : gateLevel * Sine(0.25 + (r * 0.25));
            }

            var s = raw[i];
            // Filtering comes before the envelope, so any ringing is faded out by the release too.
            if (lp.Active)
                s = lp.Process(s, i);
            if (hp.Active)
                s = hp.Process(s, i);

            dst[index] += s * level * gain;
            if (++index == length)
            {
                if (!wrap)
                    break;
                index = 0;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float EnvelopeLevel(int i, float attackS, float decayS, float sustain)
    {
        if (i < attackS)
            return Sine(i / attackS * 0.25);
        var d = (i - attackS) / decayS;
        if (d >= 1)
            return sustain;
        // The square makes the decay fast at first and gentle near sustain: with sustain 0.8,
        // halfway gives 0.8 + 0.2 × 0.25 = 0.85.
        var k = 1 - d;
        return sustain + ((1 - sustain) * k * k);
    }

    /// <summary>sin(2π·cycle) for cycle in 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Sine(double cycle)
    {
        var x = (float)(cycle * SineTableSize);
        var i = (int)x;
        var t = x - i;
        // The mask needs a power-of-two table size; it turns cycle 1.0, index 4096, back to 0. The
        // fraction must be taken before it.
        i &= SineTableSize - 1;
        var a = SineTable[i];
        return a + ((SineTable[i + 1] - a) * t);
    }

    private static float[] BuildSineTable()
    {
        var table = new float[SineTableSize + 1];
        for (var i = 0; i <= SineTableSize; i++)
            table[i] = (float)Math.Sin(2 * Math.PI * i / SineTableSize);
        return table;
    }

    private static double Frac(double x) => x - Math.Floor(x);

    // Band-limited step correction for the square and saw edges.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Blep(double t, double dt)
    {
        if (dt <= 0)
            return 0;
        // Within one step after an edge the correction runs from -1 to 0, and within one step
        // before it from 0 to 1; half a step away gives -0.25 and 0.25. This fits an upward jump
        // of 2, from -1 to 1.
        if (t < dt)
        {
            t /= dt;
            return (float)(t + t - (t * t) - 1);
        }

        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return (float)((t * t) + t + t + 1);
        }

        return 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float NextNoise(ref uint state)
    {
        // Xorshift: a nonzero state never becomes zero, but zero would stay zero for good, which
        // is why Render swaps out a zero seed.
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state * (1.0f / uint.MaxValue) * 2f) - 1f;
    }

    /// <summary>A low- or high-pass stage with an optional exponential cutoff sweep.</summary>
    private struct OneFilter
    {
        public readonly bool Active;
        private readonly bool _high;
        private readonly FilterKind _kind;
        private readonly float _q;
        private readonly float _sr;
        private readonly float _cutoff;
        private readonly float _cutoffMul;
        private readonly bool _sweeping;
        private float _a, _y;
        private float _b0, _b1, _b2, _a1, _a2, _z1, _z2;

        public OneFilter(FilterSettings? settings, bool highPass, float sr, int totalSamples)
        {
            Active = settings is not null;
            _high = highPass;
            _sr = sr;
            _a = _y = _b0 = _b1 = _b2 = _a1 = _a2 = _z1 = _z2 = 0;
            if (settings is null)
            {
                _kind = FilterKind.OnePole;
                _q = 0.707f;
                _cutoff = 1000;
                _cutoffMul = 1;
                _sweeping = false;
                return;
            }

            _kind = settings.Kind;
            _q = settings.Q;
            _cutoff = settings.Cutoff;
            _sweeping = settings.CutoffEnd != settings.Cutoff;
            // The cutoff's factor per block of 32 samples. From 1000 to 4000 Hz over 3200 samples
            // it is 4^0.01, so at sample 1600, 50 blocks in, the cutoff is 2000 Hz.
            _cutoffMul = _sweeping
                ? MathF.Pow(settings.CutoffEnd / settings.Cutoff, FilterUpdateInterval / (float)Math.Max(1, totalSamples))
                : 1;
            Set(_cutoff);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Process(float x, int i)
        {
            // Set changes the coefficients but not the filter's memory, so the output carries on
            // across the update. Samples must come in order, with i counting up from 0.
            if (_sweeping && i > 0 && i % FilterUpdateInterval == 0)
                Set(_cutoff * MathF.Pow(_cutoffMul, i / FilterUpdateInterval));

            if (_kind == FilterKind.OnePole)
            {
                _y += _a * (x - _y);
                return _high ? x - _y : _y;
            }

            var y = (_b0 * x) + _z1;
            // _z1 takes the old _z2, so these two updates cannot be swapped.
            _z1 = (_b1 * x) - (_a1 * y) + _z2;
            _z2 = (_b2 * x) - (_a2 * y);
            return y;
        }

        private void Set(float cutoff)
        {
            // Keeps the cutoff below half the sample rate, where the formulas stop working: at
            // 44100 Hz the top is 19845 Hz.
            var fc = Math.Clamp(cutoff, 10f, _sr * 0.45f);
            if (_kind == FilterKind.OnePole)
            {
                _a = 1f - MathF.Exp(-2f * MathF.PI * fc / _sr);
                return;
            }

            // Bilinear-transform low/high pass with resonance q.
            var w = 2f * MathF.PI * fc / _sr;
            var cos = MathF.Cos(w);
            var alpha = MathF.Sin(w) / (2f * _q);
            var a0 = 1f + alpha;
            float b0, b1;
            if (_high)
            {
                b0 = (1f + cos) / 2f;
                b1 = -(1f + cos);
            }
            else
            {
                b0 = (1f - cos) / 2f;
                b1 = 1f - cos;
            }

            _b0 = b0 / a0;
            _b1 = b1 / a0;
            // The third input coefficient equals the first in both filter types. Dividing all of
            // them by a0 here saves Process a division per sample.
            _b2 = b0 / a0;
            _a1 = -2f * cos / a0;
            _a2 = (1f - alpha) / a0;
        }
    }
}
