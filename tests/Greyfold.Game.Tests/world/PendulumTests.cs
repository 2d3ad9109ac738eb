/*
 * Runs the swinging pendulum and the 3D pendulum blades in a headless host and checks how they
 * move, when they can kill and when they can be stood on. Each Build loads a small scene, takes
 * one step and hands back the live objects. The tests then change the world's mode or a switch,
 * step on and read angles, scales, colliders and colours. After a change that should freeze
 * something, they step once before recording the held value, then run on and compare against it.
 * Each test makes its own host.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

public class PendulumTests
{
    private const float Frame = 1f / 60f;

    private static (ChangePlayType World, PendulumType Pendulum) Build(HeadlessHost host, Action<PendulumType>? setup = null)
    {
        // Both are filled in by the scene callback, so this relies on LoadScene having run it by
        // the time the step and the return use them.
        ChangePlayType world = null!;
        PendulumType pendulum = null!;
        host.LoadScene("Pendulum", _ =>
        {
            world = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            pendulum = SwingBuilders.Pendulum(new Vector2(0, 5));
            // Runs while the scene is being built, so a test's settings are in place before the
            // first step.
            setup?.Invoke(pendulum);
        });
        host.Step();
        return (world, pendulum);
    }

    private static Collider KillerCollider(PendulumType p) => p.Killer!.GetComponent<Collider>()!;

    private static Collider PlatformCollider(PendulumType p) => p.Platform!.GetComponent<Collider>()!;

    /// <summary>
    /// The signed form makes swings to either side comparable: a Z of 350 reads as -10, so Abs
    /// gives the true distance from hanging straight.
    /// </summary>
    private static float Swing(PendulumType p) => MathUtil.Angle180(p.Transform.EulerAngles.Z);

    [Fact]
    public void Pushed_near_the_bottom_it_keeps_swinging_and_its_platform_stays_nearly_level()
    {
        using var host = StageFixture.Host(Frame);
        var (_, pendulum) = Build(host);
        // Measuring starts only after thirty seconds, so a swing that dies away fails here even if
        // its first push was strong.
        host.StepSeconds(30f);
        float widest = 0, worstLevel = 0;
        // 600 frames of 1/60 are ten seconds, long enough to catch the widest point of the swing
        // and not just wherever it happens to be.
        for (var i = 0; i < 600; i++)
        {
            host.Step();
            widest = MathF.Max(widest, MathF.Abs(Swing(pendulum)));
            var platform = MathUtil.Angle180(pendulum.Platform!.Transform.EulerAngles.Z);
            // The platform should turn by the swing times PlatformTurn. The largest gap over all
            // frames is kept, so one bad frame is enough to fail.
            worstLevel = MathF.Max(worstLevel, MathF.Abs(platform - Swing(pendulum) * PendulumType.PlatformTurn));
        }
        Assert.True(widest > 15f, $"after half a minute it swings only {widest:0.#} degrees");
        Assert.True(worstLevel < 0.2f);
        Assert.True(pendulum.Effect!.ActiveSelf);
        Assert.True(Vector3.Distance(pendulum.Effect.Transform.Position, pendulum.Killer!.Transform.Position) < 0.1f);
        Assert.True(KillerCollider(pendulum).Enabled);
        Assert.False(PlatformCollider(pendulum).Enabled);
    }

    [Fact]
    public void In_a_stop_mode_it_freezes_mid_swing_and_swings_on_from_there()
    {
        using var host = StageFixture.Host(Frame);
        var (world, pendulum) = Build(host, p => p.reverseType = PendulumType.ReverseType.Stop);
        host.StepSeconds(0.4f);
        world.type = ChangePlayType.GameType.reverse;
        host.Step();
        var held = Swing(pendulum);
        // Precision 0 rounds to whole degrees, so it must be frozen clearly away from hanging
        // straight. Otherwise the check that it holds would also pass for a pendulum at rest.
        Assert.NotEqual(0f, held, 0);
        host.StepSeconds(1f);
        // The freeze is made by turning the body static, and the return to normal mode must make
        // it dynamic again.
        Assert.Equal(RigidBodyType.Static, pendulum.Body2D!.BodyType);
        Assert.Equal(held, Swing(pendulum), 3);
        Assert.False(pendulum.Effect!.ActiveSelf);
        // Still lethal: this one does not turn into a platform.
        Assert.True(KillerCollider(pendulum).Enabled);

        world.type = ChangePlayType.GameType.normal;
        host.StepSeconds(0.3f);
        Assert.Equal(RigidBodyType.Dynamic, pendulum.Body2D.BodyType);
        Assert.NotEqual(held, Swing(pendulum), 1);
    }

    [Fact]
    public void Set_to_become_a_platform_it_is_standable_once_half_faded_in_and_lethal_again_once_half_faded_back()
    {
        using var host = StageFixture.Host(Frame);
        var (world, pendulum) = Build(host, p => p.reverseColliderType = PendulumType.ReverseColliderType.Platform);
        var killerLook = pendulum.Killer!.GetComponent<SpriteRenderer>()!;
        var platformLook = pendulum.Platform!.GetComponent<SpriteRenderer>()!;

        world.type = ChangePlayType.GameType.reverse;
        // The colliders must not have swapped 0.4 seconds into the fade and must have swapped by
        // 0.6, which puts the halfway point between the two.
        host.StepSeconds(0.4f);
        Assert.True(KillerCollider(pendulum).Enabled);
        Assert.False(PlatformCollider(pendulum).Enabled);
        host.StepSeconds(0.2f);
        Assert.False(KillerCollider(pendulum).Enabled);
        Assert.True(PlatformCollider(pendulum).Enabled);
        host.StepSeconds(1f);
        // Compared exactly: the fade has to end on 0 and 1, not merely come close.
        Assert.Equal(0f, killerLook.Color.A);
        Assert.Equal(1f, platformLook.Color.A);

        world.type = ChangePlayType.GameType.normal;
        host.StepSeconds(0.4f);
        Assert.True(PlatformCollider(pendulum).Enabled);
        host.StepSeconds(0.2f);
        Assert.True(KillerCollider(pendulum).Enabled);
        Assert.False(PlatformCollider(pendulum).Enabled);
        // The killer started this fade at alpha 0, so after 0.6 seconds a fade of one second
        // stands near 0.6, just past the half that made it lethal again.
        Assert.InRange(killerLook.Color.A, 0.5f, 0.7f);
    }

    [Fact]
    public void Switched_off_it_hangs_still()
    {
        using var host = StageFixture.Host(Frame);
        var (_, pendulum) = Build(host);
        host.StepSeconds(0.3f);
        pendulum.SetBehavior(false);
        // The switch gets one step to take effect before the angle is recorded.
        host.Step();
        var held = Swing(pendulum);
        host.StepSeconds(1f);
        Assert.Equal(RigidBodyType.Static, pendulum.Body2D!.BodyType);
        Assert.Equal(held, Swing(pendulum), 3);
    }
}

/// <summary>
/// These blades swing through depth, shown as a change of scale, and can kill only while the scale
/// lies between LethalLow and LethalHigh.
/// </summary>
public class Pendulum3DTests
{
    private const float Frame = 1f / 60f;

    private sealed class Stage
    {
        public ChangePlayType World = null!;
        public LinkPendulum3DType Link = null!;
        public Pendulum3DType[] Blades = [];
    }

    /// <summary>
    /// Builds one blade: a Killer holding the trigger Collider and the Line, beside a solid
    /// Platform. The component is added after its children, and nothing here assigns them to it, so
    /// keep the child names as they are.
    /// </summary>
    private static Pendulum3DType Blade(SceneObject parent, string name, float firstDelay)
    {
        var root = SwingBuilders.Child(parent, name, new Vector2(0, 0));
        var killer = SwingBuilders.Child(root, "Killer", new Vector2(0, 0));
        killer.AddComponent<SpriteRenderer>();
        var collider = SwingBuilders.Child(killer, "Collider", Vector2.Zero);
        StageFixture.Box(collider, new Vector2(1, 0.3f), trigger: true);
        collider.AddComponent<KillPlayerOnTouch>();
        SwingBuilders.Child(killer, "Line", new Vector2(0, 2)).AddComponent<SpriteRenderer>();
        var platform = SwingBuilders.Child(root, "Platform", new Vector2(0, -1));
        platform.AddComponent<SpriteRenderer>();
        StageFixture.Box(platform, new Vector2(1.5f, 0.3f));
        var blade = root.AddComponent<Pendulum3DType>();
        blade.Speed = 0.5f;
        blade.PosSpeed = 0.5f;
        blade.FirstDelay = firstDelay;
        // The fade test depends on this: in reverse mode the blade must stop rather than swing on.
        blade.reverseType = Pendulum3DType.ReverseType.Stop;
        return blade;
    }

    private static Stage Build(HeadlessHost host)
    {
        var s = new Stage();
        host.LoadScene("Pendulum3D", _ =>
        {
            s.World = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            var link = StageFixture.Object("Blades", Vector2.Zero);
            s.Blades = [Blade(link, "0", 0f), Blade(link, "1", 0.5f)];
            // The link sits on the parent of both blades and is added once they exist. CanBehavior
            // is on before the first step, so the group starts without a call from the test.
            s.Link = link.AddComponent<LinkPendulum3DType>();
            s.Link.CanBehavior = true;
        });
        host.Step();
        return s;
    }

    /// <summary>
    /// Takes both an active object and an enabled collider; either one being off makes the blade
    /// harmless.
    /// </summary>
    private static bool Lethal(Pendulum3DType blade) => blade.Killer_Collider!.ActiveSelf && blade.Killer_Collider.GetComponent<Collider>()!.Enabled;

    [Fact]
    public void It_is_lethal_only_while_it_crosses_the_players_plane_and_keeps_swinging_in_place()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        var blade = s.Blades[0];
        var startY = blade.Killer!.Transform.Position.Y;
        int lethalFrames = 0, safeFrames = 0, turns = 0;
        var wasUp = blade.ScailUp;
        float low = float.MaxValue, high = float.MinValue;
        // 60 × 60 frames of 1/60 second make one minute.
        for (var i = 0; i < 60 * 60; i++)
        {
            host.Step();
            var scale = blade.Killer.Transform.LocalScale.X;
            if (Lethal(blade))
            {
                lethalFrames++;
                // The lethal check includes both limits and the safe check below leaves them out,
                // so a scale exactly on a limit may count as either.
                Assert.InRange(scale, Pendulum3DType.LethalLow, Pendulum3DType.LethalHigh);
            }
            else
            {
                safeFrames++;
                Assert.False(scale is > Pendulum3DType.LethalLow and < Pendulum3DType.LethalHigh, $"safe at scale {scale} on frame {i}");
            }
            // A flip of ScailUp marks the end of one swing, so counting flips counts the turns.
            if (blade.ScailUp != wasUp)
                turns++;
            wasUp = blade.ScailUp;
            low = MathF.Min(low, blade.Killer.Transform.Position.Y);
            high = MathF.Max(high, blade.Killer.Transform.Position.Y);
        }
        // Each branch above asserts only when it is reached, so a blade stuck in one state would
        // pass half the checks untested. Both counts must be above zero.
        Assert.True(lethalFrames > 0 && safeFrames > 0);
        Assert.True(turns > 20, $"only {turns} turns in a minute");
        // A minute of drifting up and down keeps it near where it hangs.
        Assert.True(low > startY - 1f && high < startY + 1f, $"drifted between {low - startY:0.##} and {high - startY:0.##}");
    }

    [Fact]
    public void The_link_starts_the_group_after_each_blades_first_delay_and_stops_it_where_it_is()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        // 0.3 seconds is past the first blade's delay of 0 but short of the second's 0.5: both are
        // told to act, yet only the first has left Middle. Another 0.5 seconds takes the second
        // past its delay.
        host.StepSeconds(0.3f);
        Assert.All(s.Blades, b => Assert.True(b.CanAction));
        Assert.NotEqual(Pendulum3DType.Middle, s.Blades[0].Scail);
        Assert.Equal(Pendulum3DType.Middle, s.Blades[1].Scail);
        host.StepSeconds(0.5f);
        Assert.NotEqual(Pendulum3DType.Middle, s.Blades[1].Scail);

        s.Link.SetBehavior(false);
        host.Step();
        var held = s.Blades.Select(b => b.Scail).ToArray();
        host.StepSeconds(1f);
        Assert.All(s.Blades, b => Assert.False(b.CanAction));
        // Compared without tolerance, so even a tiny creep after the stop fails.
        Assert.Equal(held, s.Blades.Select(b => b.Scail).ToArray());
    }

    [Fact]
    public void In_a_stop_mode_it_fades_into_a_still_platform_and_back()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        var blade = s.Blades[0];
        var platform = blade.Platform!.GetComponent<Collider>()!;
        host.StepSeconds(1f);
        Assert.False(platform.Enabled);

        s.World.type = ChangePlayType.GameType.reverse;
        host.Step();
        var held = blade.Scail;
        // Solid after a single step, before the fade has run, unlike the pendulum above, whose
        // platform waits for the halfway point.
        Assert.True(platform.Enabled);
        host.StepSeconds(1.2f);
        Assert.Equal(held, blade.Scail);
        Assert.False(blade.Killer_Collider!.GetComponent<Collider>()!.Enabled);
        Assert.Equal(1f, blade.PlatformRenderer!.Color.A);
        Assert.Equal(0f, blade.KillerRenderer!.Color.A);

        s.World.type = ChangePlayType.GameType.normal;
        host.StepSeconds(1.2f);
        Assert.False(platform.Enabled);
        // Reads Enabled alone and not Lethal, because the blade is swinging again and its scale
        // may be outside the lethal band at this moment.
        Assert.True(blade.Killer_Collider.GetComponent<Collider>()!.Enabled);
        Assert.NotEqual(held, blade.Scail);
    }
}
