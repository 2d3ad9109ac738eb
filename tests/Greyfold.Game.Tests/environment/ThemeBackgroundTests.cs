using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

/// <summary>The chapter themes' background templates, driven by a camera moving across a stage.</summary>
public class ThemeBackgroundTests
{
    private const float Frame = 0.05f;
    private static readonly string Root = ContentRoot.Find();

    public static TheoryData<string> Themes()
    {
        var data = new TheoryData<string>();
        foreach (var dir in Directory.GetDirectories(Path.Combine(Root, "templates", "themes")).Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(dir));
        return data;
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void The_far_layer_slides_as_one_strip_as_the_camera_crosses_the_stage(string theme)
    {
        ContentLoaders.Register();
        using var host = StageFixture.Host(Frame);
        GameContent.Attach(host.Runtime, Root, loadBuildOrder: false);
        SceneObject camera = null!;
        SceneObject background = null!;
        host.LoadScene("Parallax", _ =>
        {
            camera = StageFixture.Object(CameraController.MainCameraName, new Vector2(0, 2), "MainCamera");
            StageFixture.Box(camera, new Vector2(19.6f, 11f), trigger: true);
            background = Component.Instantiate(host.Runtime.Content.Templates.Get($"themes/{theme}/Background"));
        });
        host.Step(2);
        var tiles = background.Transform.Find("Far/Strip")!.Children.ToList();
        var start = tiles.Select(t => t.Position.X).ToList();

        // Across several tiles and back part of the way, as a player runs on and turns round.
        for (var i = 0; i < 300; i++)
        {
            camera.Transform.Position += new Vector3(0.25f, 0, 0);
            host.Step();
        }
        for (var i = 0; i < 80; i++)
        {
            camera.Transform.Position -= new Vector3(0.25f, 0, 0);
            host.Step();
        }

        var travelled = camera.Transform.Position.X - 0f;
        for (var i = 0; i < tiles.Count; i++)
            Assert.Equal(start[i] + travelled * MoveBackGround.Factor, tiles[i].Position.X, 0.05f);
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void The_tiles_of_each_row_meet_edge_to_edge(string theme)
    {
        ContentLoaders.Register();
        using var host = StageFixture.Host(Frame);
        GameContent.Attach(host.Runtime, Root, loadBuildOrder: false);
        SceneObject background = null!;
        host.LoadScene("Rows", _ => background = Component.Instantiate(host.Runtime.Content.Templates.Get($"themes/{theme}/Background")));
        host.Step();

        var rows = background.GetComponentsInChildren<SpriteRenderer>()
            .Where(r => int.TryParse(r.SceneObject.Name, out _))
            .GroupBy(r => (r.Transform.Parent!.SceneObject.Name, r.Sprite!.Name));
        foreach (var row in rows)
        {
            var tiles = row.Select(r => r.GetWorldQuad()).OrderBy(q => q.P0.X).ToList();
            for (var i = 1; i < tiles.Count; i++)
            {
                // A gap shows the sky through the strip; an overlap puts one tile's start over the other's end,
                // and the ridge line that runs on from tile to tile steps where they meet.
                var gap = tiles[i].P0.X - tiles[i - 1].P1.X;
                Assert.True(gap is >= -0.05f and <= 0.001f, $"{theme} {row.Key}: tiles {i - 1} and {i} are {gap:0.###} apart");
            }
        }
    }
}
