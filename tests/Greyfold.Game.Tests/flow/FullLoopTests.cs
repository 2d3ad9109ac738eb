using Greyfold.Engine;
using Greyfold.Game.Tests.level;
using Greyfold.Game.Tests.persistence;
using Greyfold.Kit;
using Xunit.Abstractions;

namespace Greyfold.Game.Tests.flow;

/// <summary>
/// The whole loop from the scene files, headless, through the real loading screen and a record on disk: title →
/// main menu → stage 01 (played by its proof) → results → "Next" → stage 02 (its proof up to the mover) → pause →
/// "Exit" → main menu. Once on the keyboard, once on a pad (the stage parts play the proofs with the pad's names).
/// </summary>
public class FullLoopTests(ITestOutputHelper output)
{
    [NeedsStagesFact]
    public void The_keyboard_alone_plays_title_to_menu_through_two_stages_and_back() =>
        Play(new KeyboardHands());

    [NeedsStagesFact]
    public void A_pad_alone_plays_title_to_menu_through_two_stages_and_back() =>
        Play(new PadHands());

    private void Play(IHands hands)
    {
        var root = ContentRoot.Find();
        using var run = new LoopRun(root, output);
        hands.Begin(run);

        // Title: the start button appears once the picture has risen; select it and press it.
        run.Host.StepSeconds(3f);
        hands.Select(run, MoveDirection.Right);
        hands.Submit(run);
        run.WaitForScene("MainMenu", 6f);

        // Main menu: the selection opens on the first stage tile; play it.
        run.Host.StepSeconds(0.5f);
        Assert.Equal("01", run.MenuSelection());
        hands.MenuSubmit(run);
        run.WaitForScene("01", 6f);

        // Stage 01 by its proof, up to the results board.
        run.PlayProof("01", hands, double.MaxValue, () => run.Cleared(1));
        Assert.True(run.Cleared(1), "stage 01 was not cleared by its proof");
        run.Host.StepSeconds(3f);
        Assert.Equal("Next", run.StageSelection());
        hands.StageSubmit(run);
        run.WaitForScene("02", 8f);

        // Stage 02: play a while, pause, walk to "Exit" and press it.
        run.PlayProof("02", hands, 6, () => false);
        hands.Pause(run);
        run.Host.StepSeconds(1f);
        Assert.Equal(CGame.GameMode.Pause, run.Game()!.mode);
        Assert.Equal("Next", run.StageSelection());
        hands.StageRight(run);
        Assert.Equal("Exit", run.StageSelection());
        Assert.True(run.OnDisk().StageClear[0], "the clear of stage 01 is on disk");
        Assert.Equal(hands.Expected, GameManager.Require()._PcControlType);
        hands.StageSubmit(run);
        run.WaitForScene("MainMenu", 8f);
        Assert.Equal("01", run.MenuSelection());
    }

    private interface IHands
    {
        GameManager.PcControlType Expected { get; }

        /// <summary>The proof script as these hands play it.</summary>
        string Proof(string keyboardScript);

        void Begin(LoopRun run);

        void Select(LoopRun run, MoveDirection direction);

        void Submit(LoopRun run);

        void MenuSubmit(LoopRun run);

        void StageRight(LoopRun run);

        void StageSubmit(LoopRun run);

        void Pause(LoopRun run);
    }

    private sealed class KeyboardHands : IHands
    {
        public GameManager.PcControlType Expected => GameManager.PcControlType.Keyboard;

        public string Proof(string keyboardScript) => keyboardScript;

        public void Begin(LoopRun run)
        {
        }

        public void Select(LoopRun run, MoveDirection direction) => run.Tap(KeyCode.RightArrow);

        public void Submit(LoopRun run) => run.Tap(KeyCode.Return);

        public void MenuSubmit(LoopRun run) => run.Tap(KeyCode.Return);

        public void StageRight(LoopRun run) => run.Tap(KeyCode.RightArrow);

        public void StageSubmit(LoopRun run) => run.Tap(KeyCode.Return);

        public void Pause(LoopRun run) => run.Tap(KeyCode.Escape);
    }

    private sealed class PadHands : IHands
    {
        public GameManager.PcControlType Expected => GameManager.PcControlType.Xbox;

        // On a pad the stage reads the d-pad for walking and the pad's own change button.
        public string Proof(string keyboardScript) => keyboardScript
            .Replace("Player1_Horizontal", "Player1_XboxPadX", StringComparison.Ordinal)
            .Replace(" Change ", " XboxChange ", StringComparison.Ordinal);

        public void Begin(LoopRun run)
        {
            // Only a pad: the run starts on the keyboard as the desktop does, and the menu takes the pad over.
            run.Keys.ConnectPad("Xbox Wireless Controller");
            run.Host.Step();
        }

        public void Select(LoopRun run, MoveDirection direction) => run.TapPad(PadButton.DpadRight);

        public void Submit(LoopRun run) => run.TapPad(PadButton.South);

        public void MenuSubmit(LoopRun run) => run.TapPad(PadButton.South);

        public void StageRight(LoopRun run) => run.TapPad(PadButton.DpadRight);

        public void StageSubmit(LoopRun run) => run.TapPad(PadButton.South);

        public void Pause(LoopRun run) => run.TapPad(PadButton.Start);
    }

    /// <summary>The game as the desktop starts it, headless, with scripted input and a record in a temp folder.</summary>
    private sealed class LoopRun : IDisposable
    {
        private readonly TempStore _store = new();
        private readonly string _root;
        private readonly ITestOutputHelper _output;

        public LoopRun(string root, ITestOutputHelper output)
        {
            _root = root;
            _output = output;
            // A returning player: the intro has been seen and the language chosen.
            var seed = CSaveGame.LoadFromDisk(_store.Store, SaveSettings.Default);
            seed.data.IntroPlay = true;
            seed.data.CheckLanguage = true;
            seed.SaveToDisk();
            Host = TestGame.Host();
            Host.KeepRecordIn(_store);
            // As the bootstrap does: stages leave through the loading screen.
            LevelManager.SceneLoader = LoadingSceneManager.LoadScene;
            GameContent.Attach(Host.Runtime, root);
            Keys = Host.UseScriptedInput(InputMap.LoadDefault(root));
            Host.LoadScene("Title");
            var gm = GameManager.Require();
            if (gm._PcControlType == GameManager.PcControlType.None)
                gm._PcControlType = GameManager.PcControlType.Keyboard;
            new SceneObject("MultiplayManager").AddComponent<MultiplayManager>();
        }

        public HeadlessHost Host { get; }

        public ScriptedInput Keys { get; }

        public string Scene => Host.Runtime.Scenes.ActiveScene.Name;

        public void Tap(KeyCode key)
        {
            Keys.Press(key);
            Host.Step();
            Keys.Release(key);
            Host.Step();
        }

        public void TapPad(PadButton button)
        {
            Keys.SetPadButton(button, true);
            Host.Step(3);
            Keys.SetPadButton(button, false);
            Host.Step(3);
        }

        public void WaitForScene(string name, float seconds)
        {
            var until = Host.Clock.RealNow + seconds;
            while (Scene != name && Host.Clock.RealNow < until)
                Host.Step();
            _output.WriteLine($"at {Host.Clock.RealNow:0.00}s: scene {Scene}");
            Assert.True(Scene == name, $"expected scene \"{name}\", still in \"{Scene}\"");
            Host.Step();
        }

        public void PlayProof(string stage, IHands hands, double seconds, Func<bool> stopWhen)
        {
            var path = Path.Combine(_root, "proofs", stage + ".inputs");
            var script = InputScript.Parse(hands.Proof(File.ReadAllText(path)), path);
            var runner = ReplayRunner.Start(Host.Runtime, script, Host.FrameTime);
            while (runner.Elapsed < seconds && !stopWhen() && Host.RunFrame())
            {
            }
            Host.Runtime.Loop.Replay = null;
            // Nothing the proof held stays down into the menus: a proof cut off in the middle of a jump would keep
            // the jump button held, and the pad's South (the same button) would then never go down on a board.
            Keys.ReleaseAll();
            Host.Step();
        }

        public bool Cleared(int number) =>
            MultiplayManager.Instance is { } progress && progress.Data.StageClear[number - 1];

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
