/*
 * Renders small scores and measures the samples to check note names, loop length, timing, pitch,
 * velocity and the wrap at the loop end. Score puts the tracks under test into a fixed score with
 * two instruments; MusicScore.Parse reads it and MusicSequencer.Render turns it into a clip. By
 * default a loop is 2 bars of 4 beats at tempo 120, so it has 8 beats and lasts 4 s.
 */
using Greyfold.Engine;

namespace Greyfold.Engine.Tests.Audio;

public class MusicSequencerTests
{
    private const int Sr = AudioClip.DefaultSampleRate;

    /// <summary>
    /// The keys instrument holds a flat level and releases in 0.05 s, so rests soon measure as
    /// silent. The pad rings on for 0.8 s, long enough to cross the loop end.
    /// </summary>
    private static MusicScore Score(string tracks, int bars = 2, float tempo = 120, int beatsPerBar = 4) => MusicScore.Parse($$"""
        {
          "tempo": {{tempo}}, "beatsPerBar": {{beatsPerBar}}, "bars": {{bars}},
          "instruments": {
            "keys": { "layers": [ { "wave": "sine" } ], "envelope": { "attack": 0.005, "decay": 0, "sustain": 1, "release": 0.05 }, "gate": 1 },
            "pad": { "layers": [ { "wave": "sine" }, { "wave": "sine", "ratio": 2, "gain": 0.5 } ], "envelope": { "sustain": 1, "release": 0.8 }, "gate": 1 }
          },
          "tracks": [ {{tracks}} ]
        }
        """, "score.json");

    /// <summary>
    /// C-1 and G9 are the ends of the MIDI range, 0 and 127. A10 would be 141, and like a bad
    /// letter or a missing octave it gives -1.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#3", 54)]
    [InlineData("Bb2", 46)]
    [InlineData("c5", 72)]
    [InlineData("C-1", 0)]
    [InlineData("G9", 127)]
    [InlineData("H4", -1)]
    [InlineData("C", -1)]
    [InlineData("C#", -1)]
    [InlineData("A10", -1)]
    public void Note_names_map_to_midi_numbers(string name, int midi) => Assert.Equal(midi, MusicScore.NoteNumber(name));

    [Theory]
    [InlineData(120, 4, 2)]
    [InlineData(97, 3, 5)]
    [InlineData(60, 4, 1)]
    public void Loop_length_is_bars_times_beats_at_the_tempo(float tempo, int beatsPerBar, int bars)
    {
        var clip = MusicSequencer.Render(Score("""{ "instrument": "keys", "notes": "A4" }""", bars, tempo, beatsPerBar));
        // The second case has a fractional length: 15 beats at 97 come to about 409175.26 samples,
        // rounded to 409175.
        Assert.Equal((int)Math.Round(bars * beatsPerBar * 60.0 / tempo * Sr), clip.Samples.Length);
    }

    [Fact]
    public void Notes_sound_at_their_beat_and_pitch_and_rests_are_silent()
    {
        // 120 bpm: half a second a beat. Rest, A4 for a beat, rest, then A5 for two beats (chord of one).
        var s = MusicSequencer.Render(Score("""{ "instrument": "keys", "notes": "r:1 A4 r A5:2 r:3" }""")).Samples;
        // A 0.2 s window holds 88 cycles of 440 Hz, so 176 zero crossings, and 352 at 880 Hz.
        // Windows start 0.1 s or more into a note or rest, past the attack or the previous
        // release.
        var w = Sr / 5;
        Assert.True(AudioTestKit.Rms(s, Sr / 8, Sr / 4) < 0.001f);
        Assert.InRange(AudioTestKit.ZeroCrossings(s, (Sr / 2) + (Sr / 10), w), 170, 182);        // 440 Hz
        Assert.True(AudioTestKit.Rms(s, Sr + (Sr / 8), Sr / 4) < 0.001f);
        Assert.InRange(AudioTestKit.ZeroCrossings(s, (int)(1.6 * Sr), w), 346, 358);            // 880 Hz
        Assert.True(AudioTestKit.Rms(s, (int)(2.7 * Sr), Sr) < 0.001f);
    }

    [Fact]
    public void Chords_repeats_and_transpose_place_every_note()
    {
        var score = Score("""{ "instrument": "keys", "repeat": 4, "start": 0, "transpose": 12, "notes": [ "C4+E4+G4:1", "r:1" ] }""");
        var notes = score.Tracks[0].Notes;
        // The pattern is a chord and a rest of one beat each. Four rounds fill the 8 beats, and
        // rests add no notes.
        Assert.Equal(4, notes.Count);
        Assert.Equal([0f, 2f, 4f, 6f], notes.Select(n => n.StartBeat));
        Assert.Equal([72, 76, 79], notes[0].Pitches);
    }

    [Fact]
    public void A_tail_that_runs_past_the_loop_end_sounds_at_the_start()
    {
        // A long pad chord on the last beat rings on into the first beat of the next time round.
        var s = MusicSequencer.Render(Score("""{ "instrument": "pad", "notes": "r:7 C4+G4:1" }""")).Samples;
        Assert.True(AudioTestKit.Rms(s, Sr / 20, Sr / 20) > 0.05f);
        // The chord ends at 4 s, the loop end, and its release fills the first 0.8 s; from 1 s on
        // there must be nothing left.
        Assert.True(AudioTestKit.Rms(s, Sr, Sr) < 0.001f);
        AudioTestKit.AssertSeamless("tail", s, steady: false);
    }

    [Fact]
    public void Velocity_scales_a_note()
    {
        var s = MusicSequencer.Render(Score("""{ "instrument": "keys", "notes": "A4:2 A4:2@0.5 r:4" }""")).Samples;
        var loud = AudioTestKit.Rms(s, Sr / 4, Sr / 2);
        var soft = AudioTestKit.Rms(s, Sr + (Sr / 4), Sr / 2);
        // Both windows lie in the middle of a 1 s note, and the ratio cancels any gain the two
        // notes share.
        Assert.Equal(0.5f, soft / loud, 2);
    }
}
