/*
 * Mixes a MusicScore down to an AudioClip exactly one loop long. Render sizes the buffer with
 * LoopSamples, has VoiceRenderer render each pitch of each note into it, then applies the echo and
 * finishes the level over the whole mix. Voices and echo are told to wrap and the fade-out is off,
 * so the end leads back into the start.
 */
namespace Greyfold.Engine;

/// <summary>Renders a score to one seamless loop.</summary>
public static class MusicSequencer
{
    public static AudioClip Render(MusicScore score, string name = "")
    {
        ArgumentNullException.ThrowIfNull(score);
        var sr = AudioClip.DefaultSampleRate;
        var n = LoopSamples(score, sr);
        var output = new float[n];
        var spb = score.SecondsPerBeat;
        // Counts up per pitch from a fixed start, so the same score gets the same seeds; inserting
        // a note shifts those after it.
        uint seed = 1;

        foreach (var track in score.Tracks)
        {
            var inst = track.Instrument;
            foreach (var note in track.Notes)
            {
                var start = (int)Math.Round(note.StartBeat * spb * (double)sr);
                // In seconds: 2 beats at tempo 120 with gate 0.9 are held for 0.9.
                var gate = note.Beats * spb * inst.Gate;
                var gain = inst.Gain * track.Gain * note.Velocity;
                foreach (var pitch in note.Pitches)
                {
                    // Equal temperament from A4, MIDI 69, at 440 Hz; pitch 57 gives 220.
                    var freq = 440f * MathF.Pow(2f, (pitch - 69) / 12f);
                    var job = new VoiceJob
                    {
                        Gain = gain,
                        Gate = gate,
                        Envelope = inst.Envelope,
                        Frequency = freq,
                        FrequencyEnd = freq,
                        SweepTime = 1,
                        Vibrato = inst.Vibrato,
                        LowPass = inst.LowPass,
                        HighPass = inst.HighPass,
                        Seed = seed++,
                    };
                    VoiceRenderer.Render(job, output, start, wrap: true, sr, inst.Layers);
                }
            }
        }

        if (score.Echo is { } echo)
            SoundSynth.ApplyEcho(output, echo, sr, wrap: true);

        SoundSynth.Finish(output, score.Gain, score.Normalize, fadeOut: false, sr);
        return new AudioClip(name, output, sr);
    }

    /// <summary>Samples in the loop: bars × beats at the tempo, rounded to whole samples.</summary>
    public static int LoopSamples(MusicScore score, int sampleRate = AudioClip.DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(score);
        // 32 beats at tempo 120 make 16 seconds. At least one sample is kept, so the buffer is
        // never empty.
        return Math.Max(1, (int)Math.Round(score.TotalBeats * 60.0 / score.Tempo * sampleRate));
    }
}
