using Greyfold.Engine;
using Greyfold.Game.Tests.persistence;
using Greyfold.Game.Tests.screens;
using Greyfold.Kit;
using Xunit.Abstractions;

namespace Greyfold.Game.Tests.flow;

/// <summary>
/// The whole loop from the scene files, headless, through the real loading screen, a record on disk and the house
/// ads, on one device family each, only through the input backend: title → main menu → stage 01 → a death on the
/// spikes → the continue screen (the keyboard and the mouse watch the ad, go on from the checkpoint, pause and start
/// the stage over; the pad declines, goes back to the menu and starts again) → 01 by its proof → results → "Next" →
/// stage 02 → pause → "Exit" → main menu.
/// </summary>
public class FullLoopTests(ITestOutputHelper output)
{
    public enum Device
    {
        Keyboard,
        Pad,
        Mouse,
    }

    [NeedsStagesFact]
    public void The_keyboard_alone_plays_title_to_menu_through_a_death_and_two_stages_and_back() => Play(Device.Keyboard);

    [NeedsStagesFact]
    public void A_pad_alone_plays_title_to_menu_through_a_declined_continue_and_two_stages_and_back() => Play(Device.Pad);

    [NeedsStagesFact]
    public void The_mouse_alone_plays_title_to_menu_through_a_death_and_two_stages_and_back() => Play(Device.Mouse);

    private void Play(Device device)
    {
        using var run = new LoopRun(ContentRoot.Find(), output, device);
        var hands = run.Hands;

        // Title: press start once the picture has risen.
        hands.Wait(3f);
        Start(run, device);
        run.WaitForScene("MainMenu", 6f);

        // Main menu: the selection opens on the first stage tile; play it.
        hands.Wait(0.5f);
        Assert.Equal("01", run.MenuSelection());
        PlayStage01(run, device);

        // Run into the first spikes: the continue screen.
        run.PlayProof("01", double.MaxValue, () => run.PlayerDead(), without: "over the spikes");
        Assert.True(hands.WaitFor(() => GUIManager.Instance is { GameOverOn: true }, 3f), "no continue screen after the death");
        hands.Wait(0.6f);
        Assert.Equal("Play", run.StageSelection());
        if (device == Device.Pad)
        {
            // Declined: back to the menu, and stage 01 from its start.
            hands.Press(PadButton.East);
            run.WaitForScene("MainMenu", 6f);
            hands.Wait(0.5f);
            PlayStage01(run, device);
        }
        else
        {
            Press(run, device, "GameOverScrean/Play");
            Assert.True(hands.WaitFor(() => run.Ads.Screen is { CountdownDone: true }, 5f), "the continue's ad never came or never ended");
            hands.Wait(0.1f);
            if (device == Device.Mouse)
                hands.Click(new System.Numerics.Vector2(hands.Window.X / 2, hands.Window.Y / 2));
            else
                hands.Tap(KeyCode.Return);
            Assert.True(hands.WaitFor(() => !run.PlayerDead() && run.Game()!.mode == CGame.GameMode.Play, 3f), "the ad did not bring her back");

            // Back at the checkpoint; then pause and start the stage over, to play it through by its proof.
            hands.Wait(1f);
            Pause(run, device);
            hands.Wait(0.6f);
            Assert.Equal(CGame.GameMode.Pause, run.Game()!.mode);
            if (device == Device.Keyboard)
            {
                hands.Tap(KeyCode.LeftArrow);
                Assert.Equal("Restart", run.StageSelection());
            }
            Press(run, device, "PausePanel/Panel/Restart");
            run.WaitForScene("01", 6f);
        }

        // Stage 01 by its proof, up to the results board.
        run.PlayProof("01", double.MaxValue, () => run.Cleared(1));
        Assert.True(run.Cleared(1), "stage 01 was not cleared by its proof");
        hands.Wait(3f);
        Assert.Equal("Next", run.StageSelection());
        Press(run, device, "ScorePanel/CanvasGroup/Next");
        run.WaitForScene("02", 8f);

        // Stage 02: play a while, pause, walk to "Exit" and press it.
        run.PlayProof("02", 6, () => false);
        Pause(run, device);
        hands.Wait(1f);
        Assert.Equal(CGame.GameMode.Pause, run.Game()!.mode);
        Assert.Equal("Next", run.StageSelection());
        if (device == Device.Keyboard)
            hands.Tap(KeyCode.RightArrow);
        else if (device == Device.Pad)
            hands.Press(PadButton.DpadRight);
        Assert.True(run.OnDisk().StageClear[0], "the clear of stage 01 is on disk");
        Press(run, device, "PausePanel/Panel/Exit");
        run.WaitForScene("MainMenu", 8f);
        Assert.Equal("01", run.MenuSelection());
        Assert.Equal(device == Device.Pad ? GameManager.PcControlType.Xbox : GameManager.PcControlType.Keyboard, GameManager.Require()._PcControlType);
    }

    private static void Start(LoopRun run, Device device)
    {
        switch (device)
        {
            case Device.Keyboard:
                run.Hands.Tap(KeyCode.Return);
                break;
            case Device.Pad:
                run.Hands.Press(PadButton.South);
                break;
            default:
                run.Hands.ClickOn(run.Host.Find("Button")!);
                break;
        }
    }

    private static void PlayStage01(LoopRun run, Device device)
    {
        switch (device)
        {
            case Device.Keyboard:
                run.Hands.Tap(KeyCode.Return);
                break;
            case Device.Pad:
                run.Hands.Press(PadButton.South);
                break;
            default:
                run.Hands.ClickOn(run.Host.Find("UICamera")!.Transform.Find("Canvas/Panel/0/01")!.SceneObject);
                break;
        }
        run.WaitForScene("01", 6f);
    }

    /// <summary>Presses the selected button (keyboard, pad) or clicks the named one under the stage's canvas (mouse).</summary>
    private static void Press(LoopRun run, Device device, string pathUnderCanvas)
    {
        switch (device)
        {
            case Device.Keyboard:
                run.Hands.Tap(KeyCode.Return);
                break;
            case Device.Pad:
                run.Hands.Press(PadButton.South);
                break;
            default:
                run.Hands.ClickOn(run.Host.Find("UICamera")!.Transform.Find("Canvas/" + pathUnderCanvas)!.SceneObject);
                break;
        }
    }

    private static void Pause(LoopRun run, Device device)
    {
        switch (device)
        {
            case Device.Keyboard:
                run.Hands.Tap(KeyCode.Escape);
                break;
            case Device.Pad:
                run.Hands.Press(PadButton.Start);
                break;
            default:
                run.Hands.ClickOn(run.Host.Find("ButtonRT")!);
                break;
        }
    }

    /// <summary>The game as the desktop starts it, headless, with scripted input, house ads and a record in a temp folder.</summary>
    private sealed class LoopRun : IDisposable
    {
        private readonly TempStore _store = new();
        private readonly string _root;
        private readonly ITestOutputHelper _output;
        private readonly bool _pad;

        public LoopRun(string root, ITestOutputHelper output, Device device)
        {
            _root = root;
            _output = output;
            _pad = device == Device.Pad;
            // A returning player: the intro has been seen and the language chosen.
            var seed = CSaveGame.LoadFromDisk(_store.Store, SaveSettings.Default);
            seed.data.IntroPlay = true;
            seed.data.CheckLanguage = true;
            seed.SaveToDisk();
            Host = TestGame.Host();
            Host.KeepRecordIn(_store);
            // As the bootstrap does: stages leave through the loading screen.
            LevelManager.SceneLoader = LoadingSceneManager.LoadScene;
            var services = Host.Services();
            services.Network = new LocalNetworkSwitch(online: true);
            services.Ads = Ads = new LocalAdService(services.Network) { LoadDelay = 0.2, Countdown = PlayedStage.AdCountdown };
            GameContent.Attach(Host.Runtime, root);
            var keys = Host.UseScriptedInput(InputMap.LoadDefault(root));
            Host.LoadScene("Title");
            var gm = GameManager.Require();
            if (gm._PcControlType == GameManager.PcControlType.None)
                gm._PcControlType = GameManager.PcControlType.Keyboard;
            new SceneObject("MultiplayManager").AddComponent<MultiplayManager>();
            HouseAdOverlay.Install();
            Hands = new Hands(Host, keys);
            if (_pad)
            {
                // Only a pad: the run starts on the keyboard as the desktop does, and the menu takes the pad over.
                keys.ConnectPad("Xbox Wireless Controller");
                Host.Step();
            }
        }

        public HeadlessHost Host { get; }

        public Hands Hands { get; }

        public LocalAdService Ads { get; }

        public string Scene => Host.Runtime.Scenes.ActiveScene.Name;

        /// <summary>Waits for the scene <paramref name="name"/> to be loaded anew (the one running now does not count).</summary>
        public void WaitForScene(string name, float seconds)
        {
            var until = Host.Clock.RealNow + seconds;
            var before = Host.Runtime.Scenes.ActiveScene;
            while ((Scene != name || Host.Runtime.Scenes.ActiveScene == before) && Host.Clock.RealNow < until)
                Host.Step();
            _output.WriteLine($"at {Host.Clock.RealNow:0.00}s: scene {Scene}");
            Assert.True(Scene == name, $"expected scene \"{name}\", still in \"{Scene}\"");
            Host.Step();
        }

        /// <summary>Plays a stage's proof (on a pad with the pad's names), leaving out the lines that hold <paramref name="without"/>.</summary>
        public void PlayProof(string stage, double seconds, Func<bool> stopWhen, string? without = null)
        {
            var path = Path.Combine(_root, "proofs", stage + ".inputs");
            var lines = File.ReadAllLines(path).Where(l => without is null || !l.Contains(without, StringComparison.Ordinal));
            var text = string.Join('\n', lines);
            // On a pad the stage reads the d-pad for walking and the pad's own change button.
            if (_pad)
                text = text.Replace("Player1_Horizontal", "Player1_XboxPadX", StringComparison.Ordinal).Replace(" Change ", " XboxChange ", StringComparison.Ordinal);
            var runner = ReplayRunner.Start(Host.Runtime, InputScript.Parse(text, path), Host.FrameTime);
            while (runner.Elapsed < seconds && !stopWhen() && Host.RunFrame())
            {
            }
            Host.Runtime.Loop.Replay = null;
            // Nothing the proof held stays down into the menus: a proof cut off in the middle of a jump would keep
            // the jump button held, and the pad's South (the same button) would then never go down on a board.
            Hands.Input.ReleaseAll();
            Host.Step();
        }

        public bool Cleared(int number) =>
            MultiplayManager.Instance is { } progress && progress.Data.StageClear[number - 1];

        public bool PlayerDead() =>
            LevelManager.Instance is { Players.Count: > 0 } level
            && level.Players[0].ConditionState.CurrentState == CharacterStates.CharacterConditions.Dead;

        public CGame? Game() => SceneObject.Find("Cgame")?.GetComponent<CGame>();

        public string? MenuSelection() => SceneObject.Find("UICamera")?.GetComponent<PadManager>()?.NowObj?.Name;

        public string? StageSelection() => Component.FindObjectOfType<Game.InputManager>()?.NowOBJ?.Name;

        public SaveData OnDisk() => CSaveGame.LoadFromDisk(_store.Reopen(), SaveSettings.Default).data;

        public void Dispose()
        {
            Host.Dispose();
            _store.Dispose();
        }
    }
}

/// <summary>A fact that is skipped, saying why, while a stage of the loop or its proof script is not there.</summary>
internal sealed class NeedsStagesFactAttribute : FactAttribute
{
    private static readonly string[] Stages = ["01", "02"];

    public NeedsStagesFactAttribute()
    {
        var root = ContentRoot.Find();
        var missing = Stages.Where(s => !File.Exists(Path.Combine(root, "scenes", s + ".scene.json"))
            || !File.Exists(Path.Combine(root, "proofs", s + ".inputs"))).ToList();
        if (missing.Count > 0)
            Skip = $"The loop needs stages 01 and 02 with their proof scripts; missing: {string.Join(", ", missing.Select(s => $"content/scenes/{s}.scene.json or content/proofs/{s}.inputs"))}.";
    }
}
