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
            Assert.NotNull(button.Transform.Find($"RockStage{MainMenu.RockFor(stage)}"));
        }
        Assert.True(menu._EpilogueButton!.Blocked);
        Assert.NotNull(menu._EpilogueButton.Transform.Find("RockStage0"));
        Assert.False(f.At("Button/Left").ActiveSelf);
        Assert.True(f.At("Button/Right").ActiveSelf);
    }
}
