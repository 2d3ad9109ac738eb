using System.Numerics;
using Greyfold.Engine;
using Greyfold.Game.Tests.persistence;
using Greyfold.Kit;

namespace Greyfold.Game.Tests.ui;

/// <summary>A GUI that keeps the kit's plain pause screen and records what the input manager asks of it.</summary>
internal sealed class MenuGui : GUIManager
{
    public List<string> Calls { get; } = [];

    public override void LoadLevel(string sceneName) => Calls.Add("LoadLevel " + sceneName);

    public override void SetMobileControlsActive(bool state, Kit.InputManager.MovementControls movementControl = Kit.InputManager.MovementControls.Joystick)
    {
        Calls.Add($"Mobile {state} {movementControl}");
        base.SetMobileControlsActive(state, movementControl);
    }
}

/// <summary>A GUI with its own pause rules that refuses every pause (as during the start delay).</summary>
internal sealed class RefusingGui : GUIManager
{
    public int Requests;

    public override bool RequestPause(bool state)
    {
        Requests++;
        return false;
    }
}

/// <summary>
/// A stage for the input manager: "Cgame", a GUI, the progress record on a temp store, the kit game manager, the
/// world-mode switch, a recording sequence lock, a bare player character "Pomme" and the canvas with the pause
/// panel and the results board. Desktop mode, keyboard unless another control type is given.
/// </summary>
internal sealed class InputStage : IDisposable
{
    public InputStage(GameManager.PcControlType control = GameManager.PcControlType.Keyboard, bool withLock = true,
        bool refusingGui = false, Action<SaveData>? record = null)
    {
        Store = new TempStore();
        Host = TestGame.Host();
        Host.KeepRecordIn(Store);
        Script = Host.UseScriptedInput();
        Host.LoadScene("05", _ =>
        {
            Game = new SceneObject("Cgame").AddComponent<CGame>();
            var guiObject = new SceneObject("GUI");
            Gui = refusingGui ? guiObject.AddComponent<RefusingGui>() : guiObject.AddComponent<MenuGui>();
            Gui.PauseScreen = new SceneObject("PauseScreen");
            new SceneObject("Panel").Transform.SetParent(Gui.PauseScreen.Transform);
            World = new SceneObject("World").AddComponent<ChangePlayType>();
            if (withLock)
                Lock = new SceneObject("Lock").AddComponent<SignalRecorder>();
            Player = new SceneObject("Pomme") { Tag = "Player" }.AddComponent<Character>();
            BuildCanvas();
            Input = new SceneObject("Input").AddComponent<InputManager>();
            Input.AutoMobileDetection = false;
            Input.ForcedMode = Kit.InputManager.InputForcedMode.None;
            Input.IsMobile = false;
            // Last: it moves itself out of the scene's roots when the scene comes alive.
            new SceneObject("Progress").AddComponent<MultiplayManager>();
        });
        Manager = GameManager.Require();
        record?.Invoke(MultiplayManager.Instance!.Data);
        Manager._PcControlType = control;
        // Past the GUI's start delay and controls fade, when the pause button is taken.
        Host.StepSeconds(GUIManager.ControlsStartDelay + 1.1f);
    }

    public HeadlessHost Host { get; }
    public ScriptedInput Script { get; }
    public TempStore Store { get; }
    public CGame Game { get; private set; } = null!;
    public GUIManager Gui { get; private set; } = null!;
    public MenuGui Menu => (MenuGui)Gui;
    public GameManager Manager { get; private set; } = null!;
    public ChangePlayType World { get; private set; } = null!;
    public SignalRecorder? Lock { get; private set; }
    public Character Player { get; private set; } = null!;
    public InputManager Input { get; private set; } = null!;
    public SceneObject[] Pause { get; } = new SceneObject[3];
    public SceneObject[] Board { get; } = new SceneObject[8];
    public SceneObject[] Locks { get; } = new SceneObject[5];
    public List<string> Clicks { get; } = [];

    private void BuildCanvas()
    {
        var canvas = new SceneObject("Canvas");
        var panel = Child(Child(canvas, "PausePanel"), "Panel");
        string[] pauseNames = ["Restart", "Next", "Exit"];
        for (var i = 0; i < 3; i++)
            Pause[i] = Button(panel, pauseNames[i]);
        var group = Child(Child(canvas, "ScorePanel"), "CanvasGroup");
        string[] mainNames = ["Menu", "Retry", "Next"];
        for (var i = 0; i < 3; i++)
            Board[i] = Button(group, mainNames[i]);
        var hidden = Child(group, "Hidden");
        for (var k = 0; k < 5; k++)
        {
            Board[3 + k] = Button(hidden, k.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Locks[k] = Child(hidden, "Lock" + k);
        }
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }

    private SceneObject Button(SceneObject parent, string name)
    {
        var obj = Child(parent, name);
        obj.AddComponent<TouchButton>().Released += b => Clicks.Add(b.SceneObject.Name);
        return obj;
    }

    public float Scale(SceneObject obj) => obj.Transform.LocalScale.X;

    /// <summary>Holds a named button for one frame, then releases it for one frame.</summary>
    public void Tap(string button)
    {
        Script.Press(button);
        Host.Step();
        Script.Release(button);
        Host.Step();
    }

    public void Tap(KeyCode key)
    {
        Script.Press(key);
        Host.Step();
        Script.Release(key);
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        Store.Dispose();
    }
}
