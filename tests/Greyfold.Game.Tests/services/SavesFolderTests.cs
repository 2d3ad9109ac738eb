/*
 * Plays out two computers that share one slot folder by running two services side by side, each
 * with its own data folder under a common temporary root. Computer makes a signed-in service,
 * UseFolder points it at the shared folder, and Write and Read wrap the open, commit and read
 * callbacks into plain calls. The clock stands still at 0 and the latency is 0, so polling alone
 * delivers results. What passes between the services goes through the files on disk.
 */
using System.Text;

namespace Greyfold.Game.Tests.services;

/// <summary>
/// The local games service keeping its slots in a folder the player chose, which a file-sync program mirrors
/// between two computers: each computer has its own data folder and both point at the one slot folder.
/// </summary>
public sealed class SavesFolderTests : IDisposable
{
    private const string Slot = "game_save_data";
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets a root of its own.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "greyfold-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Directory.Delete throws when the folder is missing, so a test has to have created something
    /// under root by the time it ends.
    /// </summary>
    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// The tests do not create this folder themselves: UseFolder is expected to accept a path that
    /// does not exist yet.
    /// </summary>
    private string Shared => Path.Combine(root, "Sync", "Greyfold");

    private LocalGamesService Computer(string name)
    {
        var games = new LocalGamesService(Path.Combine(root, name, "cloud"), () => 0) { Latency = 0 };
        // The sign-in is answered by the poll below, so the service is returned already signed in.
        games.Authenticate(_ => { });
        games.Poll();
        return games;
    }

    private static (ServiceStatus Status, string? Text) Read(LocalGamesService games)
    {
        (ServiceStatus, string?) result = (ServiceStatus.InternalError, null);
        games.OpenSavedGame(Slot, (status, game) =>
        {
            // A null game means that the open failed; its status is then the result and there is
            // no text.
            if (game is null)
                result = (status, null);
            else
                games.ReadSavedGame(game, (s, bytes) => result = (s, Encoding.UTF8.GetString(bytes)));
        });
        // The first poll delivers the open, whose callback requests the read; the second delivers
        // the read.
        games.Poll();
        games.Poll();
        return result;
    }

    /// <summary>
    /// The minutes are stored as the played time, which decides between versions of a slot. The
    /// result starts as InternalError, so a request that is never answered cannot pass for a
    /// success.
    /// </summary>
    private static ServiceStatus Write(LocalGamesService games, string text, int minutes)
    {
        var result = ServiceStatus.InternalError;
        games.OpenSavedGame(Slot, (status, game) =>
        {
            if (game is null)
                result = status;
            else
                games.CommitSavedGame(game, new SavedGameUpdate(TimeSpan.FromMinutes(minutes)), Encoding.UTF8.GetBytes(text), s => result = s);
        });
        games.Poll();
        games.Poll();
        return result;
    }

    [Fact]
    public void Two_computers_sharing_the_slot_folder_and_played_in_turn_each_go_on_from_the_others_save()
    {
        var desk = Computer("desk");
        var laptop = Computer("laptop");
        Assert.True(desk.UseFolder(Shared));
        Assert.True(laptop.UseFolder(Shared));

        Assert.Equal(ServiceStatus.Success, Write(desk, "desk, stage 3", 5));
        Assert.Equal((ServiceStatus.Success, "desk, stage 3"), Read(laptop));
        // The laptop commits on top of the desk's save with a longer play, 9 minutes against 5, as
        // a player who carries on would.
        Assert.Equal(ServiceStatus.Success, Write(laptop, "laptop, stage 5", 9));
        Assert.Equal((ServiceStatus.Success, "laptop, stage 5"), Read(desk));
        Assert.Equal(TimeSpan.FromMinutes(9), desk.Peek(Slot)!.Value.PlayedTime);
    }

    [Fact]
    public void Choosing_a_folder_that_holds_another_computers_slot_keeps_both_and_the_longer_play_wins()
    {
        var laptop = Computer("laptop");
        laptop.UseFolder(Shared);
        Write(laptop, "laptop, 4 minutes", 4);
        var desk = Computer("desk");
        // Written before UseFolder, so this slot lies in the desk's own folder when the shared one
        // is chosen.
        Write(desk, "desk, 10 minutes", 10);

        Assert.True(desk.UseFolder(Shared));

        // Read through the laptop, so the desk's 10 minutes must have reached the shared folder
        // and won over the 4 already there.
        Assert.Equal((ServiceStatus.Success, "desk, 10 minutes"), Read(laptop));
        // The desk's own folder still holds its slot as it was.
        Assert.True(File.Exists(Path.Combine(root, "desk", "cloud", Slot + ".slot")));
    }

    [Fact]
    public void Copies_a_sync_program_leaves_are_versions_and_a_half_written_one_is_kept_aside_not_taken_for_progress()
    {
        var desk = Computer("desk");
        desk.UseFolder(Shared);
        Write(desk, "desk, 6 minutes", 6);
        var laptop = Computer("laptop");
        // The laptop never calls UseFolder, so its slot is written to its own folder and can be
        // copied in as a conflict.
        Write(laptop, "laptop, 12 minutes", 12);
        // Both wrote while the sync program was offline: it kept the laptop's as a conflicted copy.
        File.Copy(Path.Combine(root, "laptop", "cloud", Slot + ".slot"), Path.Combine(Shared, Slot + " (laptop's conflicted copy 2026-12-24).slot"));
        var full = File.ReadAllBytes(Path.Combine(Shared, Slot + ".slot"));
        File.WriteAllBytes(Path.Combine(Shared, Slot + ".sync-conflict-20261224-120000-7QX.slot"), full[..(full.Length / 2)]);
        // Its name also begins with the slot's name, so a match on the beginning alone would
        // wrongly take it for a version.
        File.WriteAllText(Path.Combine(Shared, Slot + "_2.slot"), "another slot, not a version of this one");

        Assert.Equal((ServiceStatus.Success, "laptop, 12 minutes"), Read(desk));

        var left = Directory.GetFiles(Shared).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Contains(Slot + ".slot", left);
        Assert.Contains(Slot + "_2.slot", left);
        // The half-written copy stays under its own name with ".damaged" added, while the readable
        // conflicted copy is gone once its 12 minutes have won over 6.
        Assert.Single(left, f => f!.StartsWith(Slot + ".sync-conflict-", StringComparison.Ordinal) && f.Contains(".damaged", StringComparison.Ordinal));
        Assert.DoesNotContain(left, f => f!.Contains("conflicted copy", StringComparison.Ordinal));
    }

    [Fact]
    public void A_slot_cut_short_by_the_sync_program_fails_to_open_and_stays_on_disk()
    {
        var desk = Computer("desk");
        desk.UseFolder(Shared);
        Write(desk, "desk, 6 minutes", 6);
        var path = Path.Combine(Shared, Slot + ".slot");
        var full = File.ReadAllBytes(path);
        // Dropping the last 9 bytes leaves a slot that is mostly there but incomplete.
        File.WriteAllBytes(path, full[..(full.Length - 9)]);

        Assert.Equal(ServiceStatus.InternalError, Read(desk).Status);
        Assert.Single(Directory.GetFiles(Shared, Slot + ".slot.damaged*"));
    }

    [Fact]
    public void A_folder_that_cannot_hold_saves_is_refused_and_the_slots_stay_where_they_were()
    {
        var desk = Computer("desk");
        Write(desk, "desk, 6 minutes", 6);
        var before = desk.Folder;
        // A plain file stands where a folder is wanted, so neither it nor a path below it can hold
        // slots.
        var aFile = Path.Combine(root, "not-a-folder");
        File.WriteAllText(aFile, "");

        Assert.False(desk.UseFolder(aFile));
        Assert.False(desk.UseFolder(Path.Combine(aFile, "below")));
        Assert.False(desk.UseFolder("   "));

        Assert.Equal(before, desk.Folder);
        Assert.Equal((ServiceStatus.Success, "desk, 6 minutes"), Read(desk));
    }
}
