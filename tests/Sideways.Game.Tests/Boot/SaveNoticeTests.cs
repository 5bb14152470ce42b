/*
 * Checks what the player is told when saving fails, resumes, or starts from a damaged save. The
 * first test drives a real store and a SaveNotice component through a headless screen, blocking
 * the save folder and then freeing it, and compares the notice's own text, the drawn text and the
 * log at each stage. The second feeds made-up SaveRecovery values straight to SaveNotice.Describe,
 * with no host or store.
 */
using Sideways.Engine.Core;
using Sideways.Engine.Logging;
using Sideways.Engine.Storage;
using Sideways.Game.Boot;
using Sideways.Game.Tests.Interface;

namespace Sideways.Game.Tests.Boot;

public class SaveNoticeTests
{
    [Fact]
    public void The_screen_says_once_that_progress_is_not_being_saved_and_again_when_it_is()
    {
        string folder = Directory.CreateTempSubdirectory("sideways-notice-").FullName;
        // An ordinary file takes the path that the store wants as its folder, so saving fails
        // until that file is deleted below.
        string data = Path.Combine(folder, "data");
        File.WriteAllText(data, "a file where the data folder should be");
        using var log = new LogCapture();
        using var f = new ScreenFixture();
        try
        {
            f.Host.Store.Dispose();
            var store = new SqliteKeyValueStore(data);
            f.Host.Store = store;
            var notice = new SceneObject(f.Host, "Save Notice").AddComponent(new SaveNotice());

            f.Frame(2);
            string line = "Progress is not being saved: " + store.SaveProblem + ".";
            Assert.Equal(line, notice.Showing);
            // The line above was built from SaveProblem; this literal pins the wording itself, so
            // a change to the store's message shows up here.
            Assert.Equal("Progress is not being saved: the save folder cannot be written to.", line);
            Assert.Contains(line, OnScreen(f));

            // Once the notice has timed out, another change made while the path is still blocked
            // must neither bring it back nor log a second line.
            f.Host.RunSeconds(SaveNotice.ShowSeconds + 1);
            store.SetInt("Currency", 5);
            f.Frame();
            Assert.Null(notice.Showing);
            Assert.DoesNotContain(line, OnScreen(f));
            Assert.Single(log.Messages, m => m.Contains("Progress is not being saved", StringComparison.Ordinal));

            File.Delete(data);
            // With the path free, an explicit save succeeds. The 5 set during the failure must
            // still be there, as it was held in the meantime.
            store.Save();
            f.Frame();
            Assert.Equal("Progress is being saved again.", notice.Showing);
            Assert.Equal(5, store.GetInt("Currency"));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>
    /// The loss is the damaged save's readable Currency minus the restored balance: 537 - 500 gives
    /// 37 coins. With 400 against 500, or no readable Currency, the sentence about coins is left
    /// out.
    /// </summary>
    public static TheoryData<SaveRecovery, int?, string> Recoveries => new()
    {
        { new("/d/prefs.db.corrupt-20270103T140500Z", Today(14, 2), 0, new Dictionary<string, int> { ["Currency"] = 537 }), 500,
          "Your save was damaged; restored from 14:02, 37 coins earned since then are lost." },
        { new("/d/prefs.db.corrupt-20270103T140500Z", Today(14, 2), 0, new Dictionary<string, int> { ["Currency"] = 400 }), 500,
          "Your save was damaged; restored from 14:02." },
        { new("/d/prefs.db.corrupt-20270103T140500Z", Today(9, 30), 0, new Dictionary<string, int>()), 500,
          "Your save was damaged; restored from 09:30." },
        { new("/d/prefs.db.corrupt-20270103T140500Z", null, 0, new Dictionary<string, int>()), null,
          "Your save was damaged and could not be restored; a copy was kept as prefs.db.corrupt-20270103T140500Z." },
        { new("/d/prefs.db.corrupt-20270103T140500Z", null, 12, new Dictionary<string, int> { ["Currency"] = 537 }), 537,
          "Your save was damaged and could not be restored; what was readable was kept, and a copy was kept as prefs.db.corrupt-20270103T140500Z." },
    };

    /// <summary>
    /// Built from local time and handed over as UTC, so Describe has to convert back to local time
    /// to print 14:02.
    /// </summary>
    private static DateTime Today(int hour, int minute) => DateTime.Today.AddHours(hour).AddMinutes(minute).ToUniversalTime();

    [Theory]
    [MemberData(nameof(Recoveries))]
    public void A_damaged_save_is_described_by_when_it_was_restored_from_and_what_is_lost(SaveRecovery recovery, int? balance, string line) =>
        Assert.Equal(line, SaveNotice.Describe(recovery, balance));

    // A long line is wrapped into several text commands.
    private static string OnScreen(ScreenFixture f) => string.Join(" ", f.System.DrawList.Texts);
}
