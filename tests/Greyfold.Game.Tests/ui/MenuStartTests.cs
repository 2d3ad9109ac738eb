/*
 * Checks what the main menu shows when it opens on a given progress record: the starting page,
 * rocks on locked stages, stars, hidden stages, ad images, the intro and the language. The menu
 * tests seed a record through MenuFixture, open the menu and read the scene objects; the others
 * call MainMenu.StartPage or LocalizedImages directly. Stage numbers start at 1 while the record's
 * stage arrays and _StageButtons start at 0, so stage n sits at index n - 1. Tile paths are the
 * page number and the two-digit stage, as in 2/09.
 */
using System.Globalization;
using Greyfold.Engine;

namespace Greyfold.Game.Tests.ui;

public sealed class MenuStartTests
{
    [Fact]
    public void A_fresh_record_opens_on_page_0_with_only_stage_01_open()
    {
        using var f = new MenuFixture().OpenMenu();
        var menu = f.Menu;

        Assert.Equal(0, menu.Page);
        Assert.False(menu._StageButtons[0]!.Blocked);
        Assert.Null(menu._StageButtons[0]!.Transform.Find("RockStage0"));
        for (var stage = 2; stage <= 35; stage++)
        {
            var button = menu._StageButtons[stage - 1]!;
            Assert.True(button.Blocked, $"stage {stage}");
            var rock = button.Transform.Find($"RockStage{MainMenu.RockFor(stage)}");
            Assert.NotNull(rock);
            Assert.Equal(System.Numerics.Vector3.One, rock.LocalScale);
            // Nothing of the tile shows around the rock: not its plate, number or star slots.
            Assert.False(button.GetComponent<Image>() is { IsActiveAndEnabled: true }, $"stage {stage}: the tile is drawn under its rock");
            // The rock is itself a child of the tile, so it is the one child allowed to stay
            // active.
            Assert.All(button.Transform.Children.Where(c => c != rock), c => Assert.False(c.SceneObject.ActiveSelf, $"stage {stage}: {c.SceneObject.Name} shows"));
        }
        var open = menu._StageButtons[0]!;
        Assert.True(open.GetComponent<Image>()!.IsActiveAndEnabled);
        Assert.True(open.Transform.Find("Slot0")!.SceneObject.ActiveSelf);
        Assert.True(menu._EpilogueButton!.Blocked);
        Assert.NotNull(menu._EpilogueButton.Transform.Find("RockStage0"));
        Assert.False(f.At("Button/Left").ActiveSelf);
        Assert.True(f.At("Button/Right").ActiveSelf);
    }

    [Fact]
    public void Each_page_shows_its_own_stages_on_its_own_chapter_card_and_each_locked_tile_its_rock()
    {
        using var f = new MenuFixture().OpenMenu();
        var menu = f.Menu;
        // The outer index is the page. Hidden stages 31 to 35 close pages 1, 2, 3, 4 and 6; pages
        // 0, 5 and 7 have none.
        string[][] pages =
        [
            ["01", "02", "03", "04"], ["05", "06", "07", "08", "31"], ["09", "10", "11", "12", "32"], ["13", "14", "15", "16", "33"],
            ["17", "18", "19", "20", "34"], ["21", "22", "23", "24"], ["25", "26", "27", "28", "35"], ["29", "30", "Prologue", "Epilogue"],
        ];
        // The big rock on the stage after each chapter's puzzle run, the crystal rock on the hidden stages.
        int[] bigRock = [7, 11, 15, 19, 26];
        for (var page = 0; page < pages.Length; page++)
        {
            var p = f.At(page.ToString(CultureInfo.InvariantCulture));
            var card = p.Transform.Find("Scenery")!.SceneObject.GetComponent<Image>()!;
            Assert.Same(Resources.Load<ISpriteAsset>($"art/ui/chapters/chapter_{page}"), card.Sprite);
            Assert.Equal(["Scenery", .. pages[page]], p.Transform.Children.Select(c => c.SceneObject.Name));
            // Only tiles with all-digit names have a stage number; this leaves out Prologue and
            // Epilogue, which int.Parse would reject.
            foreach (var tile in pages[page].Where(t => t.All(char.IsAsciiDigit)))
            {
                var stage = int.Parse(tile, CultureInfo.InvariantCulture);
                Assert.Equal(tile, p.Transform.Find(tile)!.SceneObject.GetComponent<LevelSelector>()!.LevelName);
                if (stage == 1)
                    continue;
                // Hidden stages are tested first: 31 gives 2, 7 gives 1 and 8 gives 0.
                var rock = stage > 30 ? 2 : bigRock.Contains(stage) ? 1 : 0;
                var placed = p.Transform.Find($"{tile}/RockStage{rock}")?.SceneObject.GetComponent<Image>();
                Assert.True(placed is not null, $"stage {tile} is not under rock {rock}");
                Assert.Same(menu.RockStage[rock]!.GetComponent<Image>()!.Sprite, placed.Sprite);
            }
        }
    }

    /// <summary>
    /// StartPage gives the number of cleared chapter ends, not the position of the highest one;
    /// stages 4, 8, 12, 16, 20, 24 and 28 count. Clearing 8 alone gives 1, stages 1, 2, 3 and 5
    /// give 0, and the last row gives 7 from its seven ends, with 30 adding nothing.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 4, 8 }, 2)]
    [InlineData(new[] { 8 }, 1)] // each cleared chapter end counts, in any order
    [InlineData(new[] { 1, 2, 3, 5 }, 0)]
    [InlineData(new[] { 4, 8, 12, 16, 20, 24, 28, 30 }, 7)]
    public void The_menu_opens_after_the_last_chapter_whose_final_stage_is_cleared(int[] cleared, int page)
    {
        var data = new SaveData();
        foreach (var s in cleared)
            data.StageClear[s - 1] = true;
        Assert.Equal(page, MainMenu.StartPage(data));
    }

    [Fact]
    public void With_stages_4_and_8_cleared_the_menu_shows_page_2_and_both_page_buttons()
    {
        using var f = new MenuFixture(d => d.StageClear[3] = d.StageClear[7] = true).OpenMenu();

        Assert.Equal(2, f.Menu.Page);
        Assert.Equal(1f, f.Menu._PageGroups[2]!.Alpha);
        Assert.Equal(0f, f.Menu._PageGroups[0]!.Alpha);
        Assert.True(f.At("Button/Left").ActiveSelf);
        Assert.True(f.At("Button/Right").ActiveSelf);
        Assert.Same(f.At("2/09"), f.Pad.NowObj); // the pad starts on the opening page's first button
    }

    [Fact]
    public void Stars_show_only_what_the_record_holds_and_never_on_locked_stages()
    {
        using var f = new MenuFixture(d =>
        {
            // Index 1 is stage 2. A star's index is (stage - 1) * 3 + star, so stage 2 holds 3 to
            // 5 and stage 3 holds 6 to 8.
            d.StageOpen[1] = true;
            d.GetStar[3] = true; // stage 2, star 0
            d.GetStar[5] = true; // stage 2, star 2
            d.GetStar[6] = d.GetStar[7] = d.GetStar[8] = true; // stage 3 is locked
        }).OpenMenu();

        bool Shown(string stage, int k) => f.At($"0/{stage}/{k}").ActiveSelf;
        Assert.Equal([true, false, true], [Shown("02", 0), Shown("02", 1), Shown("02", 2)]);
        // Stage 3 has all three stars in the record but was not opened, so they stay hidden; stage
        // 1 is open and shows none because the record holds none for it.
        Assert.Equal([false, false, false], [Shown("03", 0), Shown("03", 1), Shown("03", 2)]);
        Assert.Equal([false, false, false], [Shown("01", 0), Shown("01", 1), Shown("01", 2)]);
    }

    [Theory]
    [InlineData("1/31", false)]
    [InlineData("1/31", true)]
    [InlineData("3/33", false)]
    [InlineData("3/33", true)]
    public void A_hidden_stage_stays_under_a_rock_until_its_key_opened_it(string tile, bool opened)
    {
        // The tile path is one page digit, a slash and the stage, so dropping two characters from
        // 1/31 leaves 31, which gives entry 30.
        var entry = int.Parse(tile[2..], System.Globalization.CultureInfo.InvariantCulture) - 1;
        using var f = new MenuFixture(d => d.StageOpen[entry] = opened).OpenMenu();
        var button = f.Button(tile);

        Assert.Equal(!opened, button.Blocked);
        Assert.Equal(!opened, button.Transform.Find("RockStage2") is not null);
    }

    [Fact]
    public void With_no_ads_the_link_and_text_images_are_hidden()
    {
        using var f = new MenuFixture(d => d.bNoAds = true).OpenMenu();

        // ActiveInHierarchy also counts an image as hidden when a parent is switched off.
        Assert.False(f.Menu.ImageLink!.SceneObject.ActiveInHierarchy);
        Assert.False(f.Menu.ImageText!.SceneObject.ActiveInHierarchy);
        Assert.False(f.Menu.Back!.ActiveSelf);
    }

    [Fact]
    public void The_intro_plays_the_scenes_own_animation_to_its_end_before_it_counts_as_seen()
    {
        using var f = new MenuFixture(d => d.IntroPlay = false).OpenMenu();
        var lines = Enumerable.Range(0, 6).Select(i => f.At($"Prologue/ImageIntro{i}").GetComponent<Image>()!).ToArray();

        // One caption at a time, in order, on the story's strip.
        f.Host.StepSeconds(4.5f);
        Assert.False(f.Record.Data.IntroPlay);
        Assert.True(f.At("Prologue").ActiveSelf);
        Assert.Equal([0f, 1f, 0f, 0f, 0f, 0f], lines.Select(l => MathF.Round(l.Color.A, 2)));

        f.Host.StepSeconds(10.5f);
        Assert.Equal([0f, 0f, 0f, 0f, 0f, 1f], lines.Select(l => MathF.Round(l.Color.A, 2)));

        // The times add up from the opened menu: the second caption at 4.5 s, the sixth at 15 s,
        // and the story over by 17 s. Only then is IntroPlay found set and the record saved, once.
        f.Host.StepSeconds(2f);
        Assert.True(f.Record.Data.IntroPlay);
        Assert.False(f.At("Prologue").ActiveSelf);
        Assert.Equal(1, f.Record.Saves);
    }

    [Fact]
    public void First_launch_on_a_Turkish_system_picks_language_7_and_plays_the_intro()
    {
        // The UI culture would outlive the test on its thread, so it is kept here and put back in
        // the finally block even when an assert fails.
        var culture = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentUICulture = new CultureInfo("tr-TR");
        try
        {
            using var f = new MenuFixture(d => d.IntroPlay = d.CheckLanguage = false);
            f.Host.LoadScene("MainMenu");
            f.At("Prologue").GetComponent<Animator>()!.Controller = MenuStory.OneSecond();
            f.Host.Step();

            // The language is chosen by the end of the first step but only held in memory: Saves
            // stays 0 until the intro ends, and that one save covers both changes.
            Assert.Equal((7, true, 7), (f.Record.Data.LanguageCount, f.Record.Data.CheckLanguage, f.Menu.LanguageType));
            Assert.True(f.At("Prologue").ActiveSelf);
            Assert.Equal(0, f.Record.Saves);

            f.Host.StepSeconds(1.1f);
            Assert.True(f.Record.Data.IntroPlay);
            Assert.False(f.At("Prologue").ActiveSelf);
            Assert.Equal(1, f.Record.Saves);
        }
        finally
        {
            CultureInfo.CurrentUICulture = culture;
        }
    }

    [Theory]
    [InlineData("Turkish", 7)]
    [InlineData("ChineseTraditional", 9)]
    [InlineData("Thai", 15)]
    [InlineData("Unknown", 0)]
    [InlineData(null, 0)]
    public void System_languages_map_through_the_language_table(string? name, int number) =>
        Assert.Equal(number, LocalizedImages.FromSystemLanguage(name));

    /// <summary>
    /// The values -1 and 16 lie just outside the valid range of 0 to 15.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(16)]
    [InlineData(40)]
    public void A_stored_language_outside_the_lists_falls_back_to_the_first(int stored)
    {
        using var f = new MenuFixture(d => d.LanguageCount = stored).OpenMenu();

        Assert.Equal(0, f.Menu.LanguageType);
    }

    [Fact]
    public void A_short_picture_list_gives_the_first_language_instead_of_failing()
    {
        var first = new TestSprite();
        ISpriteAsset?[] list = [first, new TestSprite(), null];

        // Index 2 is a null entry and 9 is past the end; both fall back to entry 0. An empty list
        // has no entry 0, so the result there is null.
        Assert.Same(first, LocalizedImages.Pick(list, 2));
        Assert.Same(first, LocalizedImages.Pick(list, 9));
        Assert.Same(list[1], LocalizedImages.Pick(list, 1));
        Assert.Null(LocalizedImages.Pick([], 1));
    }

    /// <summary>
    /// Assert.Same compares references, so the sprites need no data to tell them apart.
    /// </summary>
    private sealed class TestSprite : ISpriteAsset
    {
        public System.Numerics.Vector2 PixelSize => new(10, 10);
    }
}
