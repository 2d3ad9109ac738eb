using Greyfold.Engine;

namespace Greyfold.Engine.Tests.Content;

/// <summary>The content watch reports a saved file once it has settled, and a removed one, each once.</summary>
public sealed class ContentWatchTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("greyfold-watch-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string Save(string name, string text, int secondsLater)
    {
        var path = Path.Combine(root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        // Distinct times, whatever the file system's clock resolution.
        File.SetLastWriteTimeUtc(path, new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(secondsLater));
        return path;
    }

    [Fact]
    public void A_saved_file_is_reported_after_it_settled_and_a_removed_one_at_once()
    {
        var kept = Save("scenes/a.scene.json", "{}", 0);
        using var watch = new ContentWatch(root);
        Assert.Empty(watch.Scan());

        var added = Save("art/x.svg", "<svg/>", 1);
        Save("scenes/a.scene.json", "{ }", 2);
        Assert.Empty(watch.Scan()); // still settling: it may be half written
        Assert.Equal([added, kept], watch.Scan());
        Assert.Empty(watch.Scan());

        Save("scenes/a.scene.json", "{  }", 3);
        Assert.Empty(watch.Scan());
        Save("scenes/a.scene.json", "{   }", 4); // saved again before it settled
        Assert.Empty(watch.Scan());
        Assert.Equal([kept], watch.Scan());

        File.Delete(added);
        Assert.Equal([added], watch.Scan());
        Assert.Empty(watch.Scan());
    }
}
