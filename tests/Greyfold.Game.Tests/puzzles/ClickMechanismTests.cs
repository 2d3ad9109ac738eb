/*
 * Checks three click-driven puzzles, each built alone in a headless scene: platforms that swap in
 * pairs, a lift that climbs through fixed places, and a cube that rolls by quarter turns. A
 * builder or the test itself loads the scene, adds named children, attaches the component and
 * steps the host once. The tests then call the component's methods directly instead of clicking.
 * The host's clock advances only when it is stepped, so each wait is an explicit amount of
 * simulated time and results are read between steps.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

/// <summary>The platform swap, the stairs and the dice on their own, as their click buttons drive them.</summary>
public class ClickMechanismTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Parents the child before setting Position, so the coordinates passed in are scene
    /// coordinates even when the parent stands away from the origin, as the dice root does at (3,
    /// 2).
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, Vector3 at)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform);
        child.Transform.Position = at;
        return child;
    }

    // ---- platform swap

    private static (PuzzleCreatPlatform swap, ChangePlayType world) Swap(HeadlessHost host)
    {
        // The scene callback fills both locals, which is why they start as null! and are only read
        // after LoadScene has run.
        PuzzleCreatPlatform swap = null!;
        ChangePlayType world = null!;
        host.LoadScene("Swap", _ =>
        {
            world = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            var root = StageFixture.Object("CreatPlatform", Vector2.Zero);
            for (var n = 0; n < PuzzleCreatPlatform.Count; n++)
            {
                // Each platform gets a place of its own, for example number 3 at (6, 1.5). The
                // tests recognise a platform by its position, so two equal places would hide a
                // wrong swap.
                var p = Child(root, n.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector3(n * 2, n * 0.5f, 0));
                p.AddComponent<SpriteRenderer>();
                StageFixture.Box(p, new Vector2(1.5f, 0.3f));
            }
            swap = root.AddComponent<PuzzleCreatPlatform>();
        });
        host.Step();
        return (swap, world);
    }

    /// <summary>
    /// Looks the platform up by object name, which stays with it. An index into Platforms would not
    /// do, because that list is reordered by a swap.
    /// </summary>
    private static Vector2 At(PuzzleCreatPlatform swap, string name) =>
        swap.Transform.Find(name)!.Position.XY();

    /// <summary>
    /// A press names a place, not a platform. In the second run 0 and 4 trade first, giving 4 1 2 3
    /// 0; pressing 4 then picks platform 0, which now stands there, and trading it with place 2
    /// gives 4 1 0 3 2. In the last run the 7 must not use up a choice, or 1 and 3 would no longer
    /// form the pair.
    /// </summary>
    public static TheoryData<string, int[], int[]> SwapRuns() => new()
    {
        // Presses, then which original platform stands at each of the five places afterwards.
        { "two platforms trade places", [1, 3], [0, 3, 2, 1, 4] },
        { "the second swap takes the places as the first left them", [0, 4, 4, 2], [4, 1, 0, 3, 2] },
        { "the same platform twice trades with itself", [2, 2], [0, 1, 2, 3, 4] },
        { "a platform the puzzle does not have is refused", [7, 1, 3], [0, 3, 2, 1, 4] },
    };

    [Theory]
    [MemberData(nameof(SwapRuns))]
    public void Two_chosen_platforms_trade_places_half_a_second_after_the_second_choice(string what, int[] presses, int[] placeOf)
    {
        using var host = StageFixture.Host(Frame);
        var (swap, _) = Swap(host);
        // Taken before the first press, so index n is the position of place n for the rest of the
        // test.
        var home = Enumerable.Range(0, 5).Select(n => At(swap, n.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        foreach (var press in presses)
        {
            swap.SetPlatform(press);
            host.Step();
            // CanAnim is set once a pair is complete. The wait runs slightly past the delay so the
            // swap has finished before the next press, which would otherwise be ignored.
            if (swap.CanAnim)
                host.StepSeconds(PuzzleCreatPlatform.SwapDelay + 0.05f);
        }
        for (var place = 0; place < 5; place++)
            Assert.True(home[place] == At(swap, placeOf[place].ToString(System.Globalization.CultureInfo.InvariantCulture)), $"{what}: place {place}");
        // Both choice slots must be empty again, or the next press would pair with a leftover.
        Assert.Equal([PuzzleCreatPlatform.None, PuzzleCreatPlatform.None], swap.ChangeCount);
    }

    [Fact]
    public void A_swap_waits_half_a_second_and_ignores_presses_meanwhile()
    {
        using var host = StageFixture.Host(Frame);
        var (swap, _) = Swap(host);
        var one = At(swap, "1");
        var three = At(swap, "3");
        swap.SetPlatform(1);
        host.Step();
        // The first choice glows while it waits for its partner.
        Assert.Equal(PuzzleCreatPlatform.Chosen, swap.Platforms[1]!.GetComponent<SpriteRenderer>()!.Color);
        swap.SetPlatform(3);
        // The two waits of 0.3 s straddle the half-second delay: the swap is still pending after
        // the first and done after the second, at about 0.6 s.
        host.StepSeconds(0.3f);
        Assert.True(swap.CanAnim);
        // A third press inside the delay. Platforms 1 and 3 still trade below, so it replaced
        // neither choice.
        swap.SetPlatform(0);
        Assert.Equal(one, At(swap, "1"));
        host.StepSeconds(0.3f);
        Assert.Equal(three, At(swap, "1"));
        Assert.Equal(one, At(swap, "3"));
        // The list follows the places: place 1 now holds platform "3".
        Assert.Equal("3", swap.Platforms[1]!.Name);
        Assert.Equal(0, swap.CanChange);
    }

    [Fact]
    public void In_the_grey_world_the_platforms_cannot_be_stood_on()
    {
        using var host = StageFixture.Host(Frame);
        var (swap, world) = Swap(host);
        var platforms = LayerMask.NameToLayer("Platforms");
        Assert.All(swap.Platforms, p => Assert.Equal(platforms, p!.Layer));
        // The world is switched by setting its field; the platforms follow on the next frame,
        // hence the step after each switch.
        world.type = ChangePlayType.GameType.reverse;
        host.Step();
        Assert.All(swap.Platforms, p => Assert.Equal(LayerMask.NameToLayer("Default"), p!.Layer));
        Assert.All(swap.Platforms, p => Assert.True(p!.GetComponent<SpriteRenderer>()!.Color.A < 0.5f));
        world.type = ChangePlayType.GameType.normal;
        host.Step();
        Assert.All(swap.Platforms, p => Assert.Equal(platforms, p!.Layer));
    }

    // ---- stairs

    [Fact]
    public void The_stairs_step_through_five_places_and_the_lamps_count_the_steps()
    {
        using var host = StageFixture.Host(Frame);
        StageFixture.SilentClips(host, 0.1f);
        PuzzleStairs stairs = null!;
        var off = Sprite.Create(new Texture(4, 4), name: "off");
        var on = Sprite.Create(new Texture(4, 4), name: "on");
        // Lamp 0 starts with a sprite that is neither off nor on, so the last assertion can tell
        // that it was left alone.
        var own = Sprite.Create(new Texture(4, 4), name: "own");
        host.LoadScene("Stairs", _ =>
        {
            new SceneObject("AudioController").AddComponent<AudioController>();
            var root = StageFixture.Object("Stairs", Vector2.Zero);
            Child(root, "Platform", new Vector3(0, 0, 0));
            for (var n = 0; n < PuzzleStairs.Steps; n++)
            {
                Child(root, "Pos" + n, new Vector3(n * 0.5f, n * 0.8f, 0));
                Child(root, n.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector3(n, -1, 0))
                    .AddComponent<SpriteRenderer>().Sprite = n == 0 ? own : off;
            }
            stairs = root.AddComponent<PuzzleStairs>();
            // Index 0 is the unlit sprite and index 1 the lit one; swapping them would invert
            // every lamp check.
            stairs._Sprite = [off, on];
        });
        host.Step();
        var platform = stairs.Platform!;
        for (var press = 1; press <= 5; press++)
        {
            stairs.SetCount();
            // The fifth press wraps: 5 % 5 is 0, so the platform returns to its first place and
            // lamps 1 to 4 go dark. After press 3, lamps 1 to 3 are lit and 4 is not.
            var step = press % 5;
            Assert.Equal(step, stairs.Count);
            for (var lamp = 1; lamp < 5; lamp++)
                Assert.Same(lamp <= step ? on : off, stairs.Panel[lamp]!.Sprite);
            // The lamps were checked before any time passed; the platform needs time to travel.
            // Its position is compared exactly, so it has to land on the place and not merely near
            // it.
            host.StepSeconds(4f);
            Assert.Equal(stairs.PlatformPos[step], platform.Position.XY());
        }
        Assert.Same(own, stairs.Panel[0]!.Sprite);
    }

    // ---- dice

    private static readonly Vector3[] FacePlaces =
    [
        new(0, 0, -0.5f), new(0, 0, 0.5f), new(0, 0.5f, 0), new(0, -0.5f, 0), new(0.5f, 0, 0), new(-0.5f, 0, 0),
    ];

    private static PuzzleDice Dice(HeadlessHost host)
    {
        PuzzleDice dice = null!;
        host.LoadScene("Dice", _ =>
        {
            // The cube stands away from the origin, so a roll that turned the faces about the
            // scene's origin would carry them to the wrong places.
            var root = StageFixture.Object("Dice", new Vector2(3, 2));
            var parent = Child(root, "Parent", new Vector3(3, 2, 0));
            Child(root, "Rotator", new Vector3(3, 2, 0));
            for (var n = 0; n < PuzzleDice.Faces; n++)
                Child(parent, n.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector3(3, 2, 0) + FacePlaces[n]);
            dice = root.AddComponent<PuzzleDice>();
        });
        host.Step();
        return dice;
    }

    /// <summary>The place each face stands in after the rolls, as an index into <see cref="FacePlaces"/>.</summary>
    private static int[] Places(PuzzleDice dice) => dice.IMG.Select(face =>
    {
        // Measured from the cube's centre, with a tolerance for rounding in the rotation. A face
        // that stands in no place yields -1, which matches no expected row.
        var local = face!.Position - new Vector3(3, 2, 0);
        return Array.FindIndex(FacePlaces, p => Vector3.Distance(p, local) < 0.01f);
    }).ToArray();

    /// <summary>
    /// Entry i is the place where face i ends. For X then Y, face 2 goes to place 1 and then to 4,
    /// and face 0 goes to 2 and stays, since Y leaves places 2 and 3 alone. Order matters: Y then X
    /// would leave face 0 at 5.
    /// </summary>
    public static TheoryData<string, string[], int[]> DiceRolls() => new()
    {
        { "one roll about x brings the front face up", ["X"], [2, 3, 1, 0, 4, 5] },
        { "two rolls about x turn the cube half way over", ["X", "X"], [1, 0, 3, 2, 4, 5] },
        { "four rolls about x come back round", ["X", "X", "X", "X"], [0, 1, 2, 3, 4, 5] },
        { "any other name rolls about the vertical axis", ["Y"], [5, 4, 2, 3, 0, 1] },
        { "rolls about both axes add up", ["X", "Y"], [2, 3, 4, 5, 0, 1] },
    };

    [Theory]
    [MemberData(nameof(DiceRolls))]
    public void The_dice_rolls_a_quarter_turn_per_press_and_rolls_add_up(string what, string[] rolls, int[] places)
    {
        using var host = StageFixture.Host(Frame);
        var dice = Dice(host);
        foreach (var roll in rolls)
        {
            dice.ActionOn(roll);
            Assert.True(dice.CanAction);
            // Each roll has to finish before the next press, which would otherwise be dropped. The
            // result is asserted, so a roll that never ends fails here with its case name.
            Assert.True(host.StepUntil(() => !dice.CanAction, 300), what);
            Assert.All(dice.IMG, f => Assert.Same(dice.Parent, f!.Parent));
            // The faces are back under Parent and the Rotator is unturned, so the next roll starts
            // from a clean pivot.
            Assert.Equal(Quaternion.Identity, dice.Rotator!.LocalRotation);
        }
        Assert.True(places.SequenceEqual(Places(dice)), $"{what}: {string.Join(",", Places(dice))}");
    }

    [Fact]
    public void A_press_during_a_roll_is_ignored()
    {
        using var host = StageFixture.Host(Frame);
        var dice = Dice(host);
        dice.ActionOn("X");
        host.Step(3);
        dice.ActionOn("Y");
        // Dir still names the first roll. The final places are those of a single X; a queued Y
        // would have given 2 3 4 5 0 1.
        Assert.Equal("X", dice.Dir);
        host.StepUntil(() => !dice.CanAction, 300);
        Assert.Equal([2, 3, 1, 0, 4, 5], Places(dice));
    }
}
