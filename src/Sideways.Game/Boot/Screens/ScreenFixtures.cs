using Sideways.Engine.Hosting;
using Sideways.Game.Garage.Components;
using Sideways.Game.Online.Components;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Boot.Screens;

/// <summary>What the screens of <see cref="ScreenCatalog"/> do once their scene has started, and the data they show.</summary>
public static class ScreenFixtures
{
    /// <summary>A free ride's score for the results screen: a good minute of drifting.</summary>
    public const float ResultPoints = 12_480f, ResultCoins = 312f, ResultDistance = 1_260f;

    /// <summary>Runs <paramref name="act"/> at the start of the first frame in which <paramref name="ready"/> holds.</summary>
    public static void Once(Host host, Func<bool> ready, Action act) => host.AddSystem(new WhenReady(ready, act));

    /// <summary>Ends the race with <see cref="ResultPoints"/>, as if the player had drifted for them.</summary>
    /// <summary>A paused run that has earned coins, with Restart pressed: the question it asks first.</summary>
    public static void AskToRestart(KX_GameplayManager race)
    {
        if (race.currentPlayerCar?.GetComponent<KX_PlayerManager>() is not { } player) return;
        player.totalDriftCoins = 18.4f;
        race.Pause();
        KX_UICanvasManager.Instance?.Restart();
    }

    public static void FinishWithScore(KX_GameplayManager race)
    {
        if (race.currentPlayerCar?.GetComponent<KX_PlayerManager>() is not { } player) return;
        player.totalDriftPoints = ResultPoints;
        player.totalDriftCoins = ResultCoins;
        player.totalDriftDistance = ResultDistance;
        race.raceStarted = false;
        race.FinishRace();
    }

    public const string NickName = "Ayla", RoomName = "Showcase";

    /// <summary>
    /// Once the menu has started, logs in and creates a room through the lobby's own buttons, on this machine's own
    /// server, and lets a scripted rival join it. (Host systems are added here, outside any frame.)
    /// </summary>
    public static void RoomWithRival(Host host)
    {
        var session = Online.NetworkSession.Of(host)!;
        // The game's own server, so no configured one is asked.
        session.Regions = new Net.RegionSettings();
        host.AddSystem(new ShowcaseRival(session, RoomName, raceSeconds: 100f));
        bool opened = false, loggedIn = false, created = false;
        host.AddSystem(new Every(() =>
        {
            if (KX_MainMenuManager.Instance is not { MenuStarted: true } menu || KX_NetLobbyManager.Instance is not { } lobby) return false;
            if (!opened)
            {
                opened = true;
                menu.OpenMenu(menu.onlineMenu);
            }
            else if (!loggedIn && lobby.loginPanel is { ShownInHierarchy: true })
            {
                loggedIn = true;
                if (lobby.playerNameInput is not null) lobby.playerNameInput.Text = NickName;
                lobby.LoginButton();
            }
            else if (!created && lobby.selectionPanel is { ShownInHierarchy: true })
            {
                created = true;
                lobby.CreateRoomMenuButton();
                if (lobby.roomNameInput is not null) lobby.roomNameInput.Text = RoomName;
                lobby.CreateRoomButton();
            }
            return created;
        }));
    }

    /// <summary>The publisher's panels by their --screen choice, and the objects the menu builds for them.</summary>
    public static readonly IReadOnlyList<string> PublisherPanels = ["privacy", "name", "update", "rate-us", "more-games", "new-game"];
    private static readonly string[] PublisherPanelObjects = ["Privacy Panel", "Name Panel", "Update Panel", "Rate Us Panel", "More Games Panel", "New Game Panel"];

    /// <summary>
    /// The menu with the publisher layer on and one of its panels open. The layer points at a loopback host but asks it
    /// nothing: the remote checks are switched off before they start. Past the first-run notice (so that notice shows
    /// only when it is the panel asked for) and the consent question.
    /// </summary>
    public static void PublisherPanel(Host host, string panel)
    {
        Sideways.Game.Publisher.PublisherSystem.Of(host).Settings = new Sideways.Game.Publisher.PublisherSettings { Host = "http://127.0.0.1:9" };
        if (panel != "privacy") host.Store.SetInt(Sideways.Game.Publisher.Components.mavoRemote.FirstTimeKey, 1);
        // The consent question answered (ads that are not personalised), so its dialog stays away.
        host.Store.SetInt(Services.Consent.ConsentPlatform.StatusKey, (int)Services.Consent.ConsentStatus.Obtained);
        host.Store.SetInt(Services.Consent.ConsentPlatform.ChoiceKey, 0);
        string name = PublisherPanelObjects[Math.Max(0, PublisherPanels.ToList().IndexOf(panel))];
        host.Scenes.SceneLoaded += _ =>
        {
            foreach (var remote in host.Objects.FindAll<Sideways.Game.Publisher.Components.mavoRemote>(includeInactive: true))
                remote.updatePopUp = remote.showRateUsPopUp = remote.showMoreGamesPopUp = remote.showNewGamePopUp = false;
        };
        host.Scenes.LoadScene(0);
        host.AddSystem(new OpenPanel(name));
    }

    public static bool PublisherPanelShown(Host host) => host.GetSystem<OpenPanel>() is { } open && PanelObject(host, open.Name) is { ShownInHierarchy: true };

    private static Engine.Core.SceneObject? PanelObject(Host host, string name) =>
        host.Objects.FindAll<Engine.Interface.Canvas>(includeInactive: true).Select(c => c.Transform.Find(name)?.SceneObject).FirstOrDefault(o => o is not null);

    /// <summary>Opens the publisher panel <see cref="Name"/> once the menu has started.</summary>
    private sealed class OpenPanel(string name) : IHostSystem
    {
        private bool _done;

        public string Name => name;

        public void BeginFrame()
        {
            if (_done || KX_MainMenuManager.Instance is not { MenuStarted: true } menu) return;
            _done = true;
            var host = menu.Host;
            if (host.Objects.FindFirst<Sideways.Game.Publisher.Components.mavoRemote>(includeInactive: true) is { } remote)
            {
                // What the publisher's host would send: a picture of another game.
                if (name == "More Games Panel") ShowPicture(host, remote.moreGamesImage);
                if (name == "New Game Panel") ShowPicture(host, remote.newGameImage);
            }
            PanelObject(host, name)?.SetShown(true);
        }
    }

    /// <summary>A picture for the more-games and new-game panels: a road running into a dusk sky.</summary>
    private static void ShowPicture(Host host, Engine.Interface.Image? target)
    {
        if (target is null || host.Interface is not { } ui) return;
        const int w = 540, h = 240, horizon = 130;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float r, g, b;
            if (y < horizon)
            {
                float t = y / (float)horizon;
                (r, g, b) = (0.22f + 0.76f * t, 0.12f + 0.45f * t, 0.36f - 0.16f * t);
            }
            else
            {
                // The road narrows to the horizon; a dashed line runs down its middle.
                float depth = (y - horizon) / (float)(h - horizon);
                float half = 20 + 250 * depth, dx = MathF.Abs(x - w / 2f);
                bool road = dx < half, line = dx < 2 + 4 * depth && (int)(MathF.Sqrt(depth) * 12) % 2 == 0;
                (r, g, b) = line ? (0.95f, 0.95f, 0.9f) : road ? (0.2f, 0.2f, 0.23f) : (0.1f, 0.16f + 0.1f * depth, 0.12f);
            }
            int i = (y * w + x) * 4;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)(r * 255), (byte)(g * 255), (byte)(b * 255), 255);
        }
        var picture = Engine.Rendering.ImageAsset.FromPixels("screen-fixture-picture", w, h, rgba);
        ui.AddSprite(picture);
        target.Sprite = picture.Name;
        target.Color = Engine.Rendering.Color4.White;
    }

    /// <summary>Runs <paramref name="step"/> at the start of each frame until it returns true.</summary>
    private sealed class Every(Func<bool> step) : IHostSystem
    {
        private bool _done;

        public void BeginFrame()
        {
            if (!_done) _done = step();
        }
    }

    private sealed class WhenReady(Func<bool> ready, Action act) : IHostSystem
    {
        private bool _done;

        public void BeginFrame()
        {
            if (_done || !ready()) return;
            _done = true;
            act();
        }
    }
}
