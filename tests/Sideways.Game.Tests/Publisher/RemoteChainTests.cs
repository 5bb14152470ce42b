/*
 * Runs mavoRemote's start-up checks (update, rate us, more games, new game) in a headless host
 * against a loopback web server. A test registers the replies first, then calls Start, which
 * builds the component with hidden panels and runs frames until the chain is over, and then looks
 * at the panels, the log, the stored counters and the requests the server saw. The host's store
 * outlives a Start call, so several calls in one test act as successive launches of the game.
 * Fetched empties the server's request queue, so its result covers only what came in since the
 * last call.
 */
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Engine.Interface;
using Sideways.Engine.Logging;
using Sideways.Services.Tests;
using Sideways.Testing;
using Sideways.Game.Publisher;
using Sideways.Game.Publisher.Components;

namespace Sideways.Game.Tests.Publisher;

public sealed class RemoteChainTests : IDisposable
{
    /// <summary>
    /// With testMode on, the component asks for its files under this path. Replies are registered
    /// with it in front, and Fetched strips it to leave bare file names.
    /// </summary>
    private const string Test = "/remoteControl/other/test/";
    private readonly LoopbackServer _server = new();
    private readonly HeadlessHost _host = GameFixture.NewHost(ui: new ScriptedInterfaceInput());
    private readonly LogCapture _log = new();

    public RemoteChainTests()
    {
        var publisher = PublisherSystem.Of(_host);
        publisher.Settings = new PublisherSettings { Host = _server.BaseUrl };
        // Fixes the answer to whether the web can be reached, so the results don't depend on the
        // machine's own network. The offline test sets it to false.
        publisher.Services.Web.ReachableOverride = true;
        // Long: only a request that is meant to time out should, and a loaded machine can take seconds to answer the rest.
        publisher.Services.Web.Timeout = TimeSpan.FromSeconds(30);
        _host.Store.SetInt(mavoRemote.FirstTimeKey, 1);
    }

    public void Dispose()
    {
        // The host goes before the server it sends requests to.
        _log.Dispose();
        _host.Dispose();
        _server.Dispose();
    }

    private string Picture => _server.BaseUrl + Test + "p.png";

    /// <summary>One start of the component's scene; returns once its chain and picture downloads have finished.</summary>
    private mavoRemote Start(Action<mavoRemote>? configure = null)
    {
        var holder = new SceneObject(_host, "Remote");
        // Panels start hidden, so one that is shown later was shown by the component.
        SceneObject Panel(string name) { var p = new SceneObject(_host, name); p.SetShown(false); return p; }
        var remote = new mavoRemote
        {
            testMode = true,
            gameName = "Sideways",
            updateVersion = 4,
            updatePopUp = true,
            showRateUsPopUp = true, rateUsRate = 2,
            showMoreGamesPopUp = true, moreGamesRate = 2,
            showNewGamePopUp = true, newGameRate = 3,
            privacyPanel = Panel("Privacy"), namerPanel = Panel("Name"), updatePanel = Panel("Update"),
            rateuspanel = Panel("Rate"), moreGamesPanel = Panel("More"), newGamePanel = Panel("New"),
            moreGamesImage = new SceneObject(_host, "More Picture").AddComponent<Image>(),
            newGameImage = new SceneObject(_host, "New Picture").AddComponent<Image>(),
        };
        // The changes are made before the component is added to its object, so that its start-up
        // already sees them.
        configure?.Invoke(remote);
        // The log keeps the messages of earlier starts, so the ones already there are counted
        // first and only the growth counts as this start's end.
        int ends = _log.Messages.Count(m => m.EndsWith(" checked", StringComparison.Ordinal) || m.StartsWith("mavoRemote won't", StringComparison.Ordinal));
        holder.AddComponent(remote);
        // One end message is expected for each check that is switched on: with 4 logged before and
        // all four on, the wait is for 8. The Max with ends + 1 below still demands one new
        // message when no check is on. The routine count must be zero as well, because a picture
        // download can outlast its check's message.
        int expectedEnds = ends + (remote.updatePopUp ? 1 : 0) + (remote.showRateUsPopUp ? 1 : 0) + (remote.showMoreGamesPopUp ? 1 : 0) + (remote.showNewGamePopUp ? 1 : 0);
        // The checks answer from a loopback web server on its own threads: wall-clock time, a frame at a time.
        Deadline.Until(() =>
        {
            int now = _log.Messages.Count(m => m.EndsWith(" checked", StringComparison.Ordinal) || m.StartsWith("mavoRemote won't", StringComparison.Ordinal));
            return now >= Math.Max(expectedEnds, ends + 1) && _host.Routines.Count == 0;
        }, "the check chain to finish", TimeSpan.FromSeconds(120), pump: () => _host.RunFrames(1));
        return remote;
    }

    /// <summary>
    /// Dequeuing makes each call a fresh list in request order. A test that skips a call will find
    /// the older requests in the next one.
    /// </summary>
    private List<string> Fetched()
    {
        var paths = new List<string>();
        while (_server.Requested.TryDequeue(out var p)) paths.Add(p.Replace(Test, ""));
        return paths;
    }

    /// <summary>
    /// Follows the stored counters through four launches. A check fetches its file once its counter
    /// has reached its interval, which is the local rate (2, 2 and 3) until a reply has stored
    /// another one. All counters go up by one a start, so the order of the Start calls and the
    /// button calls between them decides every number asserted here.
    /// </summary>
    [Fact]
    public void Counters_and_intervals_over_several_starts_with_the_remote_interval_replacing_the_local_one()
    {
        _server.Text(Test + "updateTest.php", "4,https://example.org/update");
        _server.Text(Test + "rateUsTest.php", "3,https://example.org/rate");
        _server.Text(Test + "moreGamesTest.php", "4,https://example.org/more," + Picture);
        _server.Text(Test + "newGamesTest.php", "5,https://example.org/new," + Picture + ",Night Shift");
        _server.Bytes(Test + "p.png", PngWriter.Rgba(8, 4, (x, y) => (200, 100, 50, 255)));

        // 1: the update fetch comes first, so the later checks see this start's counters (1): none is due yet.
        var first = Start();
        Assert.Equal(["updateTest.php"], Fetched());
        Assert.False(first.updatePanel!.Shown); // version 4 is not newer than 4
        Assert.Contains("rateus: 1 | moregames: 1 | newgames: 1", _log.Messages);

        // 2: rate us and more games are due at 2; their files set the intervals to 3 and 4.
        var second = Start();
        // p.png is fetched once, for more games. The new-game counter is 2 here, still short of
        // its local rate of 3.
        Assert.Equal(["updateTest.php", "rateUsTest.php", "moreGamesTest.php", "p.png"], Fetched());
        Assert.True(second.rateuspanel!.Shown);
        // One prompt at a time: more games waits until the rate-us prompt goes.
        Assert.False(second.moreGamesPanel!.Shown);
        second.rateuspanel.SetShown(false);
        _host.RunFrames(1);
        Assert.True(second.moreGamesPanel.Shown);
        Assert.NotNull(second.moreGamesImage!.Sprite);
        Assert.Equal(3, _host.Store.GetInt(mavoRemote.RateUsShowRateKey));
        Assert.Equal(4, _host.Store.GetInt(mavoRemote.MoreGamesShowRateKey));
        // Queuing the more-games prompt sets its counter to -5, so at one a start it takes 9 more
        // starts to reach the new interval of 4.
        Assert.Equal(-5, _host.Store.GetInt(mavoRemote.MoreGamesCounterKey));

        // 3: rate us is asked again until answered; more games waits for its new interval; new game is due at 3.
        var third = Start();
        // The rate-us prompt was hidden but not answered, so its counter ran on to 3 and meets the
        // interval of 3 stored by the second start.
        Assert.Equal(["updateTest.php", "rateUsTest.php", "newGamesTest.php", "p.png"], Fetched());
        Assert.True(third.rateuspanel!.Shown);
        Assert.False(third.newGamePanel!.Shown);
        Assert.Equal(5, _host.Store.GetInt(mavoRemote.NewGameShowRateKey));
        // The counter is already at -5 while the panel still waits behind the rate-us prompt: it
        // is written when the prompt is queued, not when it appears.
        Assert.Equal(-5, _host.Store.GetInt(mavoRemote.NewGameCounterKey));

        // Saying no sets the counter back to -10, and it also clears the way for the waiting
        // prompt, which shows on the next frame.
        third.rateUsNo();
        Assert.Equal(-10, _host.Store.GetInt(mavoRemote.RateUsCounterKey));
        _host.RunFrames(1);
        Assert.True(third.newGamePanel.Shown);
        third.newGameUpdateButton();
        // Following the link puts the counter much further back than showing the prompt did, from
        // -5 to -99.
        Assert.Equal(-99, _host.Store.GetInt(mavoRemote.NewGameCounterKey));
        Assert.Equal("https://example.org/new", _host.Application.LastOpenedUrl);
        third.rateUsYes();
        Assert.Equal(1, _host.Store.GetInt(mavoRemote.RateUsKey));

        // 4: rate us answered for good; more games' counter (-4) is below its interval.
        Start();
        Assert.Equal(["updateTest.php"], Fetched());
    }

    /// <summary>
    /// With local rates of 1 each check is due on the very first start, but only if the counters
    /// were raised from 0 to 1 before the checks read them. The three download errors prove that
    /// the checks got as far as fetching.
    /// </summary>
    [Fact]
    public void The_checks_after_an_answer_that_comes_at_once_still_see_this_starts_counters()
    {
        // Plain http to a host that is not loopback is refused before any request: each fetch is over when it starts.
        PublisherSystem.Of(_host).Settings = new PublisherSettings { Host = "http://example.org" };
        Start(r => { r.rateUsRate = 1; r.moreGamesRate = 1; r.newGameRate = 1; });
        Assert.Contains("rateus: 1 | moregames: 1 | newgames: 1", _log.Messages);
        Assert.Contains(_log.Errors, e => e.StartsWith("Error downloading rate us", StringComparison.Ordinal));
        Assert.Contains(_log.Errors, e => e.StartsWith("Error downloading more games", StringComparison.Ordinal));
        Assert.Contains(_log.Errors, e => e.StartsWith("Error downloading new games", StringComparison.Ordinal));
    }

    /// <summary>
    /// Every prompt due at once, with an interstitial open when the chain ends: nothing stacks. The ad goes first, then
    /// the prompts in the chain's order, each once the one before it was answered.
    /// </summary>
    [Fact]
    public void Prompts_show_one_at_a_time_in_the_chains_order_after_the_ad_that_is_open()
    {
        // Version 5 is newer than the component's 4, so the update prompt is due too.
        _server.Text(Test + "updateTest.php", "5,https://example.org/update");
        _server.Text(Test + "rateUsTest.php", "1,https://example.org/rate");
        _server.Text(Test + "moreGamesTest.php", "1,https://example.org/more," + Picture);
        _server.Text(Test + "newGamesTest.php", "1,https://example.org/new," + Picture + ",Night Shift");
        _server.Bytes(Test + "p.png", PngWriter.Rgba(8, 4, (x, y) => (200, 100, 50, 255)));
        // A counter of 10 is above both the local rates and the interval of 1 in the replies.
        foreach (string key in new[] { mavoRemote.RateUsCounterKey, mavoRemote.MoreGamesCounterKey, mavoRemote.NewGameCounterKey })
            _host.Store.SetInt(key, 10);
        var ads = PublisherSystem.Of(_host).Services.Ads;
        // The ad shows itself from its load callback, so the time run below has to pass the fill
        // delay before Showing is set.
        ads.LoadInterstitial(Services.Ads.TestUnits.AndroidInterstitial, new Services.Ads.AdRequest(), (ad, _) => ad!.Show());
        _host.RunSeconds(ads.FillDelay + 0.1);
        Assert.NotNull(ads.Showing);

        var remote = Start();
        // Listed in the order of the chain, which the loop below relies on.
        SceneObject[] panels = [remote.updatePanel!, remote.rateuspanel!, remote.moreGamesPanel!, remote.newGamePanel!];
        // Start has returned, so no routine is running any more, yet the prompts are still pending
        // behind the ad. PromptUp is true for waiting prompts as well as for a visible one.
        Assert.All(panels, p => Assert.False(p.Shown));
        Assert.True(remote.PromptUp);

        _host.RunSeconds(ads.CloseDelay);
        Assert.True(ads.Showing!.Close());
        // Hiding a panel stands for the player's answer. The next prompt needs one more frame to
        // appear, and comparing the whole list of shown names proves that the others stay hidden.
        foreach (var expected in panels)
        {
            _host.RunFrames(1);
            Assert.Equal([expected.Name], panels.Where(p => p.Shown).Select(p => p.Name));
            expected.SetShown(false);
        }
        // One more frame with nothing left in the queue brings PromptUp down.
        _host.RunFrames(1);
        Assert.All(panels, p => Assert.False(p.Shown));
        Assert.False(remote.PromptUp);
    }

    [Fact]
    public void A_large_remote_picture_is_kept_at_the_size_of_the_frame_it_is_shown_in()
    {
        _server.Text(Test + "moreGamesTest.php", "1,https://example.org/more," + Picture);
        // The casts to byte wrap every 256 pixels, which gives a varied picture without any
        // overflow error.
        _server.Bytes(Test + "p.png", PngWriter.Rgba(1600, 800, (x, y) => ((byte)x, (byte)y, 9, 255)));
        _host.Store.SetInt(mavoRemote.MoreGamesCounterKey, 10);
        var canvas = Ui.CreateCanvas("Panels");
        var frame = Ui.CreatePanel(canvas.Transform, "Frame", Engine.Rendering.Color4.White);
        frame.ElementRect.Place(AnchorPreset.Center, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(400, 200));

        var remote = Start(r =>
        {
            r.updatePopUp = r.showRateUsPopUp = r.showNewGamePopUp = false;
            r.moreGamesImage = frame;
        });

        Assert.True(remote.moreGamesPanel!.Shown);
        var sprite = InterfaceSystem.Current!.FindSprite(frame.Sprite!)!;
        var shown = frame.ElementRect.WindowRect;
        // The expected size comes from the frame's rectangle in window pixels, not from the 400 by
        // 200 it was placed with, since a canvas can scale its content. Fractions are rounded up.
        Assert.Equal(((int)Math.Ceiling(shown.Width), (int)Math.Ceiling(shown.Height)), (sprite.Width, sprite.Height));
        // Guards the comparison above: if the frame were as wide as the picture, equal sizes would
        // not prove any shrinking.
        Assert.True(sprite.Width < 1600);
    }

    /// <summary>
    /// The number is read before the link is looked for, so an empty body is a parsing error while
    /// a lone 7 is a missing link. Spaces round the number and a plus sign are accepted,
    /// hexadecimal is not, and 99999999999 fails because it is above the int limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData(" 7 ,https://example.org/u", true, null)]
    [InlineData("+5,https://example.org/u", true, null)]
    [InlineData("4,https://example.org/u", false, null)]
    [InlineData("7", false, "Update data has no link")]
    [InlineData("abc,https://example.org/u", false, "Error parsing update data")]
    [InlineData("99999999999,https://example.org/u", false, "Error parsing update data")]
    [InlineData("", false, "Error parsing update data")]
    [InlineData("0x10,https://example.org/u", false, "Error parsing update data")]
    public void Update_field_zero_is_an_optionally_signed_decimal_and_anything_else_fails(string body, bool prompt, string? error)
    {
        _server.Text(Test + "updateTest.php", body);
        var remote = Start(r => { r.showRateUsPopUp = r.showMoreGamesPopUp = r.showNewGamePopUp = false; });
        Assert.Equal(prompt, remote.updatePanel!.Shown);
        if (error is null) Assert.Empty(_log.Errors);
        else Assert.Contains(_log.Errors, e => e.StartsWith(error, StringComparison.Ordinal));
        Assert.Contains("mavoRemote won't check anything but update", _log.Messages);
    }

    /// <summary>
    /// Each check gets a different kind of bad reply: a body that is too long, one that comes too
    /// late, a picture link of the wrong scheme and a picture that is not a PNG. Every failure must
    /// be logged under its own check's prefix and must not stop the next check.
    /// </summary>
    [Fact]
    public void Bad_replies_are_logged_failures_of_their_check_and_the_chain_goes_on()
    {
        // The timeout is one for the whole chain: long enough that the other bad replies arrive and fail for their
        // own reason on a busy machine, far shorter than the slow reply's delay.
        PublisherSystem.Of(_host).Services.Web.Timeout = TimeSpan.FromSeconds(8);
        _server.Text(Test + "updateTest.php", new string('1', 100_000));
        _server.Text(Test + "rateUsTest.php", "1,https://example.org/r", delay: TimeSpan.FromSeconds(120));
        _server.Text(Test + "moreGamesTest.php", "1,https://example.org/m,ftp://127.0.0.1/p.png");
        _server.Text(Test + "newGamesTest.php", "1,https://example.org/n," + _server.BaseUrl + Test + "broken.png,Other");
        _server.Bytes(Test + "broken.png", "GIF89a not a png"u8.ToArray());
        // A local rate of 0 makes each check due on the first start, when its counter is 1.
        var remote = Start(r => r.rateUsRate = r.moreGamesRate = r.newGameRate = 0);
        string[] errors = [.. _log.Errors];
        Assert.Contains(errors, e => e.StartsWith("Error checking for update: ", StringComparison.Ordinal) && e.Contains("over the limit"));
        Assert.Contains(errors, e => e.StartsWith("Error downloading rate us: ", StringComparison.Ordinal) && e.Contains("timed out"));
        Assert.Contains(errors, e => e.StartsWith("Error downloading more games image: ", StringComparison.Ordinal) && e.Contains("scheme"));
        Assert.Contains(errors, e => e.StartsWith("Error downloading new game image: ", StringComparison.Ordinal) && e.Contains("not a PNG"));
        // The last check logs its end even though its picture failed. Start needs that message to
        // stop waiting.
        Assert.Contains("newGame checked", _log.Messages);
        Assert.False(remote.moreGamesPanel!.Shown);
        Assert.False(remote.newGamePanel!.Shown);
        Assert.Equal(1, _host.Store.GetInt(mavoRemote.MoreGamesCounterKey)); // unchanged: tried again next start
        // The rate-us reply never arrived, so no interval was stored and the default of 0 comes
        // back.
        Assert.Equal(0, _host.Store.GetInt(mavoRemote.RateUsShowRateKey, 0));
    }

    /// <summary>
    /// The name is compared as it stands with the gameName set in Start: a trailing newline makes
    /// it another game, and the prompt and picture go ahead. The interval of 6 is stored in both
    /// cases, so that happens whatever the name says.
    /// </summary>
    [Theory]
    [InlineData("Sideways", false)]
    [InlineData("Sideways\n", true)]
    public void A_new_game_file_naming_this_game_stores_its_interval_but_fetches_no_picture(string name, bool shown)
    {
        _server.Text(Test + "newGamesTest.php", "6,https://example.org/n," + Picture + "," + name);
        _server.Bytes(Test + "p.png", PngWriter.Rgba(2, 2, (_, _) => (1, 2, 3, 255)));
        var remote = Start(r => { r.updatePopUp = r.showRateUsPopUp = r.showMoreGamesPopUp = false; r.newGameRate = 0; });
        Assert.Equal(6, _host.Store.GetInt(mavoRemote.NewGameShowRateKey));
        Assert.Equal(shown, remote.newGamePanel!.Shown);
        Assert.Equal(shown, Fetched().Contains("p.png"));
    }

    /// <summary>
    /// The scheme is checked when the button is pressed, not when the reply is read. That is why
    /// the panel is still shown for a bad link, and the refusal appears only after updateButton.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("market://details?id=x")]
    public void A_link_of_another_scheme_is_refused(string link)
    {
        _server.Text(Test + "updateTest.php", "9," + link);
        var remote = Start(r => { r.showRateUsPopUp = r.showMoreGamesPopUp = r.showNewGamePopUp = false; });
        Assert.True(remote.updatePanel!.Shown);
        remote.updateButton();
        Assert.Null(_host.Application.LastOpenedUrl);
        Assert.Contains(_log.Errors, e => e.StartsWith("Refused to open", StringComparison.Ordinal));
    }

    /// <summary>
    /// Local rates of 0 make sure that being offline is what stops the fetches, and not a counter
    /// that is too low. The checks still log their ends in chain order, which lets Start return.
    /// </summary>
    [Fact]
    public void Offline_at_start_no_link_is_built_and_nothing_is_fetched_or_shown()
    {
        PublisherSystem.Of(_host).Services.Web.ReachableOverride = false;
        var remote = Start(r => r.rateUsRate = r.moreGamesRate = r.newGameRate = 0);
        Assert.Equal("", remote.updateLink);
        Assert.Empty(Fetched());
        Assert.Equal(["update checked", "rateUs checked", "moreGames checked", "newGame checked"],
            _log.Messages.Where(m => m.EndsWith(" checked", StringComparison.Ordinal)));
    }
}
