/*
 * Plays the real Lab stage to check that the player can grab, push, pull and release a crate, and
 * cannot walk through it afterwards. Lab loads the stage, waits until the push ability is ready
 * and sets keyboard control; the tests then hold the action key and walk with the scripted axis.
 * Each test makes its own Lab and disposes of it, so the crate starts from the stage's own
 * position.
 */
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game.Tests;

/// <summary>Grabbing with the real player template and crate, in the Lab stage, driven by the keyboard buttons.</summary>
public sealed class PushContentTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_crate_is_grabbed_pushed_and_pulled_whether_action_is_held_before_or_pressed_at_it(bool heldBefore)
    {
        using var lab = new Lab();
        var startX = lab.Crate.Transform.Position.X;
        // A guard on the stage data: the player must start clear of the crate, yet near enough to
        // reach it in the 90 frames below.
        Assert.InRange(lab.Gap, 1f, 3f);

        if (heldBefore)
            lab.Input.Press("Player1_Action");
        lab.Walk(1, 90);
        if (!heldBefore)
        {
            // Walked up against it and stopped there.
            Assert.Null(lab.Push.g_PushBox);
            Assert.Equal(startX, lab.Crate.Transform.Position.X, 3);
            lab.Input.Press("Player1_Action");
            lab.Host.Step(3);
        }
        Assert.Same(lab.Crate, lab.Push.g_PushBox);
        Assert.Equal(CharacterStates.MovementStates.Pushing, lab.Push.MovementState.CurrentState);
        // The distance at the moment of holding. It must stay the same during the push, which
        // shows that the crate moves with the player.
        var held = lab.Gap;

        lab.Walk(1, 60);
        var pushedTo = lab.Crate.Transform.Position.X;
        Assert.True(pushedTo > startX + 0.3f, $"pushed to {pushedTo}");
        Assert.Equal(held, lab.Gap, 2);

        // The key is still down, so walking the other way has to drag the crate back instead of
        // leaving it behind.
        lab.Walk(-1, 60);
        Assert.Same(lab.Crate, lab.Push.g_PushBox);
        Assert.True(lab.Crate.Transform.Position.X < pushedTo - 0.3f, $"pulled to {lab.Crate.Transform.Position.X}");

        lab.Input.Release("Player1_Action");
        lab.Walk(0, 3);
        Assert.Null(lab.Push.g_PushBox);
        // The crate must hang under nothing once released, or it could be carried along by its
        // parent.
        Assert.Null(lab.Crate.Transform.Parent);
        Assert.Equal(CharacterStates.CharacterConditions.Normal, lab.Push.ConditionState.CurrentState);
    }
}

/// <summary>Letting go of a pushed crate, then walking on into it.</summary>
public sealed class PushReleaseContentTests
{
    [Fact]
    public void After_letting_go_the_girl_stands_at_the_crates_face_and_cannot_walk_through_it()
    {
        using var lab = new Lab();
        lab.Input.Press("Player1_Action");
        // Covers both the approach and some pushing, as the key is already down on arrival.
        lab.Walk(1, 150);
        Assert.Same(lab.Crate, lab.Push.g_PushBox);
        lab.Input.Release("Player1_Action");
        lab.Walk(0, 3);

        var body = lab.Push.Character.GetComponent<CharacterController2D>()!.Box();
        var crate = lab.Crate.GetComponent<BoxCollider>()!.Bounds;
        // Touching is allowed, with a small margin for rounding, but the body may not be left
        // overlapping the crate.
        Assert.True(body.XMax <= crate.Min.X + 1e-3f, $"the body reaches {body.XMax}, the crate starts at {crate.Min.X}");

        lab.Walk(1, 60);
        Assert.True(lab.Push.Character.Transform.Position.X < lab.Crate.Transform.Position.X, "she walked through the crate");
    }
}

/// <summary>The Lab stage from the repository content, played with the keyboard.</summary>
internal sealed class Lab : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, which needs the host from its first
    /// calls.
    /// </summary>
    public readonly HeadlessHost Host = TestGame.Host();
    public readonly ScriptedInput Input;
    public readonly CharacterPush Push;
    public readonly SceneObject Crate;

    public Lab()
    {
        // The component types, the scripted input and the content loaders are all in place before
        // the scene is loaded.
        ComponentTypes.AddAssembly(typeof(Character).Assembly);
        ComponentTypes.AddAssembly(typeof(CGame).Assembly);
        Input = Host.UseScriptedInput();
        ContentLoaders.Attach(Host.Runtime, ContentRoot.Find());
        Host.Runtime.Scenes.LoadScene("Lab");
        // The scene is stepped until the ability exists and is initialised; with no ability found,
        // the pattern is simply false. The lookups below rely on this.
        Host.StepUntil(() => Component.FindObjectOfType<CharacterPush>() is { AbilityInitialized: true });
        Push = Component.FindObjectOfType<CharacterPush>()!;
        Crate = SceneObject.Find("BOX")!;
        // Desktop keyboard, as on a computer.
        var im = Push.InputManager!;
        // Detection goes off along with the forced mode, so that the desktop setting below is not
        // replaced.
        im.AutoMobileDetection = false;
        im.ForcedMode = Kit.InputManager.InputForcedMode.None;
        im.IsMobile = false;
        GameManager.Require()._PcControlType = GameManager.PcControlType.Keyboard;
        Host.StepSeconds(3);
    }

    /// <summary>
    /// Measured from centre to centre, not face to face, and positive while the crate is to the
    /// right of the player.
    /// </summary>
    public float Gap => Crate.Transform.Position.X - Push.Transform.Position.X;

    /// <summary>
    /// The axis keeps its value after the call, so a test must walk with 0 to make the player stop.
    /// </summary>
    public void Walk(float x, int frames)
    {
        Input.SetAxis("Player1_Horizontal", x);
        Host.Step(frames);
    }

    public void Dispose() => Host.Dispose();
}
