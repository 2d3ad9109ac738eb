/*
 * Renders short JSON recipes and measures the samples to check the synthesiser's oscillators,
 * sweeps, filters, envelopes, levels, repeats, echoes and loops. Render parses a recipe and passes
 * it to SoundSynth.Render. The tests then cut windows out of the result and judge pitch by zero
 * crossings, level by RMS and brightness by Roughness. Windows are placed by the times in the
 * recipe, so changing a duration or an envelope means moving them too.
 */
using Greyfold.Engine;

namespace Greyfold.Engine.Tests.Audio;

public class SoundSynthTests
{
    private const int Sr = AudioClip.DefaultSampleRate;

    private static AudioClip Render(string json) => SoundSynth.Render(SoundRecipe.Parse(json, "test.json"), "test");

    [Fact]
    public void Same_recipe_renders_the_same_samples_and_the_seed_changes_the_noise()
    {
        // Not valid JSON until SEED is replaced; the ordinal match leaves the lower-case field
        // name alone.
        const string recipe = """{ "seed": SEED, "voices": [ { "wave": "noise", "duration": 0.2, "lowpass": 2000 }, { "wave": "filteredNoise", "freq": 80, "duration": 0.2 } ] }""";
        var a = Render(recipe.Replace("SEED", "4", StringComparison.Ordinal)).Samples;
        var b = Render(recipe.Replace("SEED", "4", StringComparison.Ordinal)).Samples;
        var c = Render(recipe.Replace("SEED", "5", StringComparison.Ordinal)).Samples;
        // Compared sample for sample with no tolerance, so rendering must be fully repeatable,
        // noise included.
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Theory]
    [InlineData("sine")]
    [InlineData("square")]
    [InlineData("triangle")]
    [InlineData("saw")]
    public void Oscillator_plays_at_its_frequency(string wave)
    {
        var s = Render($$"""{ "voices": [ { "wave": "{{wave}}", "freq": 220, "duration": 1, "envelope": { "sustain": 1 } } ] }""").Samples;
        // Two zero crossings a cycle, counted over the steady middle half second.
        var crossings = AudioTestKit.ZeroCrossings(s, Sr / 4, Sr / 2);
        // 220 Hz for half a second is 110 cycles, so 220 crossings; the range allows 5 either way.
        Assert.InRange(crossings, 215, 225);
        Assert.True(AudioTestKit.Peak(s) <= 1f);
    }

    [Theory]
    [InlineData("exp")]
    [InlineData("linear")]
    public void Pitch_sweep_moves_from_start_to_end_frequency(string curve)
    {
        var s = Render($$"""{ "voices": [ { "wave": "sine", "freq": 200, "freqEnd": 800, "sweep": "{{curve}}", "duration": 1, "sweepTime": 1, "envelope": { "sustain": 1 } } ] }""").Samples;
        // There are two crossings a cycle in a tenth of a second, so one crossing stands for 5 Hz.
        // After 0.1 s the exponential sweep has reached about 230 Hz and the linear one 260 Hz,
        // and the range takes in both.
        var first = AudioTestKit.ZeroCrossings(s, 0, Sr / 10) * 5f; // Hz over the first 0.1 s
        var last = AudioTestKit.ZeroCrossings(s, (Sr * 9) / 10, Sr / 10) * 5f;
        Assert.InRange(first, 190, 290);
        Assert.InRange(last, 700, 810);
    }

    [Fact]
    public void Low_pass_darkens_and_high_pass_brightens_noise()
    {
        // Normalising brings the variants to the same peak, so a lower roughness is not just a
        // quieter sound. FILTER is replaced by nothing or by a further field of the voice, with
        // its leading comma.
        const string voice = """{ "voices": [ { "wave": "noise", "duration": 0.5, "envelope": { "sustain": 1 } FILTER } ], "normalize": 0.8 }""";
        var plain = AudioTestKit.Roughness(Render(voice.Replace("FILTER", "", StringComparison.Ordinal)).Samples);
        var lowOnePole = AudioTestKit.Roughness(Render(voice.Replace("FILTER", """, "lowpass": { "type": "onePole", "cutoff": 500 }""", StringComparison.Ordinal)).Samples);
        // A bare number is accepted as the cutoff in place of an object.
        var lowBiquad = AudioTestKit.Roughness(Render(voice.Replace("FILTER", """, "lowpass": 500""", StringComparison.Ordinal)).Samples);
        var swept = Render(voice.Replace("FILTER", """, "lowpass": { "cutoff": 8000, "cutoffEnd": 200 }""", StringComparison.Ordinal)).Samples;
        var low = Render(voice.Replace("FILTER", """, "lowpass": 300""", StringComparison.Ordinal)).Samples;
        var high = Render(voice.Replace("FILTER", """, "highpass": 6000""", StringComparison.Ordinal)).Samples;
        Assert.True(lowOnePole < plain * 0.5f);
        Assert.True(lowBiquad < plain * 0.5f);
        Assert.True(AudioTestKit.Roughness(high) > AudioTestKit.Roughness(low) * 3);

        // A falling cutoff sweep leaves the end darker than the start.
        var head = swept[..(Sr / 10)];
        // Taken from 0.35 to 0.45 s, before the 0.5 s voice ends.
        var tail = swept[(Sr * 35 / 100)..(Sr * 45 / 100)];
        // Filtered noise is also quieter, so roughness is divided by RMS to compare tone and not
        // level.
        Assert.True(AudioTestKit.Roughness(head) / AudioTestKit.Rms(head) > 3 * AudioTestKit.Roughness(tail) / AudioTestKit.Rms(tail));
    }

    [Fact]
    public void Envelope_shapes_the_level_through_attack_sustain_and_release()
    {
        var s = Render("""{ "voices": [ { "wave": "sine", "freq": 1000, "duration": 0.5, "envelope": { "attack": 0.1, "decay": 0.1, "sustain": 0.5, "release": 0.2 } } ] }""").Samples;
        // The release follows the duration instead of eating into it: 0.5 + 0.2 = 0.7 s.
        Assert.Equal((int)(0.7f * Sr), s.Length);
        var w = Sr / 100;
        Assert.True(AudioTestKit.Rms(s, 0, w) < 0.1f);                          // rising from silence
        Assert.InRange(AudioTestKit.Rms(s, (int)(0.095f * Sr), w), 0.6f, 0.72f); // near full (sine rms 0.707)
        // Half of a sine's 0.707 is about 0.354, the middle of this range.
        Assert.InRange(AudioTestKit.Rms(s, (int)(0.35f * Sr), w), 0.32f, 0.39f); // sustain half
        Assert.True(AudioTestKit.Rms(s, s.Length - w, w) < 0.05f);              // released
    }

    [Fact]
    public void Normalize_sets_the_peak_and_gain_scales_without_ever_clipping()
    {
        // A gain of 5 would push the square wave far beyond 1, so both the normalising and the
        // limit have work to do.
        const string tone = """{ "voices": [ { "wave": "square", "freq": 300, "duration": 0.2, "gain": 5 } ] GAIN }""";
        Assert.Equal(0.5f, AudioTestKit.Peak(Render(tone.Replace("GAIN", """, "normalize": 0.5""", StringComparison.Ordinal)).Samples), 3);
        var loud = Render(tone.Replace("GAIN", "", StringComparison.Ordinal)).Samples;
        Assert.True(AudioTestKit.Peak(loud) <= 1f);
    }

    [Fact]
    public void Repeat_plays_the_voices_again_each_quieter()
    {
        var s = Render("""{ "repeat": { "count": 3, "interval": 0.2, "decay": 0.5 }, "voices": [ { "wave": "sine", "freq": 1000, "duration": 0.05, "envelope": { "sustain": 1, "release": 0.01 } } ] }""").Samples;
        // The third round starts at 0.4 s and lasts 0.05 s plus a 0.01 s release, which gives 0.46
        // s.
        Assert.Equal((int)MathF.Round(0.46f * Sr), s.Length);
        var w = Sr / 50;
        // Each window starts 0.01 s into its round, past the onset, and its 20 ms end well before
        // the voice does. The levels should go 1, 0.5, 0.25.
        var levels = new[] { 0.01f, 0.21f, 0.41f }.Select(t => AudioTestKit.Rms(s, (int)(t * Sr), w)).ToArray();
        Assert.Equal(0.5f, levels[1] / levels[0], 1);
        Assert.Equal(0.5f, levels[2] / levels[1], 1);
        Assert.True(AudioTestKit.Rms(s, (int)(0.12f * Sr), w) < 0.01f); // silence between
    }

    [Fact]
    public void Echo_repeats_a_hit_after_its_delay_and_extends_a_one_shot()
    {
        var recipe = SoundRecipe.Parse("""{ "echo": { "delay": 0.25, "feedback": 0.5, "mix": 0.5 }, "voices": [ { "wave": "sine", "freq": 800, "duration": 0.03 } ] }""", "e.json");
        var s = SoundSynth.Render(recipe).Samples;
        // The voice lasts 0.03 s, so a length above 0.5 s shows that the echoes are counted in.
        Assert.True(SoundSynth.MeasureLength(recipe) > 0.5f);
        var w = Sr / 100;
        var dry = AudioTestKit.Rms(s, w / 2, w);
        var first = AudioTestKit.Rms(s, (int)(0.25f * Sr) + (w / 2), w);
        var second = AudioTestKit.Rms(s, (int)(0.5f * Sr) + (w / 2), w);
        // The same 10 ms stretch of the hit is measured dry, at 0.25 s and at 0.5 s, so the ratios
        // compare like with like.
        Assert.Equal(0.5f, first / dry, 1);
        Assert.Equal(0.5f, second / first, 1);
    }

    [Fact]
    public void Loop_wraps_a_tail_past_its_end_round_to_the_start()
    {
        // The voice starts 0.1 s before the end of a 0.5 s loop and lasts 0.2 s: its second half is heard at the start.
        var s = Render("""{ "length": 0.5, "loop": true, "voices": [ { "wave": "sine", "freq": 500, "start": 0.4, "duration": 0.2, "envelope": { "sustain": 1, "release": 0.01 } } ] }""").Samples;
        // A loop keeps its stated length, though the voice would run on to 0.6 s and beyond.
        Assert.Equal(Sr / 2, s.Length);
        var w = Sr / 50;
        Assert.True(AudioTestKit.Rms(s, w, w) > 0.6f);                     // wrapped tail at 0.02..0.04 s
        // The wrapped part is over soon after 0.1 s and the voice starts at 0.4 s, so 0.2 s lies
        // in the gap.
        Assert.True(AudioTestKit.Rms(s, (int)(0.2f * Sr), w) < 0.001f);    // silence in the middle
        AudioTestKit.AssertSeamless("wrap", s, steady: false);
    }

    [Fact]
    public void A_held_loop_bed_crosses_its_seam_without_a_click_or_a_dip()
    {
        // 123.4 cycles fit in the loop, not a whole number, so a plain cut would jump at the seam.
        // The 0.1 s release runs past the end and overlaps the 0.1 s attack at the start.
        var s = Render("""{ "length": 1, "loop": true, "voices": [ { "wave": "saw", "freq": 123.4, "duration": 1, "envelope": { "attack": 0.1, "decay": 0, "sustain": 1, "release": 0.1 }, "lowpass": 800 } ] }""").Samples;
        AudioTestKit.AssertSeamless("bed", s);
        var w = Sr / 100;
        // The reference level comes from the middle of the loop, away from the overlap.
        var steady = AudioTestKit.Rms(s, Sr / 2, w * 5);
        // Ten windows of 10 ms cover the overlap. The range is wide because the two parts are out
        // of step and can partly add or cancel.
        for (var t = 0; t < Sr / 10; t += w)
            Assert.InRange(AudioTestKit.Rms(s, t, w), steady * 0.6f, steady * 1.4f); // the cross-fade holds the level
    }

    [Fact]
    public void One_shot_cut_short_by_its_length_ends_at_silence()
    {
        var s = Render("""{ "length": 0.1, "voices": [ { "wave": "square", "freq": 200, "duration": 1, "envelope": { "sustain": 1 } } ] }""").Samples;
        Assert.Equal(Sr / 10, s.Length);
        // The 1 s voice is still at full level at the 0.1 s cut, so an exact zero here means the
        // end was faded out.
        Assert.Equal(0f, s[^1]);
    }
}
