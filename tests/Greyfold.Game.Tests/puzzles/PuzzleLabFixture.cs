using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game.Tests;

/// <summary>
/// A Lab scene from the repository content (the puzzle Lab unless named), played by keyboard: the girl walks,
/// presses wall buttons with the action key and flips the world with the change key, as a player would.
/// </summary>
internal sealed class PuzzleLab : IDisposable
{
    public readonly HeadlessHost Host = TestGame.Host();
    private readonly TempStore store = new();
    public readonly ScriptedInput Input;
    public readonly Character Player;
    public readonly ChangePlayType World;

    public PuzzleLab(string scene = "PuzzleLab")
    {
        Input = Host.UseScriptedInput();
        ContentLoaders.Attach(Host.Runtime, ContentRoot.Find());
        // Ads off: every death respawns at once instead of offering the continue screen.
        Host.KeepRecordIn(store, d => d.bNoAds = true);
        Host.NoteSceneChanges();
        Host.Runtime.Scenes.LoadScene(scene);
        new SceneObject("MultiplayManager").AddComponent<MultiplayManager>();
        Host.StepUntil(() => Component.FindObjectOfType<CharacterClickButton>() is { AbilityInitialized: true });
        Player = Component.FindObjectOfType<CharacterClickButton>()!.Character!;
        World = Component.FindObjectOfType<ChangePlayType>()!;
        var im = Component.FindObjectOfType<Kit.InputManager>()!;
        im.AutoMobileDetection = false;
        im.ForcedMode = Kit.InputManager.InputForcedMode.None;
        im.IsMobile = false;
        GameManager.Require()._PcControlType = GameManager.PcControlType.Keyboard;
        Host.StepSeconds(2.5f);
    }

    public float X => Player.Transform.Position.X;

    /// <summary>Walks until the girl's feet are within a few centimetres of <paramref name="x"/>.</summary>
    public void WalkTo(float x)
    {
        for (var i = 0; i < 1200 && MathF.Abs(X - x) > 0.08f; i++)
        {
            Input.SetAxis("Player1_Horizontal", MathF.Abs(X - x) < 0.5f ? MathF.Sign(x - X) * 0.3f : MathF.Sign(x - X));
            Host.Step();
        }
        Input.SetAxis("Player1_Horizontal", 0);
        Host.StepSeconds(0.4f);
    }

    /// <summary>Puts the girl on the floor at <paramref name="x"/>, past the rows a test is not about, and lets the camera catch up.</summary>
    public void Teleport(float x)
    {
        Player.Transform.Position = new System.Numerics.Vector3(x, 0.05f, 0);
        // The camera glides after her.
        Host.StepSeconds(3f);
    }

    /// <summary>One press of the action key, held a moment and let go, then the button's press cycle.</summary>
    public void Action()
    {
        Input.Press("Player1_Action");
        Host.Step(4);
        Input.Release("Player1_Action");
        Host.StepSeconds(0.7f);
    }

    /// <summary>One press of the change key.</summary>
    public void Flip()
    {
        Input.Press("Change");
        Host.Step(2);
        Input.Release("Change");
        Host.Step(2);
    }

    /// <summary>The component on the object at <paramref name="path"/>: a root's name, then children ("BombLine/0").</summary>
    public static T Find<T>(string path) where T : class => Object(path).GetComponent<T>()!;

    public static SceneObject Object(string path)
    {
        var parts = path.Split('/', 2);
        var root = SceneObject.Find(parts[0])!;
        return parts.Length == 1 ? root : root.Transform.Find(parts[1])!.SceneObject;
    }

    public void Dispose()
    {
        Host.Dispose();
        store.Dispose();
    }
}
