/*
 * Tests hazards that are switched as a group by a link object on their parent, and how a front
 * attacker passes its alpha on to its picture. Spike and Attacker build one member under a given
 * parent, and Build makes a scene with three of them and adds the matching link. The tests switch
 * the link or set its puzzle codes, step the host and read the members. Each scene also holds a
 * ChangePlayType, the object that carries the current world.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

public class LinkedHazardTests
{
    private const float Frame = 0.05f;

    /// <summary>
    /// Builds a spike that travels between two points, 0 and 2 units up. MoveSpeed and Delay hold
    /// one entry per point of channel, so the three arrays must keep the same length.
    /// </summary>
    private static SpineType Spike(SceneObject link, string name)
    {
        var spike = StageFixture.Object(name, Vector2.Zero).AddComponent<SpineType>();
        spike.Transform.SetParent(link.Transform);
        spike.channel = [Vector2.Zero, new Vector2(0, 2)];
        spike.MoveSpeed = [1, 1];
        spike.Delay = [0, 0];
        return spike;
    }

    /// <summary>
    /// Builds the nested objects Killer and OriginKiller with their collider, sprite and sprite
    /// changer first, and adds FrontAttackType last, so its parts exist when it starts.
    /// </summary>
    private static FrontAttackType Attacker(SceneObject link, string name)
    {
        var obj = StageFixture.Object(name, Vector2.Zero);
        obj.Transform.SetParent(link.Transform);
        var killer = StageFixture.Object("Killer", Vector2.Zero);
        killer.Transform.SetParent(obj.Transform);
        StageFixture.Box(killer, Vector2.One, trigger: true);
        var origin = StageFixture.Object("OriginKiller", Vector2.Zero);
        origin.Transform.SetParent(killer.Transform);
        origin.AddComponent<SpriteRenderer>();
        origin.AddComponent<SpriteChangeType>();
        var attacker = obj.AddComponent<FrontAttackType>();
        attacker.AttackSpeed = 1;
        return attacker;
    }

    /// <summary>A link object of the kind, with three members, switched on or off by hand.</summary>
    private static (ObjectAbillity link, Func<bool>[] running) Build(HeadlessHost host, string kind)
    {
        ObjectAbillity link = null!;
        // Spikes and attackers are read through delegates, so one test body serves both kinds.
        // Each call reads the live CanAction.
        var running = new Func<bool>[3];
        host.LoadScene("Links", _ =>
        {
            new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            var obj = StageFixture.Object(kind, Vector2.Zero);
            for (var i = 0; i < 3; i++)
            {
                // Members are named by index, "0" to "2".
                var name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (kind == "spikes")
                {
                    var spike = Spike(obj, name);
                    running[i] = () => spike.CanAction;
                }
                else
                {
                    var attacker = Attacker(obj, name);
                    running[i] = () => attacker.CanAction;
                }
            }
            // Added after its members, so the whole group is already in place when the link
            // starts.
            link = kind == "spikes" ? obj.AddComponent<LinkSpineType>() : obj.AddComponent<LinkFrontAttackType>();
        });
        return (link, running);
    }

    [Theory]
    [InlineData("spikes")]
    [InlineData("front attackers")]
    public void A_link_runs_its_whole_group_while_it_is_on_and_holds_it_while_off(string kind)
    {
        using var host = StageFixture.Host(Frame);
        var (link, running) = Build(host, kind);
        host.Step(2);
        // Two frames with the link untouched show that members do not start by themselves.
        Assert.All(running, r => Assert.False(r()));

        link.SetBehavior(true);
        host.Step();
        Assert.All(running, r => Assert.True(r()));

        link.SetBehavior(false);
        host.Step();
        Assert.All(running, r => Assert.False(r()));
    }

    [Fact]
    public void A_puzzle_link_hands_each_spike_its_own_code()
    {
        using var host = StageFixture.Host(Frame);
        SpineType[] spikes = [];
        host.LoadScene("Links", _ =>
        {
            new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            var obj = StageFixture.Object("LinkSpineType", Vector2.Zero);
            spikes = [Spike(obj, "0"), Spike(obj, "1")];
            var link = obj.AddComponent<LinkSpineType>();
            link.PuzzleType = true;
            link.PuzzleCode = ["11111111111111", "00000000000000"];
            link.CanBehavior = true;
        });
        // Ten frames of 0.05 s make half a second, enough for a spike of speed 1 to pass the 0.3
        // checked below.
        host.Step(10);

        Assert.All(spikes, s => Assert.True(s.PuzzleType));
        // Codes are handed out by index: the first entry to spike "0", the second to spike "1".
        Assert.Equal(["11111111111111", "00000000000000"], spikes.Select(s => s.ActionCode));
        // "1" drives the spike out; "0" keeps one that is heading out where it is.
        Assert.True(spikes[0].Transform.Position.Y > 0.3f);
        Assert.Equal(0f, spikes[1].Transform.Position.Y);
    }

    [Fact]
    public void A_front_attacker_fades_its_picture_through_the_sprite_changer()
    {
        using var host = StageFixture.Host(Frame);
        FrontAttackType attacker = null!;
        host.LoadScene("Attacker", _ =>
        {
            // Root carries no link, so the attacker is switched on by hand, and with both delays
            // at zero its cycle begins on the first frame.
            attacker = Attacker(StageFixture.Object("Root", Vector2.Zero), "Front");
            attacker.CanAction = true;
            attacker.WaitingDelay = 0;
            attacker.AttackDelay = 0;
        });
        host.Step();
        var changer = attacker.OriginKiller!;
        var sprite = changer.GetComponent<SpriteRenderer>()!;
        Assert.Equal(0.5f, changer.MainAlpha);

        // Shrinks to half size (alpha held at 0.5), then grows: the picture brightens with it.
        Assert.True(host.StepUntil(() => attacker._KillerAlpha > 0.8f, 200));
        // The value must pass from attacker to changer to sprite within the same frame, hence
        // exact equality at both steps.
        Assert.Equal(attacker._KillerAlpha, changer.MainAlpha);
        Assert.Equal(changer.MainAlpha, sprite.Color.A);
    }
}
