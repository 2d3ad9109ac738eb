/*
 * Checks the content templates against the code that uses them. One test runs the content
 * checker's "templates" check over the repository content, after registering the game and kit
 * component assemblies. The other instantiates "ui/InGameCanvas" in a headless scene, steps one
 * frame, and then looks up objects by path and through the GUIManager references. A rename in the
 * template or in the looked-up paths therefore shows up here as a null lookup.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Game.Tests.level;

namespace Greyfold.Game.Tests.ui;

public class GUIManagerTemplateTests
{
    [Fact]
    public void The_repository_templates_pass_the_content_check_with_the_game_components_known()
    {
        // Both assemblies are registered before the run, because the canvas mixes components of
        // the game with types that derive from the kit's.
        ComponentTypes.AddAssembly(typeof(GUIManager).Assembly);
        ComponentTypes.AddAssembly(typeof(Kit.GUIManagerBase).Assembly);
        var report = ContentChecker.Run(ContentRoot.Find(), StandardContent.AllChecks.Where(c => c.Name == "templates"));
        // The joined error list becomes the failure message, so a broken template is named in the
        // test output.
        Assert.True(report.Ok, string.Join("\n", report.Errors));
    }

    [Fact]
    public void The_in_game_canvas_template_loads_with_every_name_the_stage_code_looks_up()
    {
        using var host = TestGame.Host();
        var content = GameContent.Attach(host.Runtime, loadBuildOrder: false);
        var template = content.Templates.Get("ui/InGameCanvas");
        host.LoadScene("05", _ =>
        {
            new SceneObject("Cgame").AddComponent<CGame>();
            Component.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        });
        host.Step();

        var canvas = host.Find("Canvas")!;
        var gui = canvas.GetComponent<GUIManager>()!;
        Assert.Same(gui, GUIManager.Instance);
        // Finding the canvas by name is not enough: it must also be the direct child "Canvas" of
        // the camera, since the next lookup goes through that path.
        Assert.Same(canvas, host.Find("UICamera")!.Transform.Find("Canvas")!.SceneObject);
        Assert.NotNull(host.Find("UICamera")!.Transform.Find("Canvas/NotNetwaork"));
        Assert.NotNull(host.Find("FinishShader")!.GetComponent<Image>());
        Assert.NotNull(host.Find("ButtonRT")!.GetComponent<TouchButton>());
        foreach (var name in new[] { "Restart", "Next", "Exit" })
            Assert.NotNull(canvas.Transform.Find("PausePanel/Panel/" + name)!.SceneObject.GetComponent<TouchButton>());
        Assert.NotNull(canvas.Transform.Find("ScorePanel")!.SceneObject.GetComponent<ScoreBoard>());
        var board = canvas.Transform.Find("ScorePanel/CanvasGroup")!;
        // Paths are relative to CanvasGroup. Six fixed names plus four for each of the five hidden
        // stages make 26 lookups; for i = 2 the loop adds Hidden/2, Hidden/Lock2, Hidden/Play2 and
        // Hidden/Clear2.
        var boardNames = new List<string> { "Next", "Star/0", "Star/1", "Star/2", "Info", "Hidden/HiddenText" };
        for (var i = 0; i < 5; i++)
            boardNames.AddRange([$"Hidden/{i}", $"Hidden/Lock{i}", $"Hidden/Play{i}", $"Hidden/Clear{i}"]);
        Assert.All(boardNames, n => Assert.NotNull(board.Find(n)));

        // Every reference of the GUI is bound to the object it is named after.
        Assert.Equal("PausePanel", gui.PauseScreen!.Name);
        Assert.NotNull(gui.PauseScreen.Transform.Find("Panel"));
        Assert.NotNull(gui.GameOverScrean!.Transform.Find("Play"));
        Assert.NotNull(gui.GameOverScrean.Transform.Find("Noads/Play"));
        Assert.All(new[] { gui.Buttons, gui.Arrows, gui.Joystick }, g => Assert.NotNull(g!.GetComponent<CanvasGroup>()));
        Assert.All(new object?[] { gui.HUD, gui.TimeSplash, gui.AdsScreen, gui.PointsText, gui.LevelText, gui.NoAdsButton, gui.NoAdsButton2 }, Assert.NotNull);
        Assert.All(new[] { gui.ImagePause, gui.ImageHiddenInfo, gui.ImageHintInfo, gui.ImageYes, gui.ImageNo, gui.ImageContinueInfo }, Assert.NotNull);
        // One offer of each kind per panel: no two identical link buttons side by side.
        Assert.Equal((2, 4, 6, 3), (gui.NoAdsGamelLink.Length, gui.AdsGamelLink.Length, gui.ImageDunmora.Length, gui.ImageVantelo.Length));
        Assert.All([.. gui.NoAdsGamelLink, .. gui.AdsGamelLink], Assert.NotNull);
        Assert.All([.. gui.ImageDunmora, .. gui.ImageVantelo], Assert.NotNull);

        // Every button binding reaches a public operation.
        Assert.Empty(canvas.GetComponentsInChildren<TouchButton>(includeInactive: true).SelectMany(b => b.CheckBindings()));

        // At start the panels are hidden and the controls wait invisible.
        Assert.False(gui.PauseScreen.Transform.Find("Panel")!.SceneObject.ActiveSelf);
        Assert.False(gui.GameOverScrean.ActiveSelf);
        Assert.False(gui.AdsScreen!.ActiveSelf);
        // A single frame has run, far short of the start delay after which the controls fade in,
        // so the alpha is still exactly zero.
        Assert.Equal(0f, gui.Buttons!.GetComponent<CanvasGroup>()!.Alpha);
    }
}
