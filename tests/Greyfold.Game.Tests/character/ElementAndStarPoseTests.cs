/*
 * Checks how zones change a player's element and picture, and how they start the star pose. Most
 * tests use a small scene from Build, place zones with Zone and move the player in and out by
 * teleport; the last one plays the Lab stage with its real art and animator. Build also records
 * the element changes that come after start-up, so a test can compare the whole list and catch a
 * repeated or unwanted change as well as a missing one.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;
using Elements = Greyfold.Kit.CharacterStates.ElementalStates;

namespace Greyfold.Game.Tests;

/// <summary>The elemental change and the star pose, reached as stage data reaches them: through a zone.</summary>
public sealed class ElementAndStarPoseTests
{
    /// <summary>
    /// The order is the one the ability reads: start, water, fire, normal. The tests recognise a
    /// look by its sprite name.
    /// </summary>
    private static readonly Sprite[] Looks = [Look("start"), Look("water"), Look("fire"), Look("normal")];

    private static Sprite Look(string name) => Sprite.Create(new Texture(1, 1, name: name), name: name);

    private sealed class Stage
    {
        public Character Player = null!;
        public Kit.InputManager Input = null!;
        public SpriteRenderer Body = null!;
        /// <summary>
        /// The states entered since Build finished, in order.
        /// </summary>
        public readonly List<Elements> Changes = [];
    }

    /// <summary>A player with one elemental change per element sharing one body, and the star pose.</summary>
    private static Stage Build(HeadlessHost host)
    {
        var s = new Stage();
        host.LoadScene("Elements", _ =>
        {
            var ground = StageFixture.Object("Ground", new Vector2(0, -0.5f));
            ground.Layer = LayerMask.NameToLayer("Platforms");
            StageFixture.Box(ground, new Vector2(40, 1));
            s.Input = new SceneObject("InputManager").AddComponent<InputManager>();
            s.Input.InputDetectionActive = false;
            var player = new SceneObject("Pomme") { Tag = "Player", Layer = LayerMask.NameToLayer("Player") };
            KitColliders.AddBox(player, new Vector2(0.5f, 1f), trigger: true, offset: new Vector2(0, 0.5f));
            player.AddComponent<CharacterController2D>();
            s.Player = player.AddComponent<Character>();
            player.AddComponent<Health>();
            var body = new SceneObject("Body");
            body.Transform.SetParent(player.Transform);
            s.Body = body.AddComponent<SpriteRenderer>();
            // Three abilities of one type share a single renderer and differ only in Elem, so a
            // change must be made by the matching one and not overwritten by the others.
            foreach (var elem in new[] { "Water", "Fire", "Normal" })
            {
                var change = player.AddComponent<CharacterElemebtChange>();
                change.Elem = elem;
                change.Renderer = s.Body;
                // The spread gives each ability a list of its own, so changing one would not touch
                // the shared array.
                change.Looks = [.. Looks];
            }
            player.AddComponent<CharacterGetStar>();
        });
        host.Step(2);
        // Subscribed after the first frames, so that changes made while the components start do
        // not appear in the list.
        s.Player.ElementalState.Changed += (_, now) => s.Changes.Add(now);
        return s;
    }

    /// <summary>
    /// Made at x = 10, clear of the player at x = 0. No frame runs in here, so the caller can still
    /// move the zone before it meets anyone.
    /// </summary>
    private static CharacterAbilityZone Zone(Stage s, string element = "", bool auto = false, bool star = false)
    {
        var zone = StageFixture.Object("Zone", new Vector2(10, 0)).AddComponent<CharacterAbilityZone>();
        StageFixture.Box(zone.SceneObject, new Vector2(1, 2), trigger: true);
        zone.Element = element;
        zone.AutoChange = auto;
        zone.StarPose = star;
        return zone;
    }

    /// <summary>
    /// The jump is made in one go, without crossing whatever lies between; the two frames let the
    /// zone notice the player.
    /// </summary>
    private static void WalkIn(HeadlessHost host, Stage s, CharacterAbilityZone zone)
    {
        s.Player.Controller!.Teleport(zone.Transform.Position);
        host.Step(2);
    }

    private static void WalkOut(HeadlessHost host, Stage s)
    {
        // Twenty units from where zones are made, and still on the ground, which spans x = -20 to
        // 20.
        s.Player.Controller!.Teleport(new Vector3(-10, 0, 0));
        host.Step(2);
    }

    [Fact]
    public void The_body_shows_the_start_look_until_a_change()
    {
        using var host = StageFixture.Host(1f / 60);
        var s = Build(host);

        Assert.Equal("start", s.Body.Sprite!.Name);
        Assert.Equal(Elements.Normal, s.Player.ElementalState.CurrentState);
    }

    [Theory]
    [InlineData("Water", Elements.Water, "water")]
    [InlineData("Fire", Elements.Fire, "fire")]
    public void Holding_the_action_button_in_a_zone_changes_the_element_once(string element, Elements state, string look)
    {
        using var host = StageFixture.Host(1f / 60);
        var s = Build(host);
        var zone = Zone(s, element);

        s.Input.ActionButtonDown();
        host.Step(3);
        // The button is down but the zone is ten units away, so nothing may change yet.
        Assert.Empty(s.Changes);

        WalkIn(host, s, zone);
        // The button has been down since before the entry and stays down for a whole second. The
        // exact list shows that this gives one change, not one for each frame.
        host.StepSeconds(1f);
        Assert.Equal([state], s.Changes);
        Assert.Equal(look, s.Body.Sprite!.Name);

        // Out of the zone the button changes nothing, even after letting go and pressing again.
        s.Input.ActionButtonUp();
        WalkOut(host, s);
        var normal = Zone(s, "Normal");
        // The player is at x = -10, so this zone is out of reach too; a press that still worked
        // outside a zone would add an entry to the list.
        normal.Transform.Position = new Vector3(-20, 0, 0);
        s.Input.ActionButtonDown();
        host.Step(3);
        Assert.Equal([state], s.Changes);
    }

    [Fact]
    public void Back_to_normal_shows_the_normal_look_not_the_start_look()
    {
        using var host = StageFixture.Host(1f / 60);
        var s = Build(host);
        // With auto set, entering is enough and no button is pressed.
        var water = Zone(s, "Water", auto: true);
        WalkIn(host, s, water);
        WalkOut(host, s);

        var normal = Zone(s, "Normal", auto: true);
        // Moved away from x = 10, where the water zone still stands, so that the player meets only
        // this one.
        normal.Transform.Position = new Vector3(20, 0, 0);
        WalkIn(host, s, normal);

        Assert.Equal([Elements.Water, Elements.Normal], s.Changes);
        Assert.Equal("normal", s.Body.Sprite!.Name);
    }

    [Fact]
    public void An_element_the_ability_does_not_know_changes_nothing()
    {
        using var host = StageFixture.Host(1f / 60);
        var s = Build(host);
        // One of the three abilities. Both of its permissions are given by hand, so the unknown
        // name is the only thing left to stop a change.
        var change = s.Player.FindAbility<CharacterElemebtChange>()!;
        change.Elem = "Earth";
        change.CanChanges(true);
        change.AutoChanges(true);

        host.Step(5);

        // A report of Normal is let through; a change to another element fails the test.
        Assert.DoesNotContain(s.Changes, c => c != Elements.Normal);
        Assert.Equal("start", s.Body.Sprite!.Name);
    }

    [Fact]
    public void The_star_pose_holds_the_character_for_one_second_from_its_start()
    {
        using var host = StageFixture.Host(1f / 60);
        var s = Build(host);
        var pose = s.Player.FindAbility<CharacterGetStar>()!;
        var zone = Zone(s, star: true);

        WalkIn(host, s, zone);
        Assert.Equal(CharacterStates.MovementStates.GetStar, s.Player.MovementState.CurrentState);
        Assert.Equal(CharacterStates.CharacterConditions.Paused, s.Player.ConditionState.CurrentState);
        // The animator flag is 1 during the pose and must be back at 0 afterwards.
        Assert.Equal(1f, s.Player.AnimatorParameters[CharacterGetStar.AnimatorFlag].Value);

        host.StepSeconds(0.5f);
        // A second start in the middle of the pose must not restart the clock. The pose began at
        // most 32 frames ago; 24 more make 56, still under a second, and the last 9 make 65, just
        // over. A restart here would hold the character until about 1.5 seconds.
        pose.GetStarStart();
        host.StepSeconds(0.4f);
        Assert.True(pose.GetStart);

        host.StepSeconds(0.15f);
        Assert.False(pose.GetStart);
        // The wait is filled up again, ready for the next pose.
        Assert.Equal(CharacterGetStar.PoseTime, pose.WaitTime);
        Assert.Equal(CharacterStates.MovementStates.Idle, s.Player.MovementState.CurrentState);
        Assert.Equal(CharacterStates.CharacterConditions.Normal, s.Player.ConditionState.CurrentState);
        Assert.Equal(0f, s.Player.AnimatorParameters[CharacterGetStar.AnimatorFlag].Value);
    }

    [Fact]
    public void A_character_that_dies_in_the_pose_stays_dead_when_the_pose_ends()
    {
        using var host = StageFixture.Host(1f / 60);
        var s = Build(host);
        s.Player.FindAbility<CharacterGetStar>()!.GetStarStart();
        host.Step();

        s.Player.Health!.Kill();
        // Runs past the end of the pose, whose return to Normal must not bring a dead character
        // back.
        host.StepSeconds(1.2f);

        Assert.Equal(CharacterStates.CharacterConditions.Dead, s.Player.ConditionState.CurrentState);
    }

    [Fact]
    public void The_stage_player_turns_to_water_with_the_action_key_and_strikes_the_star_pose_in_a_zone()
    {
        using var lab = new Lab();
        var player = lab.Push.Character;
        var body = player.Transform.FindDeep("ElementBody")!.SceneObject.GetComponent<SpriteRenderer>()!;
        // The elemental body stays hidden until the first change.
        Assert.False(body.Enabled);
        var spring = new SceneObject("Spring").AddComponent<CharacterAbilityZone>();
        spring.Transform.Position = player.Transform.Position;
        StageFixture.Box(spring.SceneObject, new Vector2(1, 2), trigger: true);
        // AutoChange is not set, so standing in the spring is not enough and the key is needed.
        spring.Element = CharacterElemebtChange.WaterElem;
        lab.Host.Step(3);

        lab.Input.Press("Player1_Action");
        lab.Host.Step(3);
        lab.Input.Release("Player1_Action");
        lab.Host.Step(2);

        Assert.Equal(Elements.Water, player.ElementalState.CurrentState);
        Assert.True(body.Enabled);
        Assert.Equal("art/character/pomme/Girl_Body_Water", body.Sprite!.Name);

        var star = new SceneObject("Star spot").AddComponent<CharacterAbilityZone>();
        star.StarPose = true;
        // The player is still in the zone when the pose ends, and the last asserts need them out
        // of it.
        star.OneTime = true;
        StageFixture.Box(star.SceneObject, new Vector2(1, 2), trigger: true);
        // The zone's near edge is one unit ahead, so the player walks in. The position is set
        // before a frame runs, so the zone cannot catch them where it was created.
        star.Transform.Position = player.Transform.Position + new Vector3(1.5f, 0, 0);
        lab.Walk(1, 40);
        lab.Walk(0, 2);
        Assert.Equal(CharacterStates.MovementStates.GetStar, player.MovementState.CurrentState);
        Assert.Equal("Star", player.CharacterAnimator!.CurrentStateName);
        // A little more than the one second the pose lasts.
        lab.Host.StepSeconds(1.1f);
        Assert.Equal(CharacterStates.CharacterConditions.Normal, player.ConditionState.CurrentState);
        Assert.NotEqual("Star", player.CharacterAnimator.CurrentStateName);
    }
}
