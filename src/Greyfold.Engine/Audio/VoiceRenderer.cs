namespace Greyfold.Engine;

/// <summary>Everything one oscillator voice needs, in seconds and Hz.</summary>
internal struct VoiceJob
{
    public Waveform Wave;
    public float Duty;
    public float Gain;

    /// <summary>Seconds the gate stays open; the release runs after it.</summary>
    public float Gate;
    public Envelope Envelope;
    public float Frequency;
    public float FrequencyEnd;
    public SweepCurve Sweep;

    /// <summary>Seconds the sweep takes; after it the pitch holds at <see cref="FrequencyEnd"/>.</summary>
    public float SweepTime;
    public Vibrato? Vibrato;
    public FilterSpec? LowPass;
    public FilterSpec? HighPass;
    public uint Seed;
}

/// <summary>The oscillator, envelope and filter inner loop shared by effects and music.</summary>
internal static class VoiceRenderer
{
    // Below these an envelope edge is heard as a click.
    private const float MinAttack = 0.002f;
    private const float MinRelease = 0.004f;
    private const int FilterUpdateInterval = 32;

    public static float Attack(in Envelope e) => MathF.Max(e.Attack, MinAttack);

    public static float Release(in Envelope e) => MathF.Max(e.Release, MinRelease);

    /// <summary>Length of the voice in seconds: gate plus release.</summary>
    public static float Length(in VoiceJob job) => job.Gate + Release(job.Envelope);

    /// <summary>
    /// Adds the voice into <paramref name="dst"/> from sample <paramref name="start"/>.
    /// With <paramref name="wrap"/> whatever runs past the end comes round to the start (seamless loops);
    /// otherwise it is dropped.
    /// </summary>
    public static void Render(in VoiceJob job, float[] dst, int start, bool wrap, int sampleRate)
    {
        var length = dst.Length;
        if (length == 0 || job.Gain == 0)
            return;

        var sr = (float)sampleRate;
        var invSr = 1.0 / sampleRate;
        var gateSamples = (int)MathF.Round(job.Gate * sr);
        var total = gateSamples + (int)MathF.Ceiling(Release(job.Envelope) * sr);
        if (!wrap)
        {
            total = Math.Min(total, length - start);
        }

        if (total <= 0)
            return;

        // Envelope in samples.
        var env = job.Envelope;
        var attackS = Attack(env) * sr;
        var decayS = MathF.Max(env.Decay * sr, 1);
        var sustain = env.Sustain;
        var releaseS = Release(env) * sr;
        var gateLevel = EnvelopeLevel(gateSamples, attackS, decayS, sustain);

        // Pitch sweep.
        double freq = job.Frequency;
        var sweepSamples = Math.Max(1, (int)MathF.Round(job.SweepTime * sr));
        var sweeping = job.FrequencyEnd != job.Frequency;
        double freqMul = 1, freqStep = 0;
        if (sweeping)
        {
            if (job.Sweep == SweepCurve.Exponential)
                freqMul = Math.Exp(Math.Log(job.FrequencyEnd / (double)job.Frequency) / sweepSamples);
            else
                freqStep = (job.FrequencyEnd - job.Frequency) / (double)sweepSamples;
        }

        // Vibrato: multiplier 2^(depth/12 * sin) approximated to first order, faded in over 0.15 s.
        var vib = job.Vibrato;
        var vibDepth = vib is null ? 0f : vib.Depth * 0.05776f; // ln(2)/12
        var vibRate = vib is null ? 0.0 : vib.Rate * invSr;
        var vibDelay = vib is null ? 0 : (int)(vib.Delay * sr);
        var vibFade = 1f / (0.15f * sr);
        double vibPhase = 0;

        var lp = new OneFilter(job.LowPass, highPass: false, sr, total);
        var hp = new OneFilter(job.HighPass, highPass: true, sr, total);

        var rng = job.Seed == 0 ? 0x9E3779B9u : job.Seed;
        double phase = 0;
        float noisePrev = 0, noiseNext = NextNoise(ref rng);
        var duty = job.Duty;
        var gain = job.Gain;
        var wave = job.Wave;

        var index = start % length;
        if (index < 0)
            index += length;

        for (var i = 0; i < total; i++)
        {
            // Envelope.
            float level;
            if (i < gateSamples)
            {
                level = EnvelopeLevel(i, attackS, decayS, sustain);
            }
            else
            {
                // Quarter-cosine release against a quarter-sine attack: a loop's wrapped tail and its
                // restart cross-fade at equal power.
                var r = (i - gateSamples) / releaseS;
                level = r >= 1 ? 0 : gateLevel * MathF.Cos(r * (MathF.PI / 2));
            }

            // Frequency for this sample.
            var f = freq;
            if (vib is not null && i >= vibDelay)
            {
                var depth = vibDepth * MathF.Min(1f, (i - vibDelay) * vibFade);
                f *= 1.0 + (depth * Math.Sin(vibPhase * (2 * Math.PI)));
                vibPhase += vibRate;
                if (vibPhase >= 1)
                    vibPhase -= 1;
            }

            var dt = f * invSr;
            float s;
            switch (wave)
            {
                case Waveform.Sine:
                    s = MathF.Sin((float)(phase * (2 * Math.PI)));
                    break;
                case Waveform.Square:
                    s = phase < duty ? 1f : -1f;
                    s += Blep(phase, dt);
                    s -= Blep(Frac(phase + 1 - duty), dt);
                    break;
                case Waveform.Triangle:
                    s = (float)((4 * Math.Abs(phase - 0.5)) - 1);
                    break;
                case Waveform.Saw:
                    s = (float)((2 * phase) - 1) - Blep(phase, dt);
                    break;
                case Waveform.Noise:
                    s = NextNoise(ref rng);
                    break;
                default: // FilteredNoise
                {
                    var x = (float)phase;
                    x = x * x * (3 - (2 * x));
                    s = noisePrev + ((noiseNext - noisePrev) * x);
                    break;
                }
            }

            phase += dt;
            if (phase >= 1)
            {
                phase -= Math.Floor(phase);
                if (wave == Waveform.FilteredNoise)
                {
                    noisePrev = noiseNext;
                    noiseNext = NextNoise(ref rng);
                }
            }

            if (sweeping && i < sweepSamples)
            {
                if (freqMul != 1)
                    freq *= freqMul;
                else
                    freq += freqStep;
            }

            if (lp.Active)
                s = lp.Process(s, i);
            if (hp.Active)
                s = hp.Process(s, i);

            dst[index] += s * level * gain;
            index++;
            if (index == length)
            {
                if (!wrap)
                    break;
                index = 0;
            }
        }
    }

    private static float EnvelopeLevel(int i, float attackS, float decayS, float sustain)
    {
        if (i < attackS)
            return MathF.Sin(i / attackS * (MathF.PI / 2));
        var d = (i - attackS) / decayS;
        if (d >= 1)
            return sustain;
        var k = 1 - d;
        return sustain + ((1 - sustain) * k * k);
    }

    private static double Frac(double x) => x - Math.Floor(x);

    // Band-limited step correction for the square and saw edges.
    private static float Blep(double t, double dt)
    {
        if (dt <= 0)
            return 0;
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

    internal static float NextNoise(ref uint state)
    {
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

        public OneFilter(FilterSpec? spec, bool highPass, float sr, int totalSamples)
        {
            Active = spec is not null;
            _high = highPass;
            _sr = sr;
            _a = _y = _b0 = _b1 = _b2 = _a1 = _a2 = _z1 = _z2 = 0;
            if (spec is null)
            {
                _kind = FilterKind.OnePole;
                _q = 0.707f;
                _cutoff = 1000;
                _cutoffMul = 1;
                _sweeping = false;
                return;
            }

            _kind = spec.Kind;
            _q = spec.Q;
            _cutoff = spec.Cutoff;
            _sweeping = spec.CutoffEnd != spec.Cutoff;
            _cutoffMul = _sweeping
                ? MathF.Pow(spec.CutoffEnd / spec.Cutoff, FilterUpdateInterval / (float)Math.Max(1, totalSamples))
                : 1;
            Set(_cutoff);
        }

        public float Process(float x, int i)
        {
            if (_sweeping && i > 0 && i % FilterUpdateInterval == 0)
                Set(_cutoff * MathF.Pow(_cutoffMul, i / FilterUpdateInterval));

            if (_kind == FilterKind.OnePole)
            {
                _y += _a * (x - _y);
                return _high ? x - _y : _y;
            }

            var y = (_b0 * x) + _z1;
            _z1 = (_b1 * x) - (_a1 * y) + _z2;
            _z2 = (_b2 * x) - (_a2 * y);
            return y;
        }

        private void Set(float cutoff)
        {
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
            _b2 = b0 / a0;
            _a1 = -2f * cos / a0;
            _a2 = (1f - alpha) / a0;
        }
    }
}
