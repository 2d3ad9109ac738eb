/*
 * Checks that backgrounds leave no holes in the picture, first on a small parallax group built by
 * hand and then on the real stages. The hand-built part moves the camera itself and measures how
 * the tiles follow. The stage part loads a stage through ProofRun, lets it step so that the level
 * manager and camera are set up, and compares the corners of the drawn sprites with one another
 * and with the view.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Game.Tests.level;
using Greyfold.Game.Tests.stages;

namespace Greyfold.Game.Tests.environment;

/// <summary>
/// Both tests take their scene from Build and become the owner of the host it returns, so they
/// dispose of it themselves.
/// </summary>
public class BackgroundTests
{
    // A camera with its trigger box and one parallax group of three tiles side by side.
    private static (HeadlessHost host, Transform camera, Transform[] tiles) Build()
    {
        // The tiles are 19.2 wide and centred at 0, 19.2 and 38.4, so they touch edge to edge and
        // the strip runs from -9.6 to 48. Camera and tiles carry trigger colliders, so the group
        // can tell which tiles the camera reaches. The two steps at the end let the components
        // start before a test moves anything.
        var host = TestGame.Host();
        Transform camera = null!;
        var tiles = new Transform[3];
        host.LoadScene("Stage", _ =>
        {
            var cam = new SceneObject(CameraController.MainCameraName) { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            var box = cam.AddComponent<BoxCollider>();
            box.Size = new Vector2(19.6f, 11f);
            box.IsTrigger = true;
            camera = cam.Transform;
            var group = new SceneObject("BackGroundFar");
            group.AddComponent<BackGroundManager>();
            for (var i = 0; i < tiles.Length; i++)
            {
                var tile = new SceneObject(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                tile.Transform.SetParent(group.Transform, worldPositionStays: false);
                tile.Transform.Position = new Vector3(i * 19.2f, 0, 0);
                var cap = tile.AddComponent<CapsuleCollider>();
                cap.Size = new Vector2(19.2f, 6f);
                cap.Direction = CapsuleDirection.Horizontal;
                cap.IsTrigger = true;
                tiles[i] = tile.Transform;
            }
        });
        host.Step(2);
        return (host, camera, tiles);
    }

    /// <summary>
    /// The camera goes in small steps because the slide builds up from its movement frame by frame.
    /// </summary>
    [Fact]
    public void The_tiles_of_a_parallax_group_slide_together_so_no_seam_opens_between_them()
    {
        var (host, camera, tiles) = Build();
        using var _ = host;

        // Walk the camera across all three tiles, a little each frame, the way it follows the girl.
        for (var i = 0; i < 400; i++)
        {
            camera.Position += new Vector3(0.1f, 0, 0);
            host.Step();
        }

        // The camera has gone 400 x 0.1 = 40 units and the group a fifth of that, 8. Tile 0 then
        // ends at 17.6 while the camera's box begins at 30.2, so the tile must have kept moving
        // after the camera left it behind; otherwise a gap would open.
        Assert.Equal(0.2f * 40f, tiles[0].Position.X, 1);
        for (var i = 1; i < tiles.Length; i++)
            Assert.Equal(19.2f, tiles[i].Position.X - tiles[i - 1].Position.X, 3);
    }

    [Fact]
    public void Far_from_every_tile_the_group_rests()
    {
        var (host, camera, tiles) = Build();
        using var _ = host;
        camera.Position = new Vector3(200, 0, 0);
        host.Step(2);
        // Read only after the jump has settled, so anything the jump itself did to the group is
        // not counted. Only the later move of 5 units is judged, and it must not shift the tile at
        // all.
        var before = tiles[0].Position.X;

        camera.Position += new Vector3(5, 0, 0);
        host.Step(2);

        Assert.Equal(before, tiles[0].Position.X);
    }
}

/// <summary>The backgrounds of the built stages, as placed in their scene files.</summary>
public class StageBackgroundTests
{
    [Theory]
    [InlineData("01")]
    [InlineData("02")]
    [InlineData("03")]
    [InlineData("04")]
    public void Each_background_row_is_one_unbroken_strip_reaching_below_the_lowest_view(string stage)
    {
        using var run = new ProofRun(stage);
        run.Host.Step();
        var bottom = LevelManager.Instance!.LevelBounds.Min.Y;

        // The sky carried by the camera is left out, as it has a test of its own. The others are
        // grouped by parent and sprite, so two layers under the same parent are measured as
        // separate strips.
        var rows = Component.FindObjectsOfType<SpriteRenderer>()
            .Where(r => r.Sprite?.Name.Contains("art/backgrounds/", StringComparison.Ordinal) == true
                && r.Transform.Parent?.SceneObject.Name != CameraController.MainCameraName)
            .GroupBy(r => (r.Transform.Parent!.SceneObject.Name, r.Sprite!.Name))
            .ToList();
        // Without this the loop would pass when no background was found.
        Assert.NotEmpty(rows);
        foreach (var row in rows)
        {
            var tiles = row.Select(r => r.GetWorldQuad()).OrderBy(q => q.P0.X).ToList();
            for (var i = 1; i < tiles.Count; i++)
            {
                // From the right edge of one tile to the left edge of the next: negative means
                // overlap. An edge at 9.6 followed by one at 9.58 gives -0.02 and passes, while
                // one at 9.61 leaves a visible gap and fails.
                var gap = tiles[i].P0.X - tiles[i - 1].P1.X;
                // Touching, with at most a hair of overlap: more shows the next tile's end over this one's.
                Assert.InRange(gap, -0.05f, 0.001f);
            }
            // Only the near rows have to reach the bottom of the level.
            if (row.Key.Item2.EndsWith("_near", StringComparison.Ordinal))
                Assert.True(tiles.Min(q => q.P0.Y) <= bottom, $"{stage}: the {row.Key.Item2} row stops above the lowest view ({bottom})");
            Assert.False(row.Key.Item2.EndsWith("_sky", StringComparison.Ordinal), $"{stage}: a sky tiled in the world repeats its sun");
        }
    }

    /// <summary>
    /// All four sides of the view are compared. The vertical ones go through Min and Max, so it
    /// does not matter which corner of the quad is the upper one.
    /// </summary>
    [Fact]
    public void The_sky_the_camera_carries_covers_its_whole_view()
    {
        using var run = new ProofRun("01");
        run.Host.Step(3);
        var camera = run.Host.Find(CameraController.MainCameraName)!.GetComponent<Camera>()!;
        var sky = camera.Transform.Find("Sky")!.SceneObject.GetComponent<SpriteRenderer>()!.GetWorldQuad();
        var view = camera.WorldRect;

        Assert.True(sky.P0.X <= view.X && sky.P1.X >= view.XMax, $"the sky ({sky.P0.X}..{sky.P1.X}) is narrower than the view ({view.X}..{view.XMax})");
        Assert.True(MathF.Min(sky.P0.Y, sky.P2.Y) <= view.Y && MathF.Max(sky.P0.Y, sky.P2.Y) >= view.YMax, "the sky is shorter than the view");
    }
}
