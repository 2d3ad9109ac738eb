using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game.Tests.screens;

/// <summary>
/// A stage from its scene file as the desktop plays it: scripted input, a record in a temp folder, ads on with the
/// local house ads (a short countdown, closed by the player) and their overlay, and the control type a player
/// chose in the menu. Leaving the stage is noted in <see cref="Loaded"/>, not followed.
/// </summary>
internal sealed class PlayedStage : IDisposable
{
    /// <summary>The house ad's countdown, in seconds of the game's real clock.</summary>
    public const double AdCountdown = 0.5;

    private readonly TempStore _store = new();

    public PlayedStage(string stage = "01", GameManager.PcControlType control = GameManager.PcControlType.Keyboard)
    {
        Host = TestGame.Host();
        var root = Host.UseRepositoryContent();
        Host.KeepRecordIn(_store);
        Loaded = Host.NoteSceneChanges();
        var services = Host.Services();
        services.Network = new LocalNetworkSwitch(online: true);
        services.Ads = Ads = new LocalAdService(services.Network) { LoadDelay = 0.2, Countdown = AdCountdown };
        Hands = new Hands(Host, Host.UseScriptedInput(InputMap.LoadDefault(root)));
        Host.LoadScene(stage);
        new SceneObject("MultiplayManager").AddComponent<MultiplayManager>();
        HouseAdOverlay.Install();
        _pad = control is GameManager.PcControlType.Xbox or GameManager.PcControlType.Ps;
        if (_pad)
            Hands.Input.ConnectPad(control == GameManager.PcControlType.Ps ? "DualSense Wireless Controller" : "Xbox Wireless Controller");
        // The control type the player chose in the menu.
        GameManager.Require()._PcControlType = control;
    }

    private readonly bool _pad;

    public HeadlessHost Host { get; }

    public Hands Hands { get; }

    public LocalAdService Ads { get; }

    /// <summary>The scenes the stage asked to leave for, in order.</summary>
    public List<string> Loaded { get; }

    public GUIManager Gui => GUIManager.Instance!;

    public CGame.GameMode Mode => Host.Find("Cgame")!.GetComponent<CGame>()!.mode;

    public Character Player => LevelManager.Instance!.Players[0];

    public bool PlayerDead => Player.ConditionState.CurrentState == CharacterStates.CharacterConditions.Dead;

    public Game.InputManager Input => Component.FindObjectOfType<Game.InputManager>()!;

    /// <summary>The button the keyboard or pad has selected on the open panel.</summary>
    public string? Selected => Input.NowOBJ?.Name;

    public SceneObject Canvas => Host.Find("UICamera")!.Transform.Find("Canvas")!.SceneObject;

    public SceneObject At(string pathUnderCanvas) =>
        Canvas.Transform.Find(pathUnderCanvas)?.SceneObject ?? throw new InvalidOperationException($"no {pathUnderCanvas}");

    /// <summary>Past the on-screen controls' start delay, when the pause button starts to work.</summary>
    public void PastStart() => Hands.Wait(GUIManager.ControlsStartDelay + 1.2f);

    /// <summary>
    /// Plays stage 01's proof but leaves out the jump its comment names ("over the spikes", "over the first pit"):
    /// the girl runs into what it would have cleared. Returns once she is dead.
    /// </summary>
    public void PlayStage01Without(string jump)
    {
        var runner = ReplayRunner.Start(Host.Runtime, Proof(l => !l.Contains(jump, StringComparison.Ordinal)), Host.FrameTime);
        while (!PlayerDead && runner.Elapsed < 20 && Host.RunFrame())
        {
        }
        Host.Runtime.Loop.Replay = null;
        Hands.Input.ReleaseAll();
        Host.Step();
        Assert.True(PlayerDead, $"the girl did not die without the jump {jump}");
    }

    /// <summary>Plays stage 01's whole proof to the exit and waits for the results board to be up.</summary>
    public void ClearStage01AndWaitForTheBoard()
    {
        var runner = ReplayRunner.Start(Host.Runtime, Proof(_ => true), Host.FrameTime);
        while (!Cleared && !runner.IsFinished && Host.RunFrame())
        {
        }
        Host.Runtime.Loop.Replay = null;
        Hands.Input.ReleaseAll();
        Assert.True(Cleared, "stage 01's proof did not clear it");
        Assert.True(Hands.WaitFor(() => Board.ActiveInHierarchy && Board.GetComponent<CanvasGroup>()!.Alpha >= 1, 6f), "no results board");
        Hands.Wait(0.3f);
    }

    /// <summary>The results board's group (its buttons, stars and hidden-stage row).</summary>
    public SceneObject Board => At("ScorePanel/CanvasGroup");

    private InputScript Proof(Func<string, bool> keep)
    {
        var text = string.Join('\n', File.ReadAllLines(Path.Combine(ContentRoot.Find(), "proofs", "01.inputs")).Where(keep));
        // On a pad the stage walks by the d-pad's own axis.
        if (_pad)
            text = text.Replace("Player1_Horizontal", "Player1_XboxPadX", StringComparison.Ordinal).Replace(" Change ", " XboxChange ", StringComparison.Ordinal);
        return InputScript.Parse(text, "01");
    }

    /// <summary>A counted death: the girl runs into the first spikes.</summary>
    public void RunIntoTheFirstSpikes() => PlayStage01Without("over the spikes");

    /// <summary>A death that does not count: the girl falls into the first pit and is sent back.</summary>
    public void FallIntoTheFirstPit() => PlayStage01Without("over the first pit");

    /// <summary>Dies on the spikes and waits for the continue screen the first counted death brings.</summary>
    public void DieAndWaitForTheContinueScreen()
    {
        RunIntoTheFirstSpikes();
        Assert.True(Hands.WaitFor(() => Gui.GameOverOn, 3f), "no continue screen after the death");
        Hands.Wait(0.6f);
    }

    /// <summary>Waits until the ad on the screen may be closed.</summary>
    public void WaitOutTheAd()
    {
        Assert.True(Hands.WaitFor(() => Ads.Screen is { CountdownDone: true }, 5f), "no house ad came up, or its countdown never ended");
        Hands.Wait(0.1f);
    }

    private static bool Cleared => MultiplayManager.Instance is { } progress && progress.Data.StageClear[0];

    public void Dispose()
    {
        Host.Dispose();
        _store.Dispose();
    }
}
