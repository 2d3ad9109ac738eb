/*
 * Checks when an AutoRotate turns, how its pieces stay level and what a respawn does to its angle.
 * Build makes a rotor at 10 degrees turning 90 degrees a second, with one piece attached, and lets
 * each test change the setup before the first step. The object's name matters: "360RotatePlatform"
 * gets a detection box and turns only near the player, while "Wheel" turns freely or on command.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

public class AutoRotateTests
{
    private static (AutoRotate Rotor, SceneObject Piece) Build(HeadlessHost host, string name, Action<AutoRotate> setup)
    {
        AutoRotate rotor = null!;
        SceneObject piece = null!;
        host.LoadScene("rotor", _ =>
        {
            var obj = StageFixture.Object(name, Vector2.Zero);
            obj.Transform.LocalEulerAngles = new Vector3(0, 0, 10);
            // The piece is attached after the rotor has been tilted, at a world position of its
            // own.
            piece = StageFixture.Object("Arm", new Vector2(2, 0));
            piece.Transform.SetParent(obj.Transform);
            rotor = obj.AddComponent<AutoRotate>();
            rotor.RotationSpeed = new Vector3(0, 0, 90);
            rotor.ChildPlatforms = [piece];
            setup(rotor);
        });
        // This step already counts as running time, so a free rotor may have turned by 1.5 degrees
        // when Build returns; the ranges in the tests allow for it.
        host.Step();
        return (rotor, piece);
    }

    private static float Z(Transform t) => t.EulerAngles.Z;

    [Fact]
    public void It_turns_always_or_on_command_keeps_its_pieces_level_and_a_respawn_turns_it_back()
    {
        using var host = StageFixture.Host(1f / 60f);
        var (rotor, piece) = Build(host, "Wheel", _ => { });
        var pieceStart = piece.Transform.Rotation;
        host.StepSeconds(1f);
        // One second at 90 degrees a second takes the rotor from 10 to about 100.
        Assert.InRange(Z(rotor.Transform), 95f, 105f);
        Assert.True(MathUtil.Angle(pieceStart, piece.Transform.Rotation) < 0.5f);
        rotor.Initialization();
        Assert.Equal(10f, Z(rotor.Transform), 2);
        Assert.True(MathUtil.Angle(pieceStart, piece.Transform.Rotation) < 0.5f);

        using var commandHost = StageFixture.Host(1f / 60f);
        var (commanded, _) = Build(commandHost, "Wheel", r => r.ScriptActived = true);
        commandHost.StepSeconds(0.5f);
        // With ScriptActived set the rotor waits for ScriptOn, so it has not left its starting
        // angle.
        Assert.Equal(10f, Z(commanded.Transform), 2);
        commanded.ScriptOn(true);
        commanded.RotateChange(true);
        commandHost.StepSeconds(0.5f);
        // Turned the other way for half a second, 10 - 45 = -35, which reads as 325 because the
        // angle is given between 0 and 360.
        Assert.InRange(Z(commanded.Transform), 360f - 36f, 360f - 34f);
    }

    [Fact]
    public void A_named_machine_turns_while_the_player_is_near_and_keeps_its_angle_on_respawn()
    {
        using var host = StageFixture.Host(1f / 60f);
        var (rotor, _) = Build(host, "360RotatePlatform", _ => { });
        SceneObject player = null!;
        host.Step();
        Assert.NotNull(rotor.Boxcoll);
        // A box of 7 reaches 3.5 from the centre, so a player at x 2 is inside it and one at 20 is
        // not.
        Assert.Equal(new Vector2(7, 7), rotor.Boxcoll!.Size);
        host.StepSeconds(0.5f);
        Assert.Equal(10f, Z(rotor.Transform), 2);

        player = StageFixture.Player(new Vector2(2, 0));
        player.GetComponent<BoxCollider>()!.IsTrigger = true;
        host.StepSeconds(0.5f);
        var turned = Z(rotor.Transform);
        // Half a second adds 45 degrees to the 10 it waited at, so about 55.
        Assert.InRange(turned, 50f, 60f);
        player.Transform.Position = new Vector3(20, 0, 0);
        host.StepSeconds(0.5f);
        // Two degrees leave room for one more frame of 1.5 degrees before the player's absence is
        // noticed.
        Assert.InRange(Z(rotor.Transform), turned, turned + 2f);
        rotor.Initialization();
        // Unlike the wheel above, this rotor ignores the reset and stays where it stopped.
        Assert.InRange(Z(rotor.Transform), turned, turned + 2f);
    }
}
