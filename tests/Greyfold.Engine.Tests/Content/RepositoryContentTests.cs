/*
 * Runs the project, sounds and locale checks over the repository's content folder, then loads
 * sounds from it through a headless host. Broken content fails here with the checker's own error
 * texts.
 */
using Greyfold.Engine;

namespace Greyfold.Engine.Tests.Content;

/// <summary>The content folder of the repository, checked the way <c>greyfold check</c> does.</summary>
public sealed class RepositoryContentTests
{
    [Theory]
    [InlineData("project")]
    [InlineData("sounds")]
    [InlineData("locale")]
    // Templates name kit and game components; the game's tests check them.
    public void ContentPassesItsCheck(string check)
    {
        var root = ContentRoot.Find();
        var report = ContentChecker.Run(root, StandardContent.AllChecks.Where(c => c.Name == check));
        // Guards against a renamed check: the filter would then select nothing, and a report
        // without errors could pass unnoticed.
        Assert.Equal([check], report.ChecksRun);
        Assert.True(report.Ok, string.Join("\n", report.Errors));
    }

    [Fact]
    public void SoundsLoadByTheirResourcePath()
    {
        StandardContent.Register();
        using var host = new HeadlessHost();
        GameContent.Attach(host.Runtime, ContentRoot.Find(), new ProjectSettings(), loadBuildOrder: false);
        var door = Resources.Load<AudioClip>("SFX/Door_Open1");
        Assert.NotNull(door);
        // The second load must return the same object, so a clip is kept and not read anew.
        Assert.Same(door, Resources.Load<AudioClip>("SFX/Door_Open1"));
        Assert.NotNull(Resources.Load<AudioClip>("BGM/BGM1"));
        Assert.NotNull(Resources.Load<AudioClip>("Character/Water_Splash"));
        // An unknown path gives null instead of throwing.
        Assert.Null(Resources.Load<AudioClip>("SFX/NoSuchSound"));
    }
}
