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
}
