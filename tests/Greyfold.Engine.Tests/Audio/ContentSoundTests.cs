/*
 * Holds the shipped sound content to the list of paths the game asks for and to limits on how it
 * sounds. The path lists are kept by hand, while Effects reads the content folder, so a new effect
 * file is tested without an edit here but also has to be added to GamePaths. Effects and music are
 * rendered through SoundLibrary.Load and measured with AudioTestKit; the recipe or score is loaded
 * beside the clip to give the expected length and loop flag.
 */
using Greyfold.Engine;

namespace Greyfold.Engine.Tests.Audio;

/// <summary>Every sound the game loads by path exists, renders to something audible and behaves as a one-shot or loop should.</summary>
public class ContentSoundTests
{
    // The resource paths the game code and its templates ask for, names exactly as they write them.
    public static readonly string[] GamePaths =
    [
        "SFX/Arrow", "SFX/BGM_Water", "SFX/BoombFail", "SFX/BoombSuccess", "SFX/Bubble_pop", "SFX/Button", "SFX/Cannon",
        "SFX/CircleRotation_Loop", "SFX/Clock_tick", "SFX/Clock_tock", "SFX/Dinosaur", "SFX/Door_Metal", "SFX/Door_Open1",
        "SFX/Door_Stone", "SFX/DropPlatform", "SFX/Elevator", "SFX/FlowerAttack", "SFX/FlowerMove", "SFX/Flower_Rotation",
        "SFX/GearDoor", "SFX/Get_Star", "SFX/Hurricane", "SFX/Jumper", "SFX/Kiiler_DropPlatform", "SFX/Killer_Big",
        "SFX/Killer_Knife", "SFX/Killer_Pendulum", "SFX/Killer_Small", "SFX/Main_Button", "SFX/Metal_Loop", "SFX/Push_Loop",
        "SFX/Puzzle_Blockslide", "SFX/Puzzle_Bomb", "SFX/Puzzle_Pipe", "SFX/Puzzle_Signfit", "SFX/Seesaw", "SFX/SnowBall",
        "SFX/StoneGear", "SFX/Stone_Broken", "SFX/Stone_DropPlatform", "SFX/Stone_Loop", "SFX/Stone_Rolling2",
        "SFX/Stone_Rolling3", "SFX/Stone_move", "SFX/TV", "SFX/Thorn", "SFX/WaterUp", "SFX/Watermill_Loop", "SFX/Windmill", "SFX/World_Grey",
        "SFX/Waterfall_Loop", "SFX/Fan_Loop",
        "Character/Water_Splash", "Character/Burn", "Character/Element_Water", "Character/Element_Fire",
        "Character/Element_Normal", "BGM/BGM1", "BGM/BGM2",
    ];

    // Sounds the game keeps running on a looping source.
    private static readonly HashSet<string> PlayedAsLoop =
    [
        "SFX/BGM_Water", "SFX/CircleRotation_Loop", "SFX/Elevator", "SFX/Flower_Rotation", "SFX/Push_Loop",
        "SFX/Puzzle_Signfit", "SFX/Seesaw", "SFX/StoneGear", "SFX/Stone_Loop", "SFX/Stone_Rolling3",
        // The ambient loops of sound zones (waterfalls, the fan, the water wheel).
        "SFX/Waterfall_Loop", "SFX/Fan_Loop", "SFX/Watermill_Loop",
    ];

    /// <summary>
    /// Feeds the effect theory with what is on disk. Music is left out because it is parsed as a
    /// score, not a recipe, and has its own test.
    /// </summary>
    public static TheoryData<string> Effects()
    {
        var data = new TheoryData<string>();
        foreach (var p in SoundLibrary.ListPaths(AudioTestKit.ContentRoot))
        {
            if (!p.StartsWith("BGM/", StringComparison.Ordinal))
                data.Add(p);
        }

        return data;
    }

    [Fact]
    public void Content_has_exactly_the_paths_the_game_loads()
    {
        var present = SoundLibrary.ListPaths(AudioTestKit.ContentRoot);
        // The comparison goes element by element, so a missing file, an extra file or a duplicate
        // in GamePaths fails it. It also requires ListPaths to return ordinal order.
        Assert.Equal(GamePaths.Order(StringComparer.Ordinal), present);
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effect_renders_audible_clean_and_no_longer_than_its_recipe(string path)
    {
        var file = SoundLibrary.FileFor(AudioTestKit.ContentRoot, path)!;
        var recipe = SoundRecipe.Load(file);
        var clip = SoundLibrary.Load(AudioTestKit.ContentRoot, path)!;
        var s = clip.Samples;

        Assert.Equal(path, clip.Name);
        // One NaN would make Peak return NaN and fail the next check as clipping, so it is looked
        // for first.
        Assert.DoesNotContain(s, float.IsNaN);
        Assert.True(AudioTestKit.Peak(s) <= 1f, $"{path} clips");
        Assert.True(AudioTestKit.Rms(s) > 0.02f, $"{path} is nearly silent (rms {AudioTestKit.Rms(s):0.0000})");
        Assert.NotNull(recipe.Length);
        // One sample either way allows for rounding when seconds become a sample count.
        Assert.InRange(s.Length, (int)(recipe.Length!.Value * clip.SampleRate) - 1, (int)(recipe.Length.Value * clip.SampleRate) + 1);
        Assert.InRange(clip.Length, 0.05f, recipe.Loop ? 6f : 3f);

        // The rule runs one way: a recipe may loop without being listed in PlayedAsLoop.
        if (PlayedAsLoop.Contains(path))
            Assert.True(recipe.Loop, $"{path} runs on a looping source, so its recipe must loop");

        // A loop has to hold its level up to the seam, so the checks below for a sound that dies
        // away would wrongly fail it.
        if (recipe.Loop)
        {
            AudioTestKit.AssertSeamless(path, s);
            return;
        }

        // A one-shot has died away by its end (not chopped) and has no long dead tail.
        var sr = clip.SampleRate;
        // Windows are 20 ms, 882 samples at 44100, and the last one must stay under 15% of the
        // loudest.
        var loudest = AudioTestKit.LoudestWindow(s, sr / 50);
        var lastWindow = AudioTestKit.Rms(s, s.Length - (sr / 50), sr / 50);
        Assert.True(lastWindow < 0.15f * loudest, $"{path} is cut off while still sounding ({lastWindow:0.000} of {loudest:0.000})");
        var silentTail = 0;
        // Counts back from the end while samples stay below 0.002; the run must be shorter than
        // 0.3 s.
        for (var i = s.Length - 1; i >= 0 && MathF.Abs(s[i]) < 0.002f; i--)
            silentTail++;
        Assert.True(silentTail < 0.3f * sr, $"{path} ends with {silentTail / (float)sr:0.00} s of silence");
    }

    /// <summary>
    /// The closing loop measures whole seconds, so a last part shorter than a second is not checked
    /// for silence.
    /// </summary>
    [Theory]
    [InlineData("BGM/BGM1", 30, 60)]
    [InlineData("BGM/BGM2", 20, 90)]
    public void Music_is_one_seamless_loop_of_its_bars(string path, float minSeconds, float maxSeconds)
    {
        var score = MusicScore.Load(SoundLibrary.FileFor(AudioTestKit.ContentRoot, path)!);
        var clip = SoundLibrary.Load(AudioTestKit.ContentRoot, path)!;
        var s = clip.Samples;

        // Sixteen bars of 4 beats at tempo 120, for example, make 64 beats of half a second: 32 s,
        // or 1,411,200 samples at 44100.
        var expected = (int)Math.Round(score.Bars * score.BeatsPerBar * 60.0 / score.Tempo * clip.SampleRate);
        Assert.Equal(expected, s.Length);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        Assert.DoesNotContain(s, float.IsNaN);
        Assert.True(AudioTestKit.Peak(s) <= 1f);
        Assert.True(AudioTestKit.Rms(s) > 0.03f);
        AudioTestKit.AssertSeamless(path, s, steady: false);

        // Music never drops out for long: every second has something in it.
        for (var i = 0; i + clip.SampleRate <= s.Length; i += clip.SampleRate)
            Assert.True(AudioTestKit.Rms(s, i, clip.SampleRate) > 0.01f, $"{path} goes quiet at {i / clip.SampleRate} s");
    }
}
