using Sideways.Engine.Hosting;
using Sideways.Game.Scripts;

namespace Sideways.Game.Boot.Screens;

/// <summary>What the screens of <see cref="ScreenCatalog"/> do once their scene has started, and the data they show.</summary>
public static class ScreenFixtures
{
    /// <summary>A free ride's score for the results screen: a good minute of drifting.</summary>
    public const float ResultPoints = 12_480f, ResultCoins = 312f, ResultDistance = 1_260f;

    /// <summary>Runs <paramref name="act"/> at the start of the first frame in which <paramref name="ready"/> holds.</summary>
    public static void Once(Host host, Func<bool> ready, Action act) => host.AddSystem(new WhenReady(ready, act));

    /// <summary>Ends the race with <see cref="ResultPoints"/>, as if the player had drifted for them.</summary>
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
            else if (!loggedIn && lobby.loginPanel is { ActiveInHierarchy: true })
            {
                loggedIn = true;
                if (lobby.playerNameInput is not null) lobby.playerNameInput.Text = NickName;
                lobby.LoginButton();
            }
            else if (!created && lobby.selectionPanel is { ActiveInHierarchy: true })
            {
                created = true;
                lobby.CreateRoomMenuButton();
                if (lobby.roomNameInput is not null) lobby.roomNameInput.Text = RoomName;
                lobby.CreateRoomButton();
            }
            return created;
        }));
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
