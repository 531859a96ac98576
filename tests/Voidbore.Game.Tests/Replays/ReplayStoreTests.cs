/*
 * Tests how ReplayStore keeps, prunes, finds and lists replays in a folder on disk. The store
 * takes its time and its list of best scores from delegates, so a test steers pruning by moving
 * the now field forward and by filling bests. Most replays here are tiny hand-made ones from Run,
 * told apart by their scores. Stores made by Store within one test share a folder, which lets a
 * second store show what is really on disk.
 */
using Voidbore.Game.Replays;

namespace Voidbore.Game.Tests.Replays;

public sealed class ReplayStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"voidbore-replays-{Guid.NewGuid():N}");
    private DateTime now = new(2026, 12, 20, 10, 0, 0, DateTimeKind.Utc);
    private readonly List<(string Name, int Score)> bests = new();

    /// <summary>
    /// The delegates read the fields at each call, so later changes to now and bests reach a store
    /// that already exists.
    /// </summary>
    private ReplayStore Store() => new(folder, () => now, () => bests);

    private static ReplayFile Run(int score, string name = "", ReplayMode mode = ReplayMode.Normal, DateOnly? date = null) => new()
    {
        Seed = 1,
        Mode = mode,
        Date = date ?? new DateOnly(2026, 12, 20),
        PlayerName = name,
        Result = new ReplayResult(score, score, 0, 1f, 1),
        Input = [0x01, 0x01],
    };

    [Fact]
    public void The_newest_twenty_runs_are_kept_and_older_ones_pruned()
    {
        var store = Store();
        for (var i = 0; i < 25; i++)
        {
            Assert.NotNull(store.Save(Run(100 + i)));
            // A later time for each run makes it clear which are the newest.
            now = now.AddMinutes(3);
        }
        var kept = store.List();
        Assert.Equal(ReplayStore.KeepRecent, kept.Count);
        // The scores run from 100 to 124 in the order of saving. The listing starts with the
        // newest, 124, and its twentieth and last entry is 105, so 100 to 104 are gone.
        Assert.Equal(124, kept[0].Replay.Result.Score);
        Assert.Equal(105, kept[^1].Replay.Result.Score);
    }

    [Fact]
    public void Runs_of_the_local_top_list_and_the_best_run_of_each_day_outlive_the_pruning()
    {
        var store = Store();
        // Listed before any run is saved, so that every pruning already finds Ann's score among
        // the bests.
        bests.Add(("Ann", 5000));
        store.Save(Run(5000, name: "Ann"));
        now = now.AddMinutes(1);
        store.Save(Run(4000, mode: ReplayMode.Daily, date: new DateOnly(2026, 12, 20)));
        now = now.AddMinutes(1);
        store.Save(Run(300, mode: ReplayMode.Daily, date: new DateOnly(2026, 12, 20)));
        // Thirty newer runs push the three above out of the recent ones, so whichever of them
        // remains was kept for another reason.
        for (var i = 0; i < 30; i++)
        {
            now = now.AddMinutes(1);
            store.Save(Run(10 + i));
        }
        var kept = store.List();
        Assert.Contains(kept, s => s.Replay.PlayerName == "Ann" && s.Replay.Result.Score == 5000);
        Assert.Contains(kept, s => s.Replay.Mode == ReplayMode.Daily && s.Replay.Result.Score == 4000);
        Assert.DoesNotContain(kept, s => s.Replay.Mode == ReplayMode.Daily && s.Replay.Result.Score == 300);
        // The two extra are Ann's run and the daily run of 4000. The daily run of 300 was beaten
        // on its own day, so it has no such protection.
        Assert.Equal(ReplayStore.KeepRecent + 2, kept.Count);
        // The trailing space is deliberate: the name must still match Ann.
        Assert.Equal(5000, store.Find("Ann ", 5000)!.Replay.Result.Score);
        Assert.Equal(4000, store.Best(ReplayMode.Daily, new DateOnly(2026, 12, 20))!.Replay.Result.Score);
    }

    [Fact]
    public void A_damaged_file_in_the_folder_is_skipped_and_left_alone()
    {
        var store = Store();
        Directory.CreateDirectory(folder);
        // The date in the name is older than that of the runs saved below, so pruning by age would
        // reach this file first.
        var damaged = Path.Combine(folder, "20200101T000000000-run-1" + ReplayStore.Extension);
        File.WriteAllBytes(damaged, [1, 2, 3]);
        for (var i = 0; i < 25; i++)
        {
            now = now.AddMinutes(1);
            store.Save(Run(i));
        }
        Assert.True(File.Exists(damaged));
        // The damaged file takes none of the twenty places.
        Assert.Equal(ReplayStore.KeepRecent, store.List().Count);
    }

    [Fact]
    public void Naming_a_run_rewrites_its_file_in_place()
    {
        var store = Store();
        var replay = Run(777);
        var path = store.Save(replay)!;
        replay.PlayerName = "Bob";
        Assert.Equal(path, store.Replace(path, replay));
        Assert.Equal("Bob", ReplayFile.ReadFile(path).PlayerName);
        // No temporary file may stay behind after the rewrite.
        Assert.Empty(Directory.GetFiles(folder, "*.partial"));
    }

    [Fact]
    public void A_listing_reads_again_only_what_changed_on_disk_since_the_last()
    {
        var store = Store();
        var kept = store.Save(Run(100))!;
        now = now.AddMinutes(1);
        var changed = store.Save(Run(200))!;
        now = now.AddMinutes(1);
        var deleted = store.Save(Run(300))!;
        // This first listing lets the store remember all three files, which the changes below then
        // put to the test.
        Assert.Equal(3, store.List().Count);

        // Unchanged to the store's eye (same length, same time written), though its bytes are not: not read again.
        var written = File.GetLastWriteTimeUtc(kept);
        var bytes = File.ReadAllBytes(kept);
        File.WriteAllBytes(kept, new byte[bytes.Length]);
        // With its old time restored, the zeroed file looks untouched. If the store read it again,
        // it would find no valid replay and the 100 would drop out of the list.
        File.SetLastWriteTimeUtc(kept, written);
        File.WriteAllBytes(changed, Run(250).Write());
        // Moves the time clearly forward, so that the change shows even if the new file has the
        // same length and was written within the same tick of the file clock.
        File.SetLastWriteTimeUtc(changed, File.GetLastWriteTimeUtc(changed).AddSeconds(5));
        File.Delete(deleted);

        var scores = store.List().Select(s => s.Replay.Result.Score).Order().ToList();
        Assert.Equal([100, 250], scores);
        Assert.Equal(250, store.Best()!.Replay.Result.Score);
    }

    [Fact]
    public void A_replay_that_could_not_be_read_for_a_moment_is_listed_once_it_can()
    {
        var path = Store().Save(Run(300))!;
        // A new store has no memory of the saved run, so it has to read the file.
        var store = Store();
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // Held by another program (a backup, a virus scan): this listing cannot read it.
            Assert.Empty(store.List());
        }
        // The same store is asked again, which shows that it does not hold the failed read against
        // the file.
        Assert.Equal(300, Assert.Single(store.List()).Replay.Result.Score);
    }

    [Fact]
    public void A_listing_on_another_thread_while_runs_are_saved_leaves_the_store_listing_what_the_folder_holds()
    {
        var store = Store();
        using var saving = new CancellationTokenSource();
        var listings = 0;
        var lister = new Thread(() =>
        {
            while (!saving.IsCancellationRequested)
            {
                store.List();
                listings++;
            }
        });
        lister.Start();
        // Thirty saves go past the limit of twenty, so files are also pruned while the other
        // thread is listing.
        for (var i = 0; i < 30; i++)
        {
            now = now.AddMinutes(1);
            Assert.NotNull(store.Save(Run(i)));
        }
        saving.Cancel();
        // After the join the counter can be read without a lock, and no listing is still under way
        // when the results are compared.
        lister.Join();

        Assert.True(listings > 0);
        // A fresh store reads the folder from scratch, so it is the measure for what the busy
        // store remembers, order included.
        var fresh = Store().List().Select(s => (s.Path, s.Replay.Result.Score));
        Assert.Equal(fresh, store.List().Select(s => (s.Path, s.Replay.Result.Score)));
        Assert.Equal(ReplayStore.KeepRecent, store.List().Count);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_loses_the_replay_but_not_the_game()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        // A file in the folder's place makes it impossible to create the directory or to write
        // into it.
        File.WriteAllText(folder, "a file where the folder should be");
        try
        {
            Assert.Null(Store().Save(Run(1)));
            Assert.Empty(Store().List());
        }
        finally
        {
            // Dispose would not remove this, since Directory.Exists is false for a file.
            File.Delete(folder);
        }
    }

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
