/*
 * Sets up a playable course for a test: a host, scripted input, the loaded scene and the player
 * found in it. Tests then set buttons and axes and step the host to let them act. NewHost alone
 * serves tests that load their own scene, and it rethrows exceptions so that errors in game code
 * fail the test.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Kit.Tests;

/// <summary>The kit course in a headless host, with scripted input on the kit's names.</summary>
internal sealed class KitFixture : IDisposable
{
    public KitFixture(Vector3? playerAt = null)
    {
        Host = NewHost();
        var map = new InputMap(
            [new AxisDefinition { Name = "Player1_Horizontal" }, new AxisDefinition { Name = "Player1_Vertical" }],
            [new ButtonDefinition { Name = "Player1_Jump" }, new ButtonDefinition { Name = "Player1_Action" }, new ButtonDefinition { Name = "Player1_Pause" }]);
        Input = Host.UseScriptedInput(map);
        Host.LoadScene(KitTestScene.Name, s => KitTestScene.Build(s));
        Player = Host.Find("Pomme")!.GetComponent<Character>()!;
        Controller = Player.Controller!;
        // Teleports before the five steps, so the player settles at the requested place.
        if (playerAt is { } p)
            Controller.Teleport(p);
        Host.Step(5);
    }

    public HeadlessHost Host { get; }
    public ScriptedInput Input { get; }
    public Character Player { get; }
    public CharacterController2D Controller { get; }
    public Vector3 Position => Player.Transform.Position;

    public void Hold(string button) => Input.Press("Player1_" + button);

    public void Release(string button) => Input.Release("Player1_" + button);

    /// <summary>
    /// Takes two steps, one with the button down and one with it up, so the game sees both changes.
    /// </summary>
    public void Tap(string button)
    {
        Hold(button);
        Host.Step();
        Release(button);
        Host.Step();
    }

    /// <summary>
    /// Sets both axes on each call, so Move(1) also clears any vertical input.
    /// </summary>
    public void Move(float x, float y = 0)
    {
        Input.SetAxis("Player1_Horizontal", x);
        Input.SetAxis("Player1_Vertical", y);
    }

    public void Dispose() => Host.Dispose();

    /// <summary>A headless game with the kit's services: its own event bus and managers.</summary>
    public static HeadlessHost NewHost() => new(new RuntimeOptions { RethrowExceptions = true, Services = KitServices.Create });
}
