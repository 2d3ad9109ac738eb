/*
 * Checks how the player's record is kept in step with one slot of the games service. Manager adds
 * the cloud manager to a scene, and sign-in then starts a load that joins the slot with the local
 * record. Later saves of that record are mirrored to the slot. Requests finish only as the host
 * steps, so the tests wait with StepSeconds before they look. PutInSlot prepares the slot before
 * sign-in, and InSlot decodes what it holds afterwards.
 */
using System.Text;
using Greyfold.Engine;
using Greyfold.Game.Tests.services;

namespace Greyfold.Game.Tests.persistence;

public class CloudSaveTests
{
    /// <summary>
    /// The service and settings are assigned while the scene loads, before the first step runs. The
    /// manager comes back without SignIn called, so a test can still arrange the record, the slot
    /// or failures.
    /// </summary>
    private static CCloudSaveManager Manager(OnlineFixture f)
    {
        CCloudSaveManager? cloud = null;
        f.Host.LoadScene("Cloud", _ =>
        {
            cloud = new SceneObject(CCloudSaveManager.ObjectName).AddComponent<CCloudSaveManager>();
            cloud.Games = f.Games;
            cloud.Settings = SaveSettings.Default;
        });
        f.Host.Step();
        return cloud!;
    }

    /// <summary>
    /// Seeds the slot without going through the manager, with one minute as its played time. The
    /// bytes may be unreadable on purpose.
    /// </summary>
    private static void PutInSlot(OnlineFixture f, byte[] bytes) =>
        f.Games.AddConflictingVersion(CCloudSaveManager.SlotName, bytes, TimeSpan.FromMinutes(1));

    /// <summary>
    /// Throws when the slot is empty or its text cannot be decoded, so a test that calls it also
    /// asserts a readable slot.
    /// </summary>
    private static SaveData InSlot(OnlineFixture f)
    {
        var text = Encoding.UTF8.GetString(f.Games.Peek(CCloudSaveManager.SlotName)!.Value.Data);
        return CSaveGame.FromString(text, SaveSettings.Default).data;
    }

    [Fact]
    public void Signed_out_saves_stay_local_and_make_no_request()
    {
        using var f = new OnlineFixture();
        var cloud = Manager(f);
        f.Record.data.StageClear[0] = true;

        Assert.True(f.Record.SaveToDisk());
        cloud.LoadFromCloud();
        f.Host.StepSeconds(1);

        Assert.Equal(0, f.Games.RequestCount);
        Assert.Null(f.Games.Peek(CCloudSaveManager.SlotName));
        Assert.True(CSaveGame.LoadFromDisk(f.Store.Reopen(), SaveSettings.Default).data.StageClear[0]);
    }

    [Fact]
    public void An_empty_slot_logs_First_Start_keeps_the_local_record_and_takes_the_next_save()
    {
        using var f = new OnlineFixture();
        using var log = new LogCapture();
        var cloud = Manager(f);
        var local = f.Record;
        local.data.GetStar[4] = true;

        cloud.SignIn();
        f.Host.StepSeconds(1);

        Assert.Equal(1, log.Count("First Start"));
        // The same object must remain: with nothing in the cloud there is nothing to join, and the
        // slot stays empty until the next save.
        Assert.Same(local, f.Record);
        Assert.True(f.Record.data.GetStar[4]);
        Assert.Null(f.Games.Peek(CCloudSaveManager.SlotName));

        f.Record.SaveToDisk();
        f.Host.StepSeconds(1);
        Assert.True(InSlot(f).GetStar[4]);
        Assert.True(f.Games.Peek(CCloudSaveManager.SlotName)!.Value.PlayedTime > TimeSpan.Zero);
    }

    [Fact]
    public void Sign_in_joins_both_records_keeping_the_more_advanced_parts_and_this_devices_settings()
    {
        using var f = new OnlineFixture();
        using var log = new LogCapture();
        // The cloud is ahead in stages, the key and play time, the local record in stars and
        // hints. Neither side may simply win: the join needs stages 0 to 4, both stars, key 2 and
        // the higher hint count, 7.
        var cloudData = new SaveData { HintWatch = 4, LanguageCount = 3, TotalMilliseconds = 1000 };
        for (var i = 0; i < 5; i++)
            cloudData.StageClear[i] = true;
        cloudData.GetKey[2] = true;
        PutInSlot(f, Encoding.UTF8.GetBytes(OnlineFixture.TextOf(cloudData)));
        var localData = new SaveData { HintWatch = 7, LanguageCount = 1, TotalMilliseconds = 500 };
        localData.StageClear[0] = localData.StageClear[1] = true;
        localData.GetStar[0] = localData.GetStar[2] = true;
        f.Record = CSaveGame.FromString(OnlineFixture.TextOf(localData), SaveSettings.Default, f.Store.Store);
        var cloud = Manager(f);

        cloud.SignIn();
        f.Host.StepSeconds(1);

        var d = f.Record.data;
        Assert.Equal(1, log.Count("Data Load Comlate"));
        Assert.Equal([true, true, true, true, true, false], d.StageClear[..6]);
        Assert.True(d.GetStar[0] && d.GetStar[2] && d.GetKey[2]);
        Assert.Equal(7, d.HintWatch);
        // The language is a setting of this device, so the local 1 stays although the cloud has 3.
        Assert.Equal(1, d.LanguageCount);
        // The longer time counts, 1000 ms rather than 500. The check is a lower bound because play
        // time keeps running during the steps.
        Assert.True(f.Record.TotalPlayingTime >= TimeSpan.FromMilliseconds(1000));
        // One save puts the joined record here and in the slot.
        Assert.Equal(1, f.Saves);
        var slot = InSlot(f);
        Assert.True(slot.StageClear[4] && slot.GetStar[2] && slot.GetKey[2]);
        Assert.True(CSaveGame.LoadFromDisk(f.Store.Reopen(), SaveSettings.Default).data.StageClear[4]);
    }

    /// <summary>
    /// These fail at different depths: text that is not Base64, bytes that are not valid UTF-8,
    /// Base64 without a readable record, a play time too large for a TimeSpan, and a lone surrogate
    /// in a string.
    /// </summary>
    public static TheoryData<byte[]> Unreadable => new()
    {
        Encoding.UTF8.GetBytes("not a progress record"),
        new byte[] { 0xC3, 0x28, 0xFF, 0xFE },
        Encoding.UTF8.GetBytes(Convert.ToBase64String(new byte[32])),
        Encoding.UTF8.GetBytes(OnlineFixture.TextOf(new SaveData { TotalMilliseconds = 9.3e14 })),
        Encoding.UTF8.GetBytes(Etc.EncryptText("{\"playerID\":\"\\ud800\"}", SaveSettings.Default.Password, SaveSettings.Default.Salt)),
    };

    /// <summary>
    /// Here the slot file itself is broken, not the record inside it: wrong member kinds, a played
    /// time beyond any TimeSpan, bad Base64, a lone surrogate, an array as the root and JSON cut
    /// off in the middle of a string.
    /// </summary>
    public static TheoryData<string> DamagedSlotFiles => new()
    {
        "{\"playedTimeMs\":\"long\",\"data\":\"\"}",
        "{\"playedTimeMs\":1e300,\"data\":\"\"}",
        "{\"data\":5}",
        "{\"data\":\"not base64!\"}",
        "{\"data\":\"\",\"description\":\"\\ud800\"}",
        "[1,2]",
        "{\"data\":\"caf\u00e9",
    };

    [Theory]
    [MemberData(nameof(DamagedSlotFiles))]
    public void A_damaged_slot_file_is_kept_aside_the_local_record_stays_and_the_next_save_fills_the_slot(string file)
    {
        using var f = new OnlineFixture();
        using var log = new LogCapture();
        Directory.CreateDirectory(f.Games.Folder);
        var slotPath = Path.Combine(f.Games.Folder, CCloudSaveManager.SlotName + ".slot");
        // Latin-1 writes one byte per character, so the accented letter becomes a single byte that
        // is not valid UTF-8 there. Reading the kept copy the same way compares it byte for byte.
        File.WriteAllText(slotPath, file, Encoding.Latin1);
        var cloud = Manager(f);
        f.Record.data.GetStar[7] = true;
        f.Record.SaveToDisk();
        var local = f.Record;

        cloud.SignIn();
        f.Host.StepSeconds(1);

        Assert.Same(local, f.Record);
        Assert.Contains("Error opening Saved Game InternalError", log.Warnings);
        // The failed open must also end the processing state, because the save below still has to
        // reach the slot.
        Assert.False(cloud.isProcessing);
        var kept = Assert.Single(Directory.GetFiles(f.Games.Folder, "*.damaged-*"));
        Assert.Equal(file, File.ReadAllText(kept, Encoding.Latin1));

        f.Record.SaveToDisk();
        f.Host.StepSeconds(2);
        Assert.True(InSlot(f).GetStar[7]);
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_cloud_text_leaves_the_local_record_and_only_real_progress_replaces_it(byte[] bytes)
    {
        using var f = new OnlineFixture();
        using var log = new LogCapture();
        PutInSlot(f, bytes);
        var cloud = Manager(f);
        var local = f.Record;

        cloud.SignIn();
        f.Host.StepSeconds(1);
        Assert.Same(local, f.Record);
        Assert.Contains(log.Warnings, w => w.Contains("local record is kept", StringComparison.Ordinal));
        Assert.False(cloud.isProcessing);

        // A fresh record never overwrites what is in the slot.
        f.Record.SaveToDisk();
        f.Host.StepSeconds(1);
        // The local record has no progress here, so its save must leave the slot's bytes exactly
        // as they were.
        Assert.Equal(bytes, f.Games.Peek(CCloudSaveManager.SlotName)!.Value.Data);
    }

    [Fact]
    public void With_real_local_progress_an_unreadable_cloud_text_is_replaced_by_the_next_save()
    {
        using var f = new OnlineFixture();
        PutInSlot(f, Encoding.UTF8.GetBytes("garbage"));
        var data = new SaveData();
        // One cleared stage is what separates this record from the fresh one in the test above,
        // and it is enough to let the next save replace the garbage.
        data.StageClear[0] = true;
        f.Record = CSaveGame.FromString(OnlineFixture.TextOf(data), SaveSettings.Default, f.Store.Store);
        var cloud = Manager(f);

        cloud.SignIn();
        f.Host.StepSeconds(1);
        f.Record.SaveToDisk();
        f.Host.StepSeconds(1);

        Assert.True(InSlot(f).StageClear[0]);
    }

    [Theory]
    [InlineData("open", "Error opening Saved Game NetworkError")]
    [InlineData("read", "Error Load InternalError")]
    public void Failed_load_requests_are_logged_and_keep_the_local_record(string failing, string warning)
    {
        using var f = new OnlineFixture();
        using var log = new LogCapture();
        PutInSlot(f, Encoding.UTF8.GetBytes(OnlineFixture.TextOf(new SaveData { HintWatch = 9 })));
        // The load first opens the slot and then reads it. Failing one of the two at a time shows
        // that each logs its own warning.
        if (failing == "open")
            f.Games.OpenResult = ServiceStatus.NetworkError;
        else
            f.Games.ReadResult = ServiceStatus.InternalError;
        var cloud = Manager(f);

        cloud.SignIn();
        f.Host.StepSeconds(1);

        Assert.Contains(warning, log.Warnings);
        // The slot holds 9, so a value of 0 proves that nothing from the failed load was taken
        // over.
        Assert.Equal(0, f.Record.data.HintWatch);
        Assert.False(cloud.isProcessing);
        Assert.False(cloud.LoadedSinceSignIn);
    }

    [Fact]
    public void A_failed_commit_is_logged_and_the_next_save_tries_again()
    {
        using var f = new OnlineFixture();
        using var log = new LogCapture();
        var cloud = Manager(f);
        cloud.SignIn();
        f.Host.StepSeconds(1);
        // The failure is set after the first load has finished, so only the commit is hit.
        f.Games.CommitResult = ServiceStatus.TimeoutError;

        f.Record.SaveToDisk();
        f.Host.StepSeconds(1);
        Assert.Contains("Error Saving TimeoutError", log.Warnings);
        Assert.Null(f.Games.Peek(CCloudSaveManager.SlotName));

        f.Games.CommitResult = ServiceStatus.Success;
        f.Record.data.GetKey[0] = true;
        // A new save starts the second attempt, and the slot then holds the key set after the
        // failure.
        f.Record.SaveToDisk();
        f.Host.StepSeconds(1);
        Assert.True(InSlot(f).GetKey[0]);
    }

    [Fact]
    public void Saves_made_before_the_first_load_wait_for_it_and_only_the_newest_is_sent()
    {
        using var f = new OnlineFixture();
        var cloudData = new SaveData();
        cloudData.StageClear[9] = true;
        PutInSlot(f, Encoding.UTF8.GetBytes(OnlineFixture.TextOf(cloudData)));
        var data = new SaveData();
        data.StageClear[0] = true;
        f.Record = CSaveGame.FromString(OnlineFixture.TextOf(data), SaveSettings.Default, f.Store.Store);
        var cloud = Manager(f);
        cloud.SignIn();
        f.Host.StepSeconds(0.15f); // signed in, the load has started

        // Both saves fall within the running load. Sending them now would overwrite the cloud's
        // stage 9 before it has been joined, so they must wait as a pending push.
        f.Record.data.GetStar[0] = true;
        f.Record.SaveToDisk();
        f.Record.data.GetStar[1] = true;
        f.Record.SaveToDisk();
        Assert.True(cloud.isProcessing);
        Assert.True(cloud.HasPendingPush);
        // The slot still shows the old cloud record, without the local stage 0.
        Assert.False(InSlot(f).StageClear[0]);

        f.Host.StepSeconds(2);

        // After the load, one slot record must hold stage 9 from the cloud, stage 0 from before
        // sign-in and both stars set during the wait.
        var slot = InSlot(f);
        Assert.True(slot.StageClear[0] && slot.StageClear[9] && slot.GetStar[0] && slot.GetStar[1]);
        Assert.True(f.Record.data.StageClear[9] && f.Record.data.GetStar[1]);
        Assert.False(cloud.HasPendingPush);
    }

    [Fact]
    public void Saves_of_a_record_that_is_not_the_players_are_not_mirrored()
    {
        using var f = new OnlineFixture();
        var cloud = Manager(f);
        cloud.SignIn();
        f.Host.StepSeconds(1);

        // This record shares the settings and store with the player's record but is not the one in
        // f.Record, so its save must not reach the slot.
        var other = new CSaveGame(SaveSettings.Default, f.Store.Store);
        other.data.StageClear[3] = true;
        other.SaveToDisk();
        f.Host.StepSeconds(1);

        Assert.Null(f.Games.Peek(CCloudSaveManager.SlotName));
    }
}
