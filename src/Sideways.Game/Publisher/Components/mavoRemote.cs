/*
 * Runs the first-run panels and a chain of remote checks in the order update, rate us, more games,
 * new game. OnStart builds the links, starts the chain and raises three stored counters; each
 * check that is switched on fetches its file and then starts the next, whatever its own result.
 * Panels that pass go into a queue, which OnFrame empties one at a time while no first-run panel,
 * ad or consent form is up. The button handlers hide panels and write the counters and flags that
 * decide when a prompt may return.
 */
using System.Collections;
using System.Globalization;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Logging;
using Sideways.Engine.Rendering;
using Sideways.Services.Web;
using Sideways.Game.Publisher;

namespace Sideways.Game.Publisher.Components;

/// <summary>
/// The publisher's first-run flow (privacy notice, then an optional name) and its remote-controlled prompts: update,
/// rate us, more games and new game, each decided by a small comma-separated file from the remote-control host and
/// shown only every N starts. Every remote field is untrusted: links are only ever opened as http or https.
/// </summary>
public sealed class mavoRemote : Component, IFrameCallback
{
    /// <summary>
    /// Stays 0 until the player finishes the first-run panels, then 1. mavoPlacement reads the same
    /// key, so the two strings must match.
    /// </summary>
    public const string FirstTimeKey = "firstTimeGamePlay";
    public const string UserNameKey = "userName";
    /// <summary>
    /// Set to 1 to stop the rate-us check for good, by a yes or by a no with the don't-show toggle
    /// on.
    /// </summary>
    public const string RateUsKey = "rateUs";
    /// <summary>
    /// Starts counted towards the next rate-us prompt. Setting it negative postpones the prompt:
    /// from -10, a rate of 3 is reached after 13 more starts.
    /// </summary>
    public const string RateUsCounterKey = "rateUsCounter";
    /// <summary>
    /// The rate from the last rate-us file that parsed; until one is stored, the rateUsRate setting
    /// applies.
    /// </summary>
    public const string RateUsShowRateKey = "rateUsShowRate";
    public const string MoreGamesCounterKey = "moreGamesCounter";
    public const string MoreGamesShowRateKey = "moreGamesShowRate";
    public const string NewGameCounterKey = "newGameCounter";
    public const string NewGameShowRateKey = "newGameShowRate";
    public const string TermsPath = "/terms-conditions.html";

    public enum myEnum { Android = 0, iOS = 1, Huawei = 2, Amazon = 3, Galaxy = 4 }

    [Header("Platform"), Separator(1, 10)]
    public bool testMode;
    public string gameName = "";
    public int updateVersion;
    public myEnum Platform;

    [Header("Remote Settings"), Separator(1, 10)]
    public bool updatePopUp;
    public bool showRateUsPopUp;
    public int rateUsRate;
    public bool showMoreGamesPopUp;
    public int moreGamesRate;
    public bool showNewGamePopUp;
    public int newGameRate;
    public bool showLoginNamePanel;

    [Header("Objects"), Separator(1, 10)]
    public SceneObject? namerPanel;
    public SceneObject? privacyPanel;
    public SceneObject? updatePanel;
    public SceneObject? newGamePanel;
    public SceneObject? rateuspanel;
    public SceneObject? moreGamesPanel;
    public Toggle? rateUsDontShow;
    public Image? newGameImage;
    public Image? moreGamesImage;
    public InputField? randomName;

    /// <summary>
    /// OnStart sets this for Android and iOS only; for the other platforms the configured value is
    /// used in the links.
    /// </summary>
    public string storeType = "";
    public List<string> updateData = [];
    public List<string> rateUsData = [];
    public List<string> newGameData = [];
    public List<string> moreGamesData = [];
    /// <summary>
    /// The four links stay empty when the host is unset or unreachable, and each check treats an
    /// empty link as nothing to fetch.
    /// </summary>
    public string updateLink = "";
    public string rateUsLink = "";
    public string newGameLink = "";
    public string moreGamesLink = "";

    /// <summary>
    /// Static, so the sprite names built from it stay distinct across instances of this component,
    /// for example after the scene is reloaded.
    /// </summary>
    private static int _pictures;

    // The prompts the chain decided on, shown one at a time in the chain's order; the next when the player answers.
    private readonly Queue<SceneObject> _prompts = new();
    /// <summary>
    /// The prompt shown last. Button handlers hide the panel without clearing this, so IsUp decides
    /// whether it still blocks the queue.
    /// </summary>
    private SceneObject? _prompt;

    /// <summary>A first-run panel or a prompt is on screen (or waiting for one to go).</summary>
    public bool PromptUp => IsUp(_prompt) || IsUp(privacyPanel) || IsUp(namerPanel) || _prompts.Count > 0;

    private static bool IsUp(SceneObject? panel) => panel is { IsAlive: true, Shown: true };

    /// <summary>Queues a prompt panel; it shows once nothing else of the publisher's is on screen.</summary>
    private void Prompt(SceneObject? panel)
    {
        if (panel is null) return;
        _prompts.Enqueue(panel);
        ShowNextPrompt();
    }

    /// <summary>
    /// Polled each frame because nothing signals that a panel, an ad or the consent form has
    /// closed.
    /// </summary>
    public void OnFrame() => ShowNextPrompt();

    private void ShowNextPrompt()
    {
        // Also keeps prompts behind the first-run panels, since a check can finish while the
        // player is still reading the privacy notice.
        if (IsUp(_prompt) || IsUp(privacyPanel) || IsUp(namerPanel)) return;
        _prompt = null;
        var services = Publisher.Services;
        // An ad or a consent form on screen leaves the queue untouched; the next frame tries
        // again.
        if (services.Ads.Showing is not null || services.Consent.Form is not null) return;
        while (_prompts.TryDequeue(out var next))
        {
            // A panel destroyed while it was queued is dropped, and the loop goes on to the next
            // one.
            if (!next.IsAlive) continue;
            next.SetShown(true);
            _prompt = next;
            return;
        }
    }

    private PublisherSystem Publisher => PublisherSystem.Of(Host);
    private WebClient Web => Publisher.Services.Web;
    private int GetInt(string key, int fallback = 0) => Host.Store.GetInt(key, fallback);
    private void SetInt(string key, int value) => Host.Store.SetInt(key, value);

    protected override void OnStart()
    {
        // Repeats at each start until FirstTimeKey is stored, so quitting before the end of the
        // flow brings the notice back.
        if (GetInt(FirstTimeKey) == 0) privacyPanel?.SetShown(true);
        storeType = Platform switch { myEnum.iOS => "ios", myEnum.Android => "android", _ => storeType };
        string host = Publisher.Settings.Host;
        if (host.Length > 0 && Web.IsReachable(host))
        {
            if (testMode)
            {
                Log.Info("testMode is active");
                updateLink = host + "/remoteControl/other/test/updateTest.php";
                rateUsLink = host + "/remoteControl/other/test/rateUsTest.php";
                newGameLink = host + "/remoteControl/other/test/newGamesTest.php";
                moreGamesLink = host + "/remoteControl/other/test/moreGamesTest.php";
            }
            else
            {
                // The update and rate-us files are separate for each game and store; the new-game
                // and more-games files are shared by the games of one store.
                updateLink = host + "/remoteControl/games/" + gameName + "/" + storeType + "/update.php";
                rateUsLink = host + "/remoteControl/games/" + gameName + "/" + storeType + "/rateUs.php";
                newGameLink = host + "/remoteControl/other/" + storeType + "/newGame.php";
                moreGamesLink = host + "/remoteControl/other/" + storeType + "/moreGames.php";
            }
        }
        StartChain();
        // Each start counts once for each prompt, whether or not that prompt is switched on.
        SetInt(MoreGamesCounterKey, GetInt(MoreGamesCounterKey) + 1);
        SetInt(NewGameCounterKey, GetInt(NewGameCounterKey) + 1);
        SetInt(RateUsCounterKey, GetInt(RateUsCounterKey) + 1);
        Log.Info("rateus: " + Num(GetInt(RateUsCounterKey)) + " | moregames: " + Num(GetInt(MoreGamesCounterKey)) + " | newgames: " + Num(GetInt(NewGameCounterKey)));
    }

    private void StartChain()
    {
        if (updatePopUp) StartRoutine(checkLinkUpdate());
        else AfterUpdate();
    }

    /// <summary>
    /// Starts the first enabled check after update. Each check calls its own follower at the end,
    /// so starting more than one here would run later checks twice.
    /// </summary>
    private void AfterUpdate()
    {
        if (showRateUsPopUp) StartRoutine(checkRateUsLink());
        else if (showMoreGamesPopUp) StartRoutine(checkMoreGamesLink());
        else if (showNewGamePopUp) StartRoutine(checknewGameLink());
        else Log.Info("mavoRemote won't check anything but update");
    }

    private void AfterRateUs()
    {
        if (showMoreGamesPopUp) StartRoutine(checkMoreGamesLink());
        else if (showNewGamePopUp) StartRoutine(checknewGameLink());
        else Log.Info("mavoRemote won't check anything but update and rate us");
    }

    private void AfterMoreGames()
    {
        if (showNewGamePopUp) StartRoutine(checknewGameLink());
    }

    // ---- First run

    public void privacyAccept()
    {
        privacyPanel?.SetShown(false);
        // Without a name panel the first run ends here. Otherwise FirstTimeKey waits for
        // nameSaverButton, so quitting at the name panel shows the privacy notice again next time.
        if (!showLoginNamePanel)
        {
            SetInt(FirstTimeKey, 1);
            return;
        }
        // Fills in a suggested name before the panel appears.
        randomNamer();
        namerPanel?.SetShown(true);
    }

    public void privacyCloseAPP() => Host.Application.Quit();

    public void privacyOpenURL()
    {
        string site = Publisher.Settings.Site;
        if (site.Length == 0) Log.Error("No publisher web site is set: the terms page cannot be opened");
        else Host.Application.OpenUrl(site + TermsPath);
    }

    public void randomNamer()
    {
        // The upper bound of Next is exclusive, so the number runs from 1000 to 9998.
        string name = "Player_" + Random.Shared.Next(1000, 9999).ToString(CultureInfo.InvariantCulture);
        if (randomName is not null) randomName.Text = name;
    }

    /// <summary>Each change of the name field: stored, not logged (the log gets the name once, when it is confirmed).</summary>
    public void nameSaver(string x) => Host.Store.SetString(UserNameKey, x);

    public void nameSaverButton()
    {
        namerPanel?.SetShown(false);
        SetInt(FirstTimeKey, 1);
        // The name is free text from the player, so it goes through Printable before reaching the
        // log.
        Log.Info("Player name: " + RemoteText.Printable(Host.Store.GetString(UserNameKey)));
    }

    // ---- Prompt buttons

    public void updateButton() => OpenField(updateData, 1);

    public void rateUsYes()
    {
        Log.Info("rateUsData[0] " + RemoteText.Printable(Field(rateUsData, 0)) + " x rateUsData[1] " + RemoteText.Printable(Field(rateUsData, 1)));
        OpenField(rateUsData, 1);
        // The yes counts even if OpenField found no usable link; the prompt does not come back.
        SetInt(RateUsKey, 1);
        rateuspanel?.SetShown(false);
    }

    public void rateUsNo()
    {
        rateuspanel?.SetShown(false);
        // Without the toggle a no only postpones: the counter has to climb from -10 back up to the
        // show rate.
        SetInt(RateUsCounterKey, -10);
        if (rateUsDontShow is { IsOn: true }) SetInt(RateUsKey, 1);
    }

    public void moreGamesUpdateButton()
    {
        OpenField(moreGamesData, 1);
        // A player who followed the link is left alone much longer than the -5 set when the prompt
        // was queued: with a rate of 3, 53 starts instead of 8.
        SetInt(MoreGamesCounterKey, -50);
        moreGamesPanel?.SetShown(false);
    }

    public void newGameUpdateButton()
    {
        newGamePanel?.SetShown(false);
        OpenField(newGameData, 1);
        SetInt(NewGameCounterKey, -99);
    }

    // ---- The check chain

    public IEnumerator checkLinkUpdate()
    {
        // An unreachable host or an empty link skips only this check; the chain still goes on.
        if (!Web.IsReachable(Publisher.Settings.Host) || updateLink.Length == 0)
        {
            Log.Info("update checked");
            AfterUpdate();
            yield break;
        }
        var fetch = Web.GetTextAsync(updateLink);
        // A fetch always takes at least a frame, however fast the answer: the start's counters go up before the next
        // check reads them, as they would behind a real network.
        do yield return null; while (!fetch.IsCompleted);
        // The task is complete by now, so reading Result does not block the frame.
        var result = fetch.Result;
        if (!result.Success) Log.Error("Error checking for update: " + result.Error);
        else if (result.Error.Length > 0) Log.Info("null update");
        else
        {
            // Field 0 is the newest version and field 1 the link. With updateVersion 11, a first
            // field of 12 prompts and 11 does not.
            updateData = Split(result.Text);
            if (updateData.Count == 0) Log.Error("Invalid update data format");
            else if (!TryParse(updateData[0], out int newest)) Log.Error("Error parsing update data");
            else if (updateVersion < newest)
            {
                if (updateData.Count >= 2) Prompt(updatePanel);
                else Log.Error("Update data has no link: the update prompt is not shown");
            }
        }
        Log.Info("update checked");
        // Reached after failed and malformed answers too, so a bad update file does not hold back
        // the other prompts.
        AfterUpdate();
    }

    public IEnumerator checkRateUsLink()
    {
        // Needs no earlier final answer, a counter at or above the rate, and a link. The counter
        // is not reset here, so a prompt left unanswered is due again at the next start.
        if (GetInt(RateUsKey) == 0 && GetInt(RateUsCounterKey) >= GetInt(RateUsShowRateKey, rateUsRate) && rateUsLink.Length > 0)
        {
            var fetch = Web.GetTextAsync(rateUsLink);
            do yield return null; while (!fetch.IsCompleted);
            var result = fetch.Result;
            if (result.Success)
            {
                // Split returns at least one field, even for an empty body, so reading index 0 is
                // within range; an empty field then fails to parse.
                rateUsData = Split(result.Text);
                if (TryParse(rateUsData[0], out int rate))
                {
                    // Takes effect from the next check: with a setting of 3 and a file that says
                    // 5, this prompt came at 3 and later ones need 5. It is stored even if the
                    // link is missing.
                    SetInt(RateUsShowRateKey, rate);
                    if (rateUsData.Count >= 2) Prompt(rateuspanel);
                    else Log.Error("Rate-us data has no link: the rate-us prompt is not shown");
                }
                else Log.Error("Failed to parse rateUsData[0] to int.");
            }
            else Log.Error("Error downloading rate us: " + result.Error);
            Log.Info("rateUs checked");
        }
        else Log.Info("rateUs checked");
        AfterRateUs();
    }

    public IEnumerator checkMoreGamesLink()
    {
        if (GetInt(MoreGamesCounterKey) >= GetInt(MoreGamesShowRateKey, moreGamesRate) && moreGamesLink.Length > 0)
        {
            var fetch = Web.GetTextAsync(moreGamesLink);
            do yield return null; while (!fetch.IsCompleted);
            var result = fetch.Result;
            if (result.Success)
            {
                moreGamesData = Split(result.Text);
                if (TryParse(moreGamesData[0], out int rate))
                {
                    SetInt(MoreGamesShowRateKey, rate);
                    // Field 2 is the picture link. The download runs as its own routine, so the
                    // chain moves on to the new-game check without waiting for it.
                    if (moreGamesData.Count >= 3) StartRoutine(moreGamesImageDownload());
                    else Log.Error("More-games data has no picture link: the prompt is not shown");
                }
                else Log.Error("Failed to parse moreGamesData[0] to int.");
            }
            else Log.Error("Error downloading more games: " + result.Error);
        }
        Log.Info("moreGames checked");
        AfterMoreGames();
    }

    public IEnumerator checknewGameLink()
    {
        if (GetInt(NewGameCounterKey) >= GetInt(NewGameShowRateKey, newGameRate) && newGameLink.Length > 0)
        {
            var fetch = Web.GetTextAsync(newGameLink);
            do yield return null; while (!fetch.IsCompleted);
            var result = fetch.Result;
            if (result.Success)
            {
                newGameData = Split(result.Text);
                if (TryParse(newGameData[0], out int rate))
                {
                    SetInt(NewGameShowRateKey, rate);
                    // Field 3 names the advertised game, and a match with gameName suppresses the
                    // prompt so that a game does not advertise itself. A missing field reads as
                    // empty and does not match a non-empty gameName.
                    if (newGameData.Count < 3) Log.Error("New-game data has no picture link: the prompt is not shown");
                    else if (Field(newGameData, 3) != gameName) StartRoutine(newGameImageDownload());
                }
                else Log.Error("Failed to parse newGameData[0] to int.");
            }
            else Log.Error("Error downloading new games: " + result.Error);
        }
        Log.Info("newGame checked");
    }

    public IEnumerator moreGamesImageDownload() =>
        PictureDownload(Field(moreGamesData, 2), moreGamesImage, moreGamesPanel, MoreGamesCounterKey, "Error downloading more games image: ");

    public IEnumerator newGameImageDownload() =>
        PictureDownload(Field(newGameData, 2), newGameImage, newGamePanel, NewGameCounterKey, "Error downloading new game image: ");

    /// <summary>
    /// Fetches a prompt's picture, puts it on the image and only then queues the panel. A failure
    /// returns before the counter is changed, so the prompt is due again at the next start.
    /// </summary>
    private IEnumerator PictureDownload(string link, Image? target, SceneObject? panel, string counterKey, string errorPrefix)
    {
        var fetch = Web.GetPictureAsync(link);
        do yield return null; while (!fetch.IsCompleted);
        var result = fetch.Result;
        if (!result.Success)
        {
            Log.Error(errorPrefix + result.Error);
            yield break;
        }
        if (result.Picture is not { } fetched)
        {
            Log.Error(errorPrefix + "no picture was received");
            yield break;
        }
        var picture = fetched;
        if (target is not null)
        {
            // Kept at the size it is shown at: a 2048-pixel picture in a 528-pixel frame would hold 16 MB for nothing.
            var shown = target.ElementRect.WindowRect;
            // An element less than one pixel wide or high gives no usable limit, so the picture
            // keeps its full size. Rounding up keeps a fractional size such as 527.5 from being
            // cut to 527.
            if (shown.Width >= 1 && shown.Height >= 1)
                picture = PngDecoder.FitWithin(picture, (int)Math.Ceiling(shown.Width), (int)Math.Ceiling(shown.Height));
            var sprite = ImageAsset.FromPixels("remote-picture-" + Interlocked.Increment(ref _pictures).ToString(CultureInfo.InvariantCulture), picture.Width, picture.Height, picture.Rgba);
            // The image refers to its sprite by name, so the sprite is registered before the name
            // is assigned.
            InterfaceSystem.Current?.AddSprite(sprite);
            target.Sprite = sprite.Name;
            target.Color = Color4.White;
        }
        Prompt(panel);
        // Set when the panel is queued, not when it is answered: with a rate of 3 it takes eight
        // more starts to come due again, even if the player ignores the prompt.
        SetInt(counterKey, -5);
    }

    /// <summary>Fields at every comma, empty ones kept and nothing trimmed.</summary>
    public static List<string> Split(string body) => [.. body.Split(',')];

    /// <summary>A 32-bit decimal with an optional sign and white space around it; anything else fails.</summary>
    public static bool TryParse(string field, out int value) =>
        int.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// A short file gives an empty string rather than an exception; index must not be negative.
    /// </summary>
    private static string Field(List<string> fields, int index) => index < fields.Count ? fields[index] : "";

    /// <summary>
    /// Opens a link taken from a remote file. Relative text, malformed text and other schemes such
    /// as file are logged and not opened; a valid link is passed on in the form Uri gives it, not
    /// as the raw text.
    /// </summary>
    private void OpenField(List<string> fields, int index)
    {
        // Split keeps white space, so a line break at the end of the file would otherwise stay on
        // the last field.
        string link = Field(fields, index).Trim();
        if (link.Length == 0) Log.Error("The remote file has no link to open");
        else if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            Log.Error($"Refused to open '{RemoteText.Printable(link)}': only http and https links are opened.");
        else Host.Application.OpenUrl(uri.AbsoluteUri);
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
