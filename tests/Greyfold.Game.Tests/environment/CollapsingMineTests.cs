/*
 * Runs small hand-built scenes in a headless host and checks how a mine collapse behaves over
 * simulated time. Build makes the scene for the creeping front, its pieces and its camera move,
 * and BuildWall the one for a wall section; both load it, step one frame and return a holder with
 * the objects the tests drive. The rock and cart tests build their own scenes inline. Time passes
 * only when a test steps the host, so each check reads a known moment. A respawn is played by
 * calling Initialization directly on the front, the piece or the wall.
 */
using System.Globalization;
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

/// <summary>The collapse front with its pieces, the wall sections it brings down and the cart wheels.</summary>
public class CollapsingMineTests
{
    /// <summary>
    /// Twenty frames make a second, so a limit of 400 steps is 20 seconds, and measured times come
    /// in steps of 0.05 s.
    /// </summary>
    private const float Frame = 0.05f;

    private sealed class Mine
    {
        public CollapsedMineTrigger Front = null!;
        public CheckPoint[] Gates = null!;
        public CameraController Camera = null!;
        public Transform Look = null!;
        public SceneObject DustTemplate = null!;
    }

    /// <summary>
    /// Callers give scene coordinates, not offsets from the parent: a wall piece's ChangeSprite,
    /// for example, gets the same position as the piece itself.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, Vector2 position)
    {
        var child = StageFixture.Object(name, position);
        child.Transform.SetParent(parent.Transform);
        return child;
    }

    /// <summary>A piece template as the mine's pieces are made (a body, a collider and the piece), out of the way.</summary>
    private static SceneObject PieceTemplate(string name)
    {
        var template = StageFixture.Object(name, new Vector2(100, 100));
        template.AddComponent<RigidBody>().BodyType = RigidBodyType.Kinematic;
        template.AddComponent<CircleCollider>().Radius = 0.2f;
        template.AddComponent<CollapsedMineStone>();
        return template;
    }

    /// <summary>
    /// A front at x 0 on a floor, with markers above it, three gate checkpoints with restart places at x −10, −5 and
    /// 0, a look point and the camera following a stand-in for the player far to the right.
    /// </summary>
    private static Mine Build(HeadlessHost host)
    {
        var s = new Mine();
        host.LoadScene("Mine", _ =>
        {
            // Centred at y −1 and 2 high, so the walking surface is at y 0.
            var floor = StageFixture.Object("Floor", new Vector2(0, -1));
            floor.Layer = LayerMask.NameToLayer("Platforms");
            StageFixture.Box(floor, new Vector2(200, 2));
            var player = StageFixture.Object("Pomme", new Vector2(30, 0));
            var cam = new SceneObject(CameraController.MainCameraName);
            s.Camera = cam.AddComponent<CameraController>();
            // With bounds, offset and look-ahead out of play, the camera's x can be compared
            // directly with the x of what it is showing.
            s.Camera.UseLevelBounds = false;
            s.Camera.CameraOffset = Vector3.Zero;
            s.Camera.HorizontalLookDistance = 0;
            s.Camera.SetTarget(player.Transform);

            var group = StageFixture.Object("Mine", Vector2.Zero);
            var front = Child(group, "Front", Vector2.Zero);
            front.Tag = CollapsedMineTrigger.FrontTag;
            StageFixture.Box(front, new Vector2(0.5f, 4), trigger: true);
            s.Front = front.AddComponent<CollapsedMineTrigger>();
            // The markers are children of the front, found by name, so the places where pieces
            // start move along with it as it creeps.
            Child(front, "DustPoint", new Vector2(0.5f, 5));
            Child(front, "Dust1Point", new Vector2(1.5f, 5));
            Child(front, "Dust2Point", new Vector2(2.5f, 5));
            Child(front, "StonePoint", new Vector2(1, 5));
            s.Look = Child(group, "TargetPos", new Vector2(-2, 2)).Transform;
            // The restart places hang on the group beside the front, not under it, so they stay
            // put while the front moves.
            var restarts = Child(group, "TriggerPos", Vector2.Zero);
            s.Gates = new CheckPoint[3];
            // Marker i and gate i belong together: markers "0", "1" and "2" stand at −10, −5 and
            // 0. The gates themselves are at x 40 to 42, clear of the front and the player, and
            // are only marked as reached by hand.
            for (var i = 0; i < 3; i++)
            {
                Child(restarts, i.ToString(CultureInfo.InvariantCulture), new Vector2(-10 + 5 * i, 0));
                s.Gates[i] = StageFixture.Object("Gate" + i, new Vector2(40 + i, 0)).AddComponent<CheckPoint>();
                s.Front._CheckPoint[i] = s.Gates[i];
            }
            s.DustTemplate = PieceTemplate("Dust");
            s.Front.Dust = s.DustTemplate;
            s.Front.Stone = [PieceTemplate("Rock0"), PieceTemplate("Rock1"), PieceTemplate("Rock2")];
        });
        host.Step();
        return s;
    }

    /// <summary>
    /// Counts the piece components found in the scene, which can include the templates, so it is
    /// compared with an earlier count and not with fifty.
    /// </summary>
    private static int Pieces() => Component.FindObjectsOfType<CollapsedMineStone>().Length;

    /// <summary>
    /// OfType drops empty slots and Distinct counts a piece once even if it sits in more than one
    /// array, so the length is the number of separate pieces.
    /// </summary>
    private static CollapsedMineStone[] Made(CollapsedMineTrigger front) =>
        [.. front._Dust.Concat(front._Dust1).Concat(front._Dust2).Concat(front._Stone).OfType<CollapsedMineStone>().Distinct()];

    [Fact]
    public void The_front_makes_its_fifty_pieces_once_and_recycles_them_as_it_creeps()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        Assert.Equal(50, Made(s.Front).Length);
        // Taken before any release; the same count after all the falls below shows that pieces are
        // reused and not made anew.
        var pieces = Pieces();
        Assert.All(s.Front._Dust, d => Assert.Equal(new Vector3(0.02f, 0.02f, 1), d!.Transform.LocalScale));
        // PieceTemplate sets no ActionTime, so the −10 comes from the front. It goes with the
        // ten-second fall measured below.
        Assert.All(s.Front._Stone, r => Assert.Equal(-10f, r!.ActionTime));
        Assert.Same(s.Front.Transform.Find("StonePoint"), s.Front._Stone[0]!.Target);

        host.StepSeconds(2f);
        // Releases come every 0.01–0.5 s for dust and 0.5–1 s for rocks; a falling piece is solid and dynamic.
        Assert.InRange(s.Front._Dust.Count(d => d!.CanAction), 4, 10);
        // Gaps of 0.5 to 1 s give between 2 / 1 = 2 and 2 / 0.5 = 4 releases in two seconds. No
        // rock has finished its ten-second fall yet, so those falling are all those released.
        Assert.InRange(s.Front._Stone.Count(r => r!.CanAction), 2, 4);
        var dust = s.Front._Dust[0]!;
        Assert.True(dust.CanAction);
        Assert.True(dust._Rigidbody!.IsDynamic);
        Assert.False(dust._Collider!.IsTrigger);
        // With at most four rocks released, the last one in the array is still waiting its turn.
        var idle = s.Front._Stone.Last()!;
        Assert.False(idle.CanAction);
        Assert.True(idle._Collider!.IsTrigger);
        Assert.Equal(s.Front.Transform.Find("StonePoint")!.Position, idle.Transform.Position);

        // A dust piece falls for three seconds and a rock for ten, then each is held still, passing through all.
        Assert.InRange(FallTime(host, s.Front._Dust[1]!), 2.95f, 3.1f);
        var rock = s.Front._Stone[3]!;
        // Ten seconds are 200 frames; the range leaves about a frame or two for where the release
        // falls within a step.
        Assert.InRange(FallTime(host, rock), 9.95f, 10.1f);
        Assert.True(rock._Rigidbody!.IsKinematic);
        Assert.True(rock._Collider!.IsTrigger);
        var x = s.Front.Transform.Position.X;
        host.StepSeconds(10f);
        Assert.Equal(pieces, Pieces());
        // Three units in ten seconds is a creep of 0.3 units a second, or 0.015 a frame.
        Assert.Equal(x + 3f, s.Front.Transform.Position.X, 2);
    }

    /// <summary>Steps to the piece's next release and on until it stops falling; the seconds it fell.</summary>
    private static float FallTime(HeadlessHost host, CollapsedMineStone piece)
    {
        // A fall already under way would be measured short, so it is waited out first and only the
        // next one is timed from its start.
        while (piece.CanAction)
            host.Step();
        Assert.True(host.StepUntil(() => piece.CanAction, 400));
        var frames = 0;
        // The cap ends the count at 20 seconds, so a piece that never stops gives a time outside
        // the caller's range instead of hanging here.
        while (piece.CanAction && frames < 400)
        {
            host.Step();
            frames++;
        }
        return frames * Frame;
    }

    [Fact]
    public void The_camera_shows_the_look_point_from_two_and_a_half_seconds_for_four_then_follows_at_its_usual_speed()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        // Build places the point with x and y only, so this depth was set once the front was
        // running.
        Assert.Equal(-10f, s.Look.Position.Z);

        // Build has already run one 0.05 s frame, so this check comes at about 2.45 s and the next
        // at 2.65 s, either side of the 2.5 s start.
        host.StepSeconds(2.4f);
        Assert.False(s.Camera.CameraMoveOtherPos);
        host.StepSeconds(0.2f);
        Assert.True(s.Front.CameraMoveAction);
        Assert.True(s.Camera.CameraMoveOtherPos);
        Assert.Equal(1f, s.Camera.CameraSpeed);
        Assert.Same(s.Look, s.Camera.Pos);

        // Now at about 6.35 s, still inside the showing, which ends at 2.5 + 4 = 6.5 s; the 0.4 s
        // step below goes past that end.
        host.StepSeconds(3.7f);
        Assert.True(s.Camera.CameraMoveOtherPos);
        // The look point is at x −2 and the player at 30, so this range can only mean that the
        // camera has travelled to the look point.
        Assert.InRange(s.Camera.Transform.Position.X, -2.5f, -1.5f);
        host.StepSeconds(0.4f);
        Assert.False(s.Camera.CameraMoveOtherPos);
        Assert.Equal(0.1f, s.Camera.CameraSpeed);

        // It runs once only, even after a respawn.
        s.Front.Initialization();
        host.StepSeconds(8f);
        Assert.False(s.Camera.CameraMoveOtherPos);
    }

    [Theory]
    [InlineData(0, -10f)]
    [InlineData(1, -5f)]
    [InlineData(2, 0f)]
    public void A_respawn_puts_the_front_back_at_the_restart_of_the_first_gate_not_reached(int reached, float x)
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        // The front creeps to about 4 × 0.3 = 1.2, so even the case that expects x 0 needs a real
        // move back.
        host.StepSeconds(4f);
        // Marks the gates from the first on. With reached = 1, gate 0 is passed and gate 1 is the
        // first open one, so marker "1" at x −5 is expected.
        for (var i = 0; i < reached; i++)
            s.Gates[i].CheckPointPlayer = true;

        s.Front.Initialization();

        Assert.Equal(new Vector3(x, 0, 0), s.Front.Transform.Position);
    }

    [Fact]
    public void With_every_gate_reached_or_an_empty_slot_next_the_front_stays_where_it_is()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        host.StepSeconds(4f);
        // About 1.2 after the creep, which tells staying put apart from being sent to the last
        // marker at x 0.
        var at = s.Front.Transform.Position;
        foreach (var gate in s.Gates)
            gate.CheckPointPlayer = true;

        // Slot 3 is empty: the list ends there.
        s.Front.Initialization();

        Assert.Equal(at, s.Front.Transform.Position);
    }

    [Fact]
    public void A_piece_reset_mid_fall_is_back_at_its_marker_at_once_and_waits()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        host.StepSeconds(2f);
        var rock = s.Front._Stone.First(r => r!.CanAction)!;
        // The marker is at y 5, so anything lower proves that the rock has left it.
        Assert.True(rock.Transform.Position.Y < 5f);

        // Moving the front takes StonePoint from (1, 5) to (−9, 5). The reset must therefore use
        // where the marker is now, not where the rock was released, and without a step in between.
        s.Front.Transform.Position = new Vector3(-10, 0, 0);
        rock.Initialization();

        Assert.False(rock.CanAction);
        Assert.Equal(0f, rock._ActionTime);
        Assert.True(rock._Rigidbody!.IsKinematic);
        Assert.True(rock._Collider!.IsTrigger);
        Assert.Equal(new Vector3(-9, 5, 0), rock.Transform.Position);
    }

    [Fact]
    public void A_rock_kills_only_while_it_really_falls()
    {
        using var host = StageFixture.Host(Frame);
        CollapsedMineStone rock = null!;
        SceneObject killer = null!;
        host.LoadScene("Rock", _ =>
        {
            var floor = StageFixture.Object("Floor", new Vector2(0, -1));
            StageFixture.Box(floor, new Vector2(20, 2));
            var obj = StageFixture.Object("Rock", new Vector2(0, 4));
            obj.AddComponent<RigidBody>().BodyType = RigidBodyType.Kinematic;
            obj.AddComponent<CircleCollider>().Radius = 0.25f;
            rock = obj.AddComponent<CollapsedMineStone>();
            // No front is present here to set the time, so the test gives the rock its ten seconds
            // itself.
            rock.ActionTime = -10;
            killer = Child(obj, "Killer", new Vector2(0, 4));
        });
        host.Step();
        Assert.False(killer.ActiveSelf);

        // One frame after the release the rock has barely moved and must still be harmless; being
        // in action is not enough to make it kill.
        rock.SetAction();
        host.Step();
        Assert.False(killer.ActiveSelf);
        host.StepSeconds(0.4f);
        Assert.True(killer.ActiveSelf);

        // Resting on the floor it is only a stone.
        host.StepSeconds(3f);
        // Only about 3.5 of its ten seconds have passed, so the rock is still in action and the
        // killer is off because the rock lies still, not because its time ran out.
        Assert.True(rock.CanAction);
        Assert.False(killer.ActiveSelf);
    }

    private sealed class Section
    {
        public CollapsedMineWall Wall = null!;
        public SceneObject Front = null!;
        /// <summary>
        /// In the order of the names in BuildWall: 0 is the top piece, 1 the bottom piece, and 2 to
        /// 4 are the supports.
        /// </summary>
        public Transform[] Pieces = null!;
        public ChangePlayType World = null!;
    }

    private static Section BuildWall(HeadlessHost host)
    {
        var s = new Section();
        host.LoadScene("Wall", _ =>
        {
            s.World = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            var floor = StageFixture.Object("Floor", new Vector2(0, -1));
            floor.Layer = LayerMask.NameToLayer("Platforms");
            StageFixture.Box(floor, new Vector2(40, 2));
            var obj = StageFixture.Object("MineWall", Vector2.Zero);
            // Shifted up by half its height so that it stands on the floor, from y 0 to 4. With
            // half widths of 0.8 and 0.25, wall and front touch once they are within 1.05 of each
            // other in x.
            StageFixture.Box(obj, new Vector2(1.6f, 4), trigger: true).Offset = new Vector2(0, 2);
            s.Wall = obj.AddComponent<CollapsedMineWall>();
            // The wall is never handed its pieces; they are only its children under these names,
            // so the names must stay as they are.
            var names = new[] { "0", "1", "Support0", "Support1", "Support2" };
            var at = new[] { new Vector2(0, 3), new Vector2(0, 1), new Vector2(-1, 2), new Vector2(1, 2), new Vector2(0, 2) };
            s.Pieces = new Transform[names.Length];
            for (var i = 0; i < names.Length; i++)
            {
                var piece = Child(obj, names[i], at[i]);
                piece.AddComponent<SpriteRenderer>();
                piece.AddComponent<RigidBody>().BodyType = RigidBodyType.Kinematic;
                StageFixture.Box(piece, i < 2 ? new Vector2(1.4f, 1.8f) : new Vector2(0.2f, 3.8f), trigger: true);
                Child(piece, "ChangeSprite", at[i]).AddComponent<SpriteRenderer>();
                s.Pieces[i] = piece.Transform;
            }
            // The number at the end of each name is the variant, which lets the tests read from a
            // sprite's name which one was picked.
            Sprite Named(string n) => Sprite.Create(Texture.White, name: n);
            s.Wall.TopWallNormalSprite = [.. Enumerable.Range(0, 4).Select(v => Named("top" + v))];
            s.Wall.BottomWallNormalSprite = [.. Enumerable.Range(0, 4).Select(v => Named("bottom" + v))];
            s.Wall.TopWallReverseSprite = [.. Enumerable.Range(0, 4).Select(v => Named("top grey" + v))];
            s.Wall.BottomWallReverseSprite = [.. Enumerable.Range(0, 4).Select(v => Named("bottom grey" + v))];
            s.Wall.SupportNormalSprite = [Named("prop0"), Named("prop1")];
            s.Wall.SupportReverseSprite = [Named("prop grey0"), Named("prop grey1")];
            // A bare tagged trigger box without the front's own component: it does not creep, so
            // the test decides exactly when it touches the wall.
            s.Front = StageFixture.Object("Front", new Vector2(-10, 0), CollapsedMineTrigger.FrontTag);
            StageFixture.Box(s.Front, new Vector2(0.5f, 4), trigger: true).Offset = new Vector2(0, 2);
        });
        host.Step();
        return s;
    }

    private static string Look(Transform piece) => piece.SceneObject.GetComponent<SpriteRenderer>()!.Sprite!.Name;

    [Fact]
    public void A_wall_section_falls_apart_when_the_front_reaches_it_and_stands_again_as_it_was_at_the_respawn()
    {
        using var host = StageFixture.Host(Frame);
        var s = BuildWall(host);
        // A top piece and the bottom piece after it are drawn from the same variant; props lean a little.
        var top = Look(s.Pieces[0]);
        Assert.Equal(top.Replace("top", "bottom", StringComparison.Ordinal), Look(s.Pieces[1]));
        // The variant is not known beforehand, so it is read from the last character: "top2" must
        // go with "bottom2" and "top grey2".
        Assert.Equal("top grey" + top[^1], s.Pieces[0].Find("ChangeSprite")!.SceneObject.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        // A lean to the left may read as 355 degrees; brought to −5 it counts as a lean of 5. The
        // extra 0.01 is for rounding.
        Assert.All(s.Pieces[2..], p => Assert.True(MathF.Abs(MathUtil.Angle180(p.EulerAngles.Z)) <= 10.01f));
        // ToArray copies the values now; a query left open would read the pieces again after the
        // fall and compare them with themselves.
        var poses = s.Pieces.Select(p => (p.Position, p.EulerAngles)).ToArray();
        var looks = s.Pieces.Select(Look).ToArray();
        host.Step(20);
        Assert.Equal(poses[0].Position, s.Pieces[0].Position);

        s.Front.Transform.Position = Vector3.Zero;
        host.Step();
        Assert.True(s.Wall.CanAction);
        host.StepSeconds(2f);
        Assert.All(s.Pieces, p => Assert.True(p.SceneObject.GetComponent<RigidBody>()!.IsDynamic));
        // The top piece started at y 3, so this shows that it dropped and was not merely set
        // loose.
        Assert.True(s.Pieces[0].Position.Y < 2f);

        // The front moving on does not stand it up again; only the respawn does.
        s.Front.Transform.Position = new Vector3(10, 0, 0);
        host.StepSeconds(1f);
        Assert.True(s.Wall.CanAction);
        // The front now stands at x 10, clear of the section, so the step after the reset does not
        // bring the wall down again.
        s.Wall.Initialization();
        host.Step();
        Assert.False(s.Wall.CanAction);
        for (var i = 0; i < s.Pieces.Length; i++)
        {
            Assert.Equal(poses[i].Position, s.Pieces[i].Position);
            Assert.Equal(poses[i].EulerAngles.Z, s.Pieces[i].EulerAngles.Z, 3);
            // The same picture and the same lean must return; a fresh draw of variant or angle at
            // the respawn would fail here.
            Assert.Equal(looks[i], Look(s.Pieces[i]));
            Assert.True(s.Pieces[i].SceneObject.GetComponent<RigidBody>()!.IsKinematic);
            Assert.True(s.Pieces[i].SceneObject.GetComponent<Collider>()!.IsTrigger);
        }
    }

    [Fact]
    public void A_wall_section_shows_its_grey_world_pictures_in_the_grey_world()
    {
        using var host = StageFixture.Host(Frame);
        var s = BuildWall(host);
        var normal = s.Pieces[0].SceneObject.GetComponent<SpriteRenderer>()!;
        var grey = s.Pieces[0].Find("ChangeSprite")!.SceneObject.GetComponent<SpriteRenderer>()!;
        // Both pictures are there all the time and the world is shown by their alpha: normal 1 and
        // grey 0 here, swapped below.
        Assert.Equal((1f, 0f), (normal.Color.A, grey.Color.A));

        s.World.type = ChangePlayType.GameType.reverse;
        host.StepSeconds(1.1f);
        Assert.Equal((0f, 1f), (normal.Color.A, grey.Color.A));
    }

    [Fact]
    public void The_cart_wheels_turn_with_the_carts_travel_and_stand_still_with_it()
    {
        using var host = StageFixture.Host(Frame);
        MineTrain train = null!;
        host.LoadScene("Train", _ =>
        {
            var cart = StageFixture.Object("Cart", Vector2.Zero);
            train = cart.AddComponent<MineTrain>();
            Child(cart, "0", new Vector2(-0.3f, 0));
            Child(cart, "1", new Vector2(0.3f, 0));
        });
        // The wheels are read only after a first frame with the cart at rest, so the move below is
        // measured from x 0.
        host.Step();
        var wheel = train.Wheel[0]!;

        // Rolling right at 0.1 unit a frame: 20000 × 0.05 × −0.1 degrees a frame, clockwise.
        train.Transform.Position += new Vector3(0.1f, 0, 0);
        host.Step();
        // −100 degrees is the same as 260 in the 0 to 360 range that the wheel's angle is compared
        // in.
        Assert.Equal(MathUtil.Angle360(-100f), wheel.LocalEulerAngles.Z, 2);
        Assert.Equal(wheel.LocalEulerAngles.Z, train.Wheel[1]!.LocalEulerAngles.Z, 3);
        // The cart is not moved in these five frames, so a wheel that kept spinning would have
        // left the angle by now.
        host.Step(5);
        Assert.Equal(MathUtil.Angle360(-100f), wheel.LocalEulerAngles.Z, 2);
    }
}
