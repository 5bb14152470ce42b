/*
 * Checks which recordings ReplayLibrary keeps, lists, moves aside or drops, with a temporary
 * folder for each library. NewLibrary registers the library so that Dispose can delete its folder.
 * The local Run makes small replays whose start minute, points, level and car decide what is kept,
 * and the tests save them and compare the result of List with what they expect. One test uses
 * BeginRecording and a writer in place of Save, to see a recording while it is open, abandoned and
 * completed.
 */
using Sideways.Game.Replays.Model;
using Sideways.Game.Replays.Storage;

namespace Sideways.Game.Tests.Replays;

public sealed class ReplayLibraryTests : IDisposable
{
    private static readonly DateTimeOffset Day = new(2027, 1, 2, 8, 0, 0, TimeSpan.Zero);
    private readonly List<ReplayLibrary> _made = [];

    private ReplayLibrary NewLibrary(ReplayLibraryLimits? limits = null)
    {
        var library = ReplayLibrary.InTemporaryFolder(limits);
        // Registered before the test gets it, so the folder is removed even when an assertion
        // fails.
        _made.Add(library);
        return library;
    }

    public void Dispose()
    {
        foreach (var l in _made)
            if (Directory.Exists(l.Folder)) Directory.Delete(l.Folder, recursive: true);
    }

    // A finished run of that level and car, started `minute` minutes into the day, worth `points`.
    private static Replay Run(int minute, float points, string level = "city-day", string car = "Sparrow", ReplayKind kind = ReplayKind.Run, int frames = 40)
    {
        var run = ReplayFixtures.Run(frames, ReplayFixtures.Header(level, car, Day.AddMinutes(minute), kind));
        // Only the header's points change and the samples keep their own. Runs of equal length
        // therefore hold the same samples, and the best one is decided by the header.
        return new Replay(run.Header with { FinalPoints = points }, run.Frames, run.Events);
    }

    [Fact]
    public void It_keeps_the_last_twenty_runs_and_each_level_and_cars_best_however_old()
    {
        var library = NewLibrary();
        library.Save(Run(0, 9000f));                          // the day level's best with this car, the oldest of all
        library.Save(Run(1, 5000f, car: "Kestrel"));          // the best with another car
        library.Save(Run(2, 7000f, level: "port"));           // the only run of the port
        for (int i = 0; i < 25; i++) library.Save(Run(10 + i, 100f + i));
        library.Save(Run(40, 1f, kind: ReplayKind.Clip));

        var kept = library.List();

        var runs = kept.Where(e => e.Header.Kind == ReplayKind.Run).ToList();
        // Of the 28 runs saved, the newest twenty are minutes 15 to 34; the bests from minutes 0,
        // 1 and 2 are kept on top of those, which gives 23. The clip takes none of these places.
        Assert.Equal(23, runs.Count);
        // The list is newest first, so the expected minutes run from 34 down to 15 and the three
        // older bests come after them.
        Assert.Equal(Enumerable.Range(15, 20).Reverse().Select(m => Day.AddMinutes(m)), runs.Take(20).Select(e => e.Header.StartedAt));
        Assert.Contains(runs, e => e.Header.FinalPoints == 9000f);
        Assert.Contains(runs, e => e.Header.CarName == "Kestrel");
        Assert.Contains(runs, e => e.Header.LevelId == "port");
        Assert.Single(kept, e => e.Header.Kind == ReplayKind.Clip);
        Assert.Equal(kept.Count, Directory.GetFiles(library.Folder, "*" + ReplayFormat.FileExtension).Length);

        Assert.Equal(9000f, library.BestOfLevel("city-day")!.Header.FinalPoints);
        Assert.Equal(5000f, library.BestOf("city-day", "Kestrel")!.Header.FinalPoints);
        Assert.Equal(ReplayKind.Clip, library.Last()!.Header.Kind);
        Assert.Equal(Day.AddMinutes(34), library.Last(ReplayKind.Run)!.Header.StartedAt);
    }

    [Fact]
    public void Over_its_size_bound_it_drops_the_oldest_runs_first_and_a_best_only_last()
    {
        var probe = NewLibrary();
        long one = probe.Save(Run(0, 1f))!.Bytes;
        // Room for four and a half files: a fifth has to push one out, and the half absorbs small
        // differences in size between files.
        var library = NewLibrary(new ReplayLibraryLimits { MaxTotalBytes = one * 4 + one / 2 });
        library.Save(Run(0, 9000f));
        for (int i = 1; i <= 8; i++) library.Save(Run(i, 10f * i));

        var kept = library.List();

        Assert.Equal(4, kept.Count);
        Assert.Contains(kept, e => e.Header.FinalPoints == 9000f);
        // Minutes 1 to 5 were dropped, while the still older minute 0 stayed as the best of its
        // level and car.
        Assert.Equal([8, 7, 6], kept.Where(e => e.Header.FinalPoints != 9000f).Select(e => (int)(e.Header.StartedAt - Day).TotalMinutes));
    }

    [Fact]
    public void A_damaged_file_in_the_folder_is_moved_aside_with_its_reason_and_the_rest_still_list()
    {
        var library = NewLibrary();
        var good = library.Save(Run(1, 10f))!;
        var bad = library.Save(Run(2, 20f))!;
        var bytes = File.ReadAllBytes(bad.Path);
        bytes[bytes.Length / 2] ^= 0x40;
        File.WriteAllBytes(bad.Path, bytes);
        // The file was changed without going through the library, so the library has to look at
        // the folder again before it lists.
        library.Refresh();

        var kept = library.List();

        Assert.Equal([good.Path], kept.Select(e => e.Path));
        string moved = Path.Combine(library.RefusedFolder, bad.FileName);
        Assert.True(File.Exists(moved), "the damaged file is kept, not deleted");
        Assert.Contains("damaged", File.ReadAllText(moved + ".txt"));
    }

    [Fact]
    public void A_replay_dropped_into_the_folder_is_taken_in_as_an_import_and_never_pruned_as_a_run()
    {
        var library = NewLibrary(new ReplayLibraryLimits { LastRuns = 1 });
        Directory.CreateDirectory(library.Folder);
        string dropped = Path.Combine(library.Folder, "from-a-friend.swreplay");
        File.WriteAllBytes(dropped, ReplayFormat.ToBytes(Run(0, 50f, car: "Friend")));
        library.Save(Run(5, 1f));
        library.Save(Run(6, 2f));

        var kept = library.List();

        var import = Assert.Single(kept, e => e.Imported);
        // The file is no longer where it was dropped: it has been moved into ImportedFolder under
        // the same name.
        Assert.Equal(Path.Combine(library.ImportedFolder, "from-a-friend.swreplay"), import.Path);
        Assert.False(library.Last(ReplayKind.Run)!.Imported);
        Assert.True(File.Exists(import.Path), "the import outlives the pruning of runs");
    }

    [Fact]
    public void A_recording_in_progress_is_left_out_until_it_is_complete_and_a_cut_off_one_lists_with_its_last_points()
    {
        var library = NewLibrary();
        var writer = library.BeginRecording(ReplayFixtures.Header(at: Day));
        for (int i = 0; i < 50; i++) writer.Add(ReplayFixtures.Frame(i));
        Assert.Empty(library.List());

        // Dropped without a finish, as a killed run leaves it: the next start lists it with what it got to.
        writer.Dispose();
        var reopened = new ReplayLibrary(library.Folder);
        var entry = Assert.Single(reopened.List());
        Assert.False(entry.Header.Finished);
        // Fifty samples are two whole seconds and ten samples over. The part-filled second is not
        // kept, so sample 39 is the last one and gives the points.
        Assert.Equal(ReplayFixtures.Frame(39).Points, entry.Header.FinalPoints, 0.1f);

        // The writer is already disposed here; Complete still takes it, and afterwards the library
        // that began the recording lists the file.
        var done = library.Complete(writer);
        Assert.NotNull(done);
        Assert.Single(library.List());
    }

    [Fact]
    public void A_library_marks_the_replays_its_game_cannot_play_and_says_why()
    {
        var library = NewLibrary();
        // A null result means the replay can be played. A refusal does not take the replay off the
        // list; it is attached to the entry as the reason.
        library.Compatibility = h => h.GameVersion == "1.0" ? null : new ReplayRefusal(ReplayRefusalReason.OtherGameVersion, "another version");
        library.Save(Run(1, 10f));
        var old = Run(2, 20f);
        library.Save(new Replay(old.Header with { GameVersion = "0.9" }, old.Frames, old.Events));

        var kept = library.List();

        Assert.True(kept.Single(e => e.Header.GameVersion == "1.0").Playable);
        Assert.Equal(ReplayRefusalReason.OtherGameVersion, kept.Single(e => e.Header.GameVersion == "0.9").Refusal?.Reason);
    }
}
