/*
 * Tests a trigger button that switches a target object by who stands on it. Build lays out a scene
 * with the floor, the button, its target, the girl and two boxes parked out of reach, and lets a
 * test shape the button and the target through callbacks. Put then moves the girl or a box on or
 * off and steps the frames in which the button sees the change, after which the test reads the
 * target's own flags. A test with several scenes has a host for each, and Put needs the host and
 * Stage of the same scene.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game.Tests;

/// <summary>
/// Floor and ceiling trigger buttons held by the girl and by boxes, on a floor, through the real trigger pass: the
/// switched kinds, the elemental buttons, the slide and tilt, and the respawn.
/// </summary>
public class CTriggerButtonTests
{
    /// <summary>
    /// Parking spot well clear of the button, whose collider reaches from x -0.5 to 0.5. The girl
    /// starts at x -10 and the boxes at -6 and -4, all above the floor, which runs from -15 to 15.
    /// </summary>
    private static readonly Vector2 Away = new(-6, 0);

    private sealed class Stage
    {
        public CTriggerButton Button = null!;
        public SceneObject Target = null!;
        public Character Player = null!;
        public SceneObject Box1 = null!;
        public SceneObject Box2 = null!;
    }

    /// <summary>A button at the origin on a floor, the girl and two boxes away from it; <paramref name="target"/> builds the target.</summary>
    private static Stage Build(HeadlessHost host, Action<CTriggerButton> setup, Action<SceneObject>? target = null, string targetName = "Target")
    {
        var s = new Stage();
        host.LoadScene("trigger", _ =>
        {
            var floor = StageFixture.Object("Floor", new Vector2(0, -0.5f));
            floor.Layer = LayerMask.NameToLayer("Platforms");
            StageFixture.Box(floor, new Vector2(30, 1));
            s.Target = new SceneObject(targetName);
            if (target is null)
                s.Target.AddComponent<AutoRotate>().ScriptActived = true;
            else
                target(s.Target);
            var obj = StageFixture.Object("Button", Vector2.Zero);
            var box = StageFixture.Box(obj, new Vector2(1, 0.4f));
            box.Offset = new Vector2(0, 0.2f);
            s.Button = obj.AddComponent<CTriggerButton>();
            s.Button.TargetObj = s.Target;
            s.Button.ButtonDownYPos = 0.1f;
            // Runs after the defaults, so a test can override them or the collider, and before the
            // first frame is stepped, so the button starts up with the test's settings.
            setup(s.Button);
            s.Player = PlayerFixture.Add(Away + new Vector2(-4, 0));
            s.Box1 = Box("Box1", Away);
            s.Box2 = Box("Box2", Away + new Vector2(2, 0));
        });
        host.Step(2);
        return s;
    }

    private static SceneObject Box(string name, Vector2 at)
    {
        var box = StageFixture.Object(name, at, CTriggerButton.BoxTag);
        StageFixture.Box(box, new Vector2(0.6f, 0.6f), trigger: true).Offset = new Vector2(0, 0.3f);
        return box;
    }

    private static void Put(HeadlessHost host, Stage s, string who, bool on)
    {
        // On the button the boxes lie side by side, from x -0.6 to 0 and from 0 to 0.6. Pushed
        // off, either one goes to Away, so Box2 does not return to its own start. A name other
        // than P and B1 means Box2.
        if (who == "P")
            s.Player.Controller!.Teleport((on ? new Vector2(0.2f, 0.02f) : Away + new Vector2(-4, 0)).WithZ(0));
        else
            (who == "B1" ? s.Box1 : s.Box2).Transform.Position = (on ? new Vector2(who == "B1" ? -0.3f : 0.3f, 0) : Away).WithZ(0);
        host.Step(3);
    }

    /// <summary>
    /// A digit is read after the step in the same place. In the second row the target stays on
    /// through "P-" because the box is there, and stops at "B1-". In the third, B1 leaving stops it
    /// though B2 still lies there, and B2 leaving then changes nothing.
    /// </summary>
    public static TheoryData<string, string, string, string> Sequences() => new()
    {
        // what, button, steps ("P+" the girl steps on, "B1-" box 1 is pushed off), the rotator's command after each
        { "the girl steps on and off", "", "P+ P-", "10" },
        { "a box keeps it down after the girl steps off", "", "P+ B1+ P- B1-", "1110" },
        { "of two boxes the first to leave releases it", "", "B1+ B2+ B1- B2-", "1100" },
        { "a box on a water button does nothing", "water", "B1+ B1-", "00" },
        { "a water button ignores a girl in no element, yet her leaving releases", "water", "P+ P-", "00" },
        { "a water button takes a girl in water", "water W", "P+ P-", "10" },
        { "a fire button ignores a girl in water", "fire W", "P+ P-", "00" },
        { "only a box: the girl does nothing", "box", "P+ B1+ P- B1-", "0110" },
        { "once pressed by the girl it stays down", "once", "P+ P- P+ B1+ B1-", "11111" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Holding_and_leaving_switch_the_target_by_who_stands_on_it(string what, string button, string steps, string expected)
    {
        using var host = StageFixture.Host(1f / 60f);
        var s = Build(host, b =>
        {
            b.Elementals = button.Contains("water") ? CTriggerButton.Elemental.Water
                : button.Contains("fire") ? CTriggerButton.Elemental.Fire : CTriggerButton.Elemental.Normal;
            b.OnlyBox = button.Contains("box");
            b.OnlyOne = button.Contains("once");
        });
        // The capital W alone puts the girl in water: the check is case-sensitive, so the word
        // "water" sets the button's element and leaves her without one.
        if (button.Contains('W'))
            s.Player.ElementalState.ChangeState(CharacterStates.ElementalStates.Water);
        var rotator = s.Target.GetComponent<AutoRotate>()!;
        Assert.False(rotator.ScriptSign);
        var seen = "";
        foreach (var step in steps.Split(' '))
        {
            Put(host, s, step[..^1], step[^1] == '+');
            seen += rotator.ScriptSign ? '1' : '0';
        }
        Assert.True(expected == seen, $"{what}: {seen}");
    }

    [Fact]
    public void Each_kit_kind_and_the_look_zone_take_the_press_their_own_way()
    {
        using var host = StageFixture.Host(1f / 60f);
        MovingPlatform platform = null!;
        var s = Build(host, _ => { }, t =>
        {
            platform = t.AddComponent<MovingPlatform>();
            platform.Speed = 1;
        });
        Assert.True(platform.ScriptActivated);
        Assert.False(platform.CanMove);
        Put(host, s, "P", true);
        Assert.True(platform.CanMove);
        Put(host, s, "P", false);
        Assert.False(platform.CanMove);

        using var windHost = StageFixture.Host(1f / 60f);
        SceneObject gust = null!;
        BoxCollider zone = null!;
        var w = Build(windHost, _ => { }, t =>
        {
            zone = StageFixture.Box(t, new Vector2(2, 2), trigger: true);
            gust = new SceneObject("Gust");
            gust.SetActive(false);
            t.AddComponent<PhysicsVolume>().ChildObject = [gust];
        }, CTriggerButton.WindName);
        Assert.False(zone.Enabled);
        Put(windHost, w, "B1", true);
        // A box's press switches the wind zone's collider on but leaves the gust hidden; the gust
        // shows once the girl is put on the button.
        Assert.True(zone.Enabled);
        Assert.False(gust.ActiveSelf);
        Put(windHost, w, "B1", false);
        Put(windHost, w, "P", true);
        Assert.True(gust.ActiveSelf);
        Put(windHost, w, "P", false);
        // The wind stays on after the release.
        Assert.True(zone.Enabled);

        using var lookHost = StageFixture.Host(1f / 60f);
        CameraOtherPosMoved look = null!;
        var l = Build(lookHost, _ => { }, t =>
        {
            StageFixture.Box(t, new Vector2(2, 2), trigger: true);
            look = t.AddComponent<CameraOtherPosMoved>();
        });
        Assert.False(look.Enabled);
        Put(lookHost, l, "P", true);
        Put(lookHost, l, "P", false);
        Assert.True(look.Enabled);

        using var padHost = StageFixture.Host(1f / 60f);
        BoxCollider pad = null!;
        SceneObject padWind = null!;
        var p = Build(padHost, b => b.StartSwitchOn = true, t =>
        {
            pad = StageFixture.Box(t, new Vector2(1, 0.3f), trigger: true);
            t.AddComponent<JumpPad>();
            padWind = new SceneObject(CTriggerButton.PadWindName);
            padWind.Transform.SetParent(t.Transform);
            padWind.SetActive(false);
        });
        // With StartSwitchOn the sense is reversed: the pad works at rest, a press turns its
        // collider off and its wind on, and the release turns the collider back on.
        Assert.True(pad.Enabled);
        Put(padHost, p, "P", true);
        Assert.False(pad.Enabled);
        Assert.True(padWind.ActiveSelf);
        Put(padHost, p, "P", false);
        Assert.True(pad.Enabled);
    }

    [Fact]
    public void The_button_slides_or_tilts_without_snapping_and_a_frozen_slide_still_switches()
    {
        using var host = StageFixture.Host(1f / 60f);
        var s = Build(host, _ => { });
        Put(host, s, "P", true);
        host.StepSeconds(1f);
        // Down by the 0.1 set in Build, compared to four decimals; half a second is then enough to
        // come back to 0.
        Assert.Equal(-0.1f, s.Button.Transform.Position.Y, 4);
        Put(host, s, "P", false);
        host.StepSeconds(0.5f);
        Assert.Equal(0f, s.Button.Transform.Position.Y, 4);

        // A ceiling button hangs upside down: pressed, it goes up.
        using var ceilingHost = StageFixture.Host(1f / 60f);
        var c = Build(ceilingHost, b =>
        {
            b.Directions = CTriggerButton.Direction.Down;
            b.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
            // The half turn flips the local offset, so -0.2 again points up from the origin, to
            // where the box is put.
            b.GetComponent<BoxCollider>()!.Offset = new Vector2(0, -0.2f);
        });
        Put(ceilingHost, c, "B1", true);
        ceilingHost.StepSeconds(1f);
        Assert.Equal(0.1f, c.Button.Transform.Position.Y, 4);

        using var tiltHost = StageFixture.Host(1f / 60f);
        var t = Build(tiltHost, b =>
        {
            b.ButtonRotate = true;
            b.RotateSpeed = new Vector3(0, 0, -30);
            b.MaxRotate = -0.1f;
        });
        Put(tiltHost, t, "P", true);
        tiltHost.StepSeconds(1.5f);
        var z = t.Button.Transform.Rotation.Z;
        // The tilt may stop up to 0.005 past the limit but not short of it: -0.103 passes, -0.099
        // fails. The way back is held likewise, from 0 to 0.005.
        Assert.InRange(z, -0.1f - 0.005f, -0.1f);
        Put(tiltHost, t, "P", false);
        tiltHost.StepSeconds(1.5f);
        Assert.InRange(t.Button.Transform.Rotation.Z, 0f, 0.005f);

        using var frozenHost = StageFixture.Host(1f / 60f);
        // ButtonDownPosition is not the ButtonDownYPos set in Build: at 0 it holds the button in
        // place though the 0.1 is still set, and the press reaches the target all the same.
        var f = Build(frozenHost, b => b.ButtonDownPosition = 0);
        Put(frozenHost, f, "P", true);
        frozenHost.StepSeconds(1f);
        Assert.Equal(0f, f.Button.Transform.Position.Y);
        Assert.True(f.Target.GetComponent<AutoRotate>()!.ScriptSign);
    }

    [Fact]
    public void A_respawn_lifts_a_spent_button_and_stops_its_platform()
    {
        using var host = StageFixture.Host(1f / 60f);
        MovingPlatform platform = null!;
        var s = Build(host, b => b.OnlyOne = true, t => platform = t.AddComponent<MovingPlatform>());
        Put(host, s, "P", true);
        host.StepSeconds(1f);
        Put(host, s, "P", false);
        Assert.True(platform.CanMove);
        Assert.True(s.Button.OnlyOneMoved);

        // No frame is stepped before the next two assertions, so the platform has to stop and the
        // button has to be back at Uppos within the call itself. The press that follows shows that
        // the spent state is cleared too.
        s.Button.Initialization();
        Assert.False(platform.CanMove);
        Assert.Equal(s.Button.Uppos, s.Button.Transform.Position);
        Put(host, s, "P", true);
        Assert.True(platform.CanMove);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_box_left_lying_on_the_button_holds_it_through_a_respawn(bool boxTakenAway, bool moves)
    {
        using var host = StageFixture.Host(1f / 60f);
        MovingPlatform platform = null!;
        var s = Build(host, _ => { }, t => platform = t.AddComponent<MovingPlatform>());
        Put(host, s, "B1", true);
        Assert.True(platform.CanMove);

        // The respawn pass: the button first, then the platform's own reset, all in one frame.
        s.Button.Initialization();
        // The platform is under script control here, so this sets CanMove to false, and a true
        // after the next frames comes from the button finding the box still on it.
        platform.CanMove = !platform.ScriptActivated;
        if (boxTakenAway)
            s.Box1.Transform.Position = Away.WithZ(0);
        host.Step(3);
        Assert.Equal(moves, platform.CanMove);

        if (!boxTakenAway)
        {
            Put(host, s, "B1", false);
            Assert.False(platform.CanMove);
        }
    }
}
