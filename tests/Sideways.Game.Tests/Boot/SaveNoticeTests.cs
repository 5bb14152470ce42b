/*
 * Follows SaveNotice through a save failure and its recovery. A plain file stands where the
 * store's data folder should be, so saving fails; deleting that file later lets the next save
 * succeed. Each stage checks both the notice's own text and, for the failure, what was drawn on
 * the screen.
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
        string data = Path.Combine(folder, "data");
        File.WriteAllText(data, "a file where the data folder should be");
        using var log = new LogCapture();
        using var f = new ScreenFixture();
        try
        {
            // The fixture's own store is closed before it is replaced, since nothing else will
            // hold it afterwards.
            f.Host.Store.Dispose();
            var store = new SqliteKeyValueStore(data);
            f.Host.Store = store;
            var notice = new SceneObject(f.Host, "Save Notice").AddComponent(new SaveNotice());

            f.Frame(2);
            string line = "Progress is not being saved: " + store.SaveProblem + ".";
            Assert.Equal(line, notice.Showing);
            Assert.Equal("Progress is not being saved: the save folder cannot be written to.", line);
            Assert.Contains(line, OnScreen(f));

            // One second beyond the display time, so the notice must have gone.
            f.Host.RunSeconds(SaveNotice.ShowSeconds + 1);
            // A further change while saving still fails must not bring the notice back.
            store.SetInt("Currency", 5);
            f.Frame();
            Assert.Null(notice.Showing);
            Assert.DoesNotContain(line, OnScreen(f));
            // Two failures or many, the log gets a single line.
            Assert.Single(log.Messages, m => m.Contains("Progress is not being saved", StringComparison.Ordinal));

            File.Delete(data);
            store.Save();
            f.Frame();
            Assert.Equal("Progress is being saved again.", notice.Showing);
            // The value set while the folder was blocked is still held after the recovery.
            Assert.Equal(5, store.GetInt("Currency"));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    // A long line is wrapped into several text commands.
    private static string OnScreen(ScreenFixture f) => string.Join(" ", f.System.DrawList.Texts);
}
