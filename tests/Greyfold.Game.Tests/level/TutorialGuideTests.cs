/*
 * Checks when the tutorial guide shows its choice panel, when it highlights a control, and when it
 * shows nothing. TutorialStage wires a guide to a filter, a panel, three control objects and one
 * zone. The tests then drive it in simulated time: Enter reports the player's collider touching a
 * zone, and Seconds steps the host. The highlight test settles the movement choice before it
 * enters a zone. The stage owns the InputStage, so each test disposes it.
 */
using Greyfold.Engine;
using Greyfold.Game.Tests.persistence;
using Greyfold.Game.Tests.ui;
using Greyfold.Kit;

namespace Greyfold.Game.Tests.level;

/// <summary>Stage 1's tutorial on top of the input stage: guide, filter, choice panel and two zones.</summary>
internal sealed class TutorialStage : IDisposable
{
    public TutorialStage(bool mobile = true)
    {
        Stage = new InputStage();
        Stage.Input.IsMobile = mobile;
        var obj = new SceneObject("Tutorial");
        Guide = obj.AddComponent<TutorialGuide>();
        Filter = new SceneObject("Fillter").AddComponent<CanvasGroup>();
        Choice = new SceneObject("ContlloerFillter").AddComponent<CanvasGroup>();
        Filter.Alpha = Choice.Alpha = 0f;
        Expression = new SceneObject("Expression");
        Expression.SetActive(false);
        Guide.Fillter = Filter.SceneObject;
        Guide.ContlloerFillter = Choice.SceneObject;
        Guide._Expression = Expression;
        for (var i = 0; i < 3; i++)
            Guide.ControllButton[i] = new SceneObject("Control" + i);
        // The zone's object name is its hint number: "0" asks for ControllButton[0]. Target must
        // point at the guide's object, or entering the zone would not reach the guide.
        Zone = new SceneObject("0").AddComponent<PlayerCheckCollider>();
        Zone.Target = obj;
        Stage.Player.SceneObject.AddComponent<BoxCollider>();
        // The step comes after the wiring, so the guide's first frame finds its filter, panel,
        // buttons and zone in place.
        Stage.Host.Step();
    }

    public InputStage Stage { get; }
    public TutorialGuide Guide { get; }
    public CanvasGroup Filter { get; }
    public CanvasGroup Choice { get; }
    public SceneObject Expression { get; }
    public PlayerCheckCollider Zone { get; }

    public void Enter(PlayerCheckCollider zone) => Triggers.Enter(Stage.Host, zone, Stage.Player.GetComponent<BoxCollider>()!);

    public void Seconds(float s) => Stage.Host.StepSeconds(s);

    public void Dispose() => Stage.Dispose();
}
public sealed class TutorialGuideTests
{
    [Fact]
    public void On_the_desktop_nothing_of_the_guide_shows()
    {
        using var t = new TutorialStage(mobile: false);
        t.Enter(t.Zone);

        // Five seconds is well past the 2.9 seconds after which the mobile test sees the panel at
        // full alpha, so a panel that was merely late would be caught.
        t.Seconds(5);

        Assert.Equal(0f, t.Choice.Alpha);
        Assert.Equal(0f, t.Filter.Alpha);
        Assert.All(t.Guide.ControllButton, c => Assert.False(c!.ActiveSelf));
    }

    [Fact]
    public void Choosing_arrows_stores_it_shows_the_arrow_pad_and_ends_the_choice()
    {
        using var t = new TutorialStage();
        // At 1.4 seconds the panel is still hidden; 1.5 seconds later, at 2.9, its fade must be
        // complete.
        t.Seconds(1.4f);
        Assert.Equal(0f, t.Choice.Alpha);
        t.Seconds(1.5f);
        Assert.Equal(1f, t.Choice.Alpha);

        // Clearing drops the menu calls made during setup, so the list below holds just what the
        // choice causes.
        t.Stage.Menu.Calls.Clear();
        t.Guide.SetControllerJoyStick(false);
        t.Seconds(1.2f);

        Assert.False(MultiplayManager.Instance!.Data.JoystickOn);
        // The next line reads the record through a reopened store, so pending progress has to
        // reach the disk first.
        MultiplayManager.Instance.FlushProgress();
        Assert.False(CSaveGame.LoadFromDisk(t.Stage.Store.Reopen(), SaveSettings.Default).data.JoystickOn);
        Assert.Equal(Kit.InputManager.MovementControls.Arrows, t.Stage.Input.MovementControl);
        Assert.Equal(["Mobile True Arrows"], t.Stage.Menu.Calls);
        Assert.True(t.Guide.ChoiceDone);
        Assert.False(t.Choice.SceneObject.ActiveSelf);
        Assert.True(t.Expression.ActiveSelf);
    }

    [Fact]
    public void A_zone_highlights_its_control_once_with_five_pulses_then_lets_go()
    {
        using var t = new TutorialStage();
        t.Guide.SetControllerJoyStick(true);
        t.Seconds(1.6f);
        Assert.True(t.Guide.ChoiceDone);

        t.Enter(t.Zone);
        var control = t.Guide.ControllButton[0]!;
        var peaks = 0;
        var growing = true;
        var last = 0.8f;
        var maxScale = 0f;
        // The limit of 720 steps makes a highlight that never ends fail at the next assertion
        // instead of hanging. The frame == 0 case allows one step before SignOn[0] has to be true.
        for (var frame = 0; frame < 60 * 12 && (t.Guide.SignOn[0] || frame == 0); frame++)
        {
            t.Stage.Host.Step();
            var s = control.Transform.LocalScale.X;
            maxScale = MathF.Max(maxScale, s);
            // A peak is counted at the first drop after growth. With scales 0.9, 1.1, 1.0, 0.9 the
            // step to 1.0 counts, and the step to 0.9 does not because growing is already false.
            if (growing && s < last)
                peaks++;
            growing = s >= last;
            last = s;
        }

        Assert.False(t.Guide.SignOn[0]);
        Assert.True(control.ActiveSelf);
        Assert.Equal(5, peaks);
        Assert.InRange(maxScale, 1.1f, 1.11f);
        Assert.Equal(1f, control.Transform.LocalScale.X);
        Assert.Equal(0f, t.Filter.Alpha);

        // The same zone again, and a second zone with the same number: nothing more.
        t.Enter(t.Zone);
        var twin = new SceneObject("0").AddComponent<PlayerCheckCollider>();
        twin.Target = t.Guide.SceneObject;
        t.Enter(twin);
        t.Seconds(2);
        Assert.False(t.Guide.SignOn[0]);
        Assert.Equal(0f, t.Filter.Alpha);
    }

    /// <summary>
    /// The stage fills buttons 0 to 2, so "3" is just past the end, "-1" lies before the start and
    /// "Zone" is no number.
    /// </summary>
    [Theory]
    [InlineData("3")]
    [InlineData("-1")]
    [InlineData("Zone")]
    public void A_zone_without_a_hint_number_asks_for_nothing(string name)
    {
        using var t = new TutorialStage();
        var zone = new SceneObject(name).AddComponent<PlayerCheckCollider>();
        zone.Target = t.Guide.SceneObject;

        t.Enter(zone);

        Assert.All(t.Guide.SignOn, on => Assert.False(on));
    }
}
