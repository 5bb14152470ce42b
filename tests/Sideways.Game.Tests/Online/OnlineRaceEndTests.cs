/*
 * Plays timed online races in a headless game that runs its own embedded server, with a bare
 * network client in the room as the rival. RaceWithRival brings both into one running race and
 * hands back the race manager and the game's copy of the rival's car; another test class uses it
 * too. From there a test changes either side, lets Until run the game towards a condition within a
 * time limit, and reads the HUD lines, the ranking, the stored money or the car's parts. The bare
 * client has no race logic, so a test must itself post its points, move its car and make it leave.
 */
using System.Numerics;
using Sideways.Engine.Hosting;
using Sideways.Engine.Logging;
using Sideways.Engine.Rendering;
using Sideways.Game.Online;
using Sideways.Net;
using Sideways.Net.Protocol;
using Sideways.Vehicles.Components;
using Sideways.Game.Common.Components;
using Sideways.Game.Garage.Components;
using Sideways.Game.Online.Components;
using Sideways.Game.Race.Components;
using static Sideways.Game.Tests.Online.OnlineFixture;

namespace Sideways.Game.Tests.Online;

/// <summary>A timed online race from the scoreboard to the results, and what a copy shows of its owner's car.</summary>
public class OnlineRaceEndTests
{
    /// <summary>The game in its room with a rival whose car streams and is registered.</summary>
    internal static (KX_GameplayManager Manager, KX_PlayerManager Copy) RaceWithRival(HeadlessHost host, RawPlayer rival, string room)
    {
        // The order matters: an online start without a connection or a room goes back to scene 0.
        // The rival also needs the embedded server to be up and the room to exist before it can
        // join.
        Connect(host);
        CreateRoom(host, room);
        rival.Join(host, Session(host).EmbeddedServer!.LoopbackEndPoint, room);
        host.Scenes.LoadScene(1);
        Assert.True(Until(host, () => KX_GameplayManager.Instance is { raceStarted: true }, 5, rival), "the online race starts");
        var manager = KX_GameplayManager.Instance!;
        // With two players in the room the spawn points 0 and 1 are the ones handed out, so the
        // rival's car at point 2 stands clear of the game's own.
        var start = manager.spawnPoints[2];
        rival.Position = start.Position;
        rival.Rotation = start.Rotation;
        var view = rival.Net.Instantiate("Player Cars/Sparrow", start.Position, start.Rotation)!;
        // As observer, the rival supplies what the view streams. Its pose was set above, so the
        // first updates already hold the spawn point.
        view.Observer = rival;
        // Calls from one player arrive in order, so the loadout is here before the registration
        // that the wait below looks for.
        rival.SendLoadout(view.ViewId);
        rival.Net.Rpc(NetworkSession.GameplayViewId, KX_GameplayManager.NetworkPlayerSpawnedCall, RpcTarget.All, true, view.ViewId);
        // Two means the game's own car and the rival's. Without this wait the lookup by view id
        // below would throw.
        Assert.True(Until(host, () => manager.allNetworkPlayers.Count == 2, 5, rival), "both cars are registered");
        return (manager, manager.allNetworkPlayers[view.ViewId]);
    }

    private static string Float(float f) => f.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// One long race, because each stage needs the one before: live lines, finish, posted ranking,
    /// results, the rival's leave, and quitting. Coins must be banked exactly once over all of it.
    /// </summary>
    [Fact]
    public void A_timed_race_shows_both_players_live_ends_with_one_ranking_on_both_and_banks_once()
    {
        int finishes = 0;
        onRaceFinished count = _ => finishes++;
        using var host = OnlineHost();
        // Set before the scene loads, since the race takes its length when it starts.
        OnlineRaceSettings.RaceSeconds = 3f;
        // The event is static, so the handler is taken off again in the finally block; otherwise
        // it would outlive this test and count other races.
        KX_GameplayManager.OnRaceFinished += count;
        try
        {
            using var rival = new RawPlayer("Rival");
            var (manager, copy) = RaceWithRival(host, rival, "Finish");
            var session = Session(host);
            var mine = manager.currentPlayerCar!.GetComponent<KX_PlayerManager>()!;
            Assert.True(manager.currentTimer <= 3f, "the race runs for the set seconds, not the scene's");

            // Live: one line per car, in rank order, the own one marked green.
            rival.TotalPoints = 900;
            var hud = KX_UICanvasManager.Instance!;
            // The own car still has 0 points, so 900 must put the rival first although it joined
            // second.
            Assert.True(Until(host, () => copy.totalDriftPoints == 900 && hud.allNetworkPlayerScores.Count == 2, 5, rival), "the rival's points show");
            // The wait above sees the points on the copy, not in the texts; two more frames let
            // the lines take them up and sort themselves.
            host.RunFrames(2);
            // The place on screen is the sibling index, not the position in the list, so the lines
            // are sorted by it before they are compared.
            var live = hud.allNetworkPlayerScores.OrderBy(l => l.Transform.SiblingIndex)
                .Select(l => (l.playerPlace!.Value, l.playerName!.Value, l.playerScore!.Value, l.background!.Color == KX_UI_NetworkPlayerScore.Green)).ToList();
            Assert.Equal([("1", "Rival", "900", false), ("2", session.Client.NickName, "0", true)], live);

            // Fractions on purpose: 1234.6 must be ranked as it is but shown as 1235, and 87.2
            // coins must be banked as 87. Both are set while the race still runs, because the
            // finish posts and banks them.
            mine.totalDriftPoints = 1234.6f;
            mine.totalDriftCoins = 87.2f;
            // A store without an entry counts as the starting money. After banking the entry
            // exists, so the later reads can fall back to 0.
            int wallet = host.Store.GetInt("Currency", KX_Settings.Instance!.startCurrency);
            using var log = new LogCapture();
            Assert.True(Until(host, () => manager.RaceFinished, 5, rival), "the race finishes when its time is up");
            Assert.False(manager.raceStarted);
            Assert.False(mine.canScore);

            // The rival finishes too; both rank the posted points alike.
            rival.Net.SetPlayerProperties(new PropertyTable { [KX_GameplayManager.FinalPointsKey] = 900f });
            // Properties travel over the network, so both ends are awaited: the game's ranking,
            // and the rival's own view of the room, which is read by key below and would throw if
            // an entry were missing.
            Assert.True(Until(host, () => manager.FinalRankingComplete
                && rival.Net.CurrentRoom!.Players.Values.All(p => p.CustomProperties.ContainsKey(KX_GameplayManager.FinalPointsKey)), 5, rival),
                "both players posted their points");
            // The same ranking worked out only from what the rival can see: most points first, and
            // the lower actor number first on a tie. Equal results mean that each player can rank
            // alone and still agree.
            var rivalsRanking = rival.Net.CurrentRoom!.Players.Values
                .OrderByDescending(p => (float)p.CustomProperties[KX_GameplayManager.FinalPointsKey]!).ThenBy(p => p.ActorNumber)
                .Select(p => (p.NickName, (float)p.CustomProperties[KX_GameplayManager.FinalPointsKey]!));
            var ranking = manager.FinalRanking.Select(e => (e.Nickname, e.Points)).ToList();
            Assert.Equal([(session.Client.NickName, 1234.6f), ("Rival", 900f)], ranking);
            Assert.Equal(rivalsRanking, ranking);

            // Points that are not a number rank their player with none: the ranking does not wait for it forever.
            rival.Net.SetPlayerProperties(new PropertyTable { [KX_GameplayManager.FinalPointsKey] = "lots" });
            // The rival is last either way, as both 0 and 900 are below 1234.6, so the last entry
            // is the one to watch.
            Assert.True(Until(host, () => manager.FinalRanking[^1] is { Nickname: "Rival", Points: 0f }, 5, rival), "the bad number ranks with 0");
            Assert.True(manager.FinalRankingComplete);
            Assert.Contains(log.Messages, m => m.Contains("not a number; ranked with 0", StringComparison.Ordinal));
            rival.Net.SetPlayerProperties(new PropertyTable { [KX_GameplayManager.FinalPointsKey] = 900f });
            // The ranking is therefore still read anew from the properties after it was complete.
            Assert.True(Until(host, () => manager.FinalRanking[^1] is { Nickname: "Rival", Points: 900f }, 5, rival), "the good number replaces the bad one");

            // The car's own numbers may still move after the finish (a hit wipes a drift in progress): the final lines
            // keep to the posted ranking.
            mine.totalDriftPoints = 234f;

            // The results: the final lines in place order, the points counted up, the units kept, nothing logged.
            Assert.True(Until(host, () => hud.totalPointsText[0].Value == "1235", 5, rival), "the points count up");
            Assert.Equal("87 $", hud.totalAwardText[0].Value);
            Assert.Equal("0 M", hud.totalDriftDistanceText[0].Value);
            var final = hud.allNetworkPlayerEndScores.OrderBy(l => l.Transform.SiblingIndex)
                .Select(l => (l.playerPlace!.Value, l.playerName!.Value, l.playerScore!.Value)).ToList();
            Assert.Equal([("1", session.Client.NickName, "1235"), ("2", "Rival", "900")], final);
            Assert.Empty(log.Errors);

            // A rival who leaves after its finish takes its car with it, not its place in the ranking.
            Assert.True(rival.Net.LeaveRoom());
            // Only the car's end is awaited here; the lines are then compared with those read
            // before the leave.
            Assert.True(Until(host, () => !copy.IsAlive, 5, rival), "the rival's car goes with it");
            host.RunFrames(2);
            // Hidden lines stay in the list, so only the shown ones are compared.
            var afterLeaving = hud.allNetworkPlayerEndScores.Where(l => l.SceneObject.Shown).OrderBy(l => l.Transform.SiblingIndex)
                .Select(l => (l.playerPlace!.Value, l.playerName!.Value, l.playerScore!.Value)).ToList();
            Assert.Equal(final, afterLeaving);

            // Banked once: at the finish and never again, not by quitting an online race either.
            Assert.Equal(1, finishes);
            // 87.2 coins bank as whole coins, and the wallet grows by the same 87.
            Assert.Equal(87, manager.BankedCoins);
            Assert.Equal(wallet + 87, host.Store.GetInt("Currency", 0));
            manager.Quit();
            Assert.True(Until(host, () => !session.Client.InRoom && host.Scenes.ActiveScene.BuildIndex == 0, 5, rival), "left the room for scene 0");
            Assert.True(session.Client.IsConnectedAndReady);
            Assert.Equal(1, finishes);
            Assert.Equal(wallet + 87, host.Store.GetInt("Currency", 0));
            // The posted points belong to one race. Left on the player, they would still stand
            // there in its next room, where a posted entry means a finished race.
            Assert.False(session.Client.LocalPlayer.CustomProperties.ContainsKey(KX_GameplayManager.FinalPointsKey));
        }
        finally { KX_GameplayManager.OnRaceFinished -= count; }
    }

    /// <summary>
    /// The hard case for the results: when their lines are first filled there is no car left to
    /// read a name or points from, so both must come from what the rival posted.
    /// </summary>
    [Fact]
    public void A_rival_who_finished_and_leaves_before_the_results_show_keeps_its_place()
    {
        using var host = OnlineHost();
        OnlineRaceSettings.RaceSeconds = 2f;
        using var rival = new RawPlayer("Rival");
        var (manager, copy) = RaceWithRival(host, rival, "Early");
        var session = Session(host);
        // Posted while the race here still runs, so the entry is already there when the game
        // finishes.
        rival.Net.SetPlayerProperties(new PropertyTable { [KX_GameplayManager.FinalPointsKey] = 900f });
        Assert.True(Until(host, () => manager.RaceFinished, 15, rival), "the race finishes");
        // Its leave lands before the results' lines first look at its car.
        Assert.True(rival.Net.LeaveRoom());
        // Destroyed by hand rather than waiting for the leave to arrive, so that no frame of the
        // results can still find the car.
        host.Objects.Destroy(copy.SceneObject);
        // The game made the room and is actor 1; the rival joined second and is actor 2.
        Assert.True(Until(host, () => manager.FinalRankingComplete && !session.Client.CurrentRoom!.Players.ContainsKey(2), 15, rival), "the rival left");
        host.RunFrames(2);
        var hud = KX_UICanvasManager.Instance!;
        // The rival's 900 beats the own 0, so the player who left must hold place 1, not drop
        // below the one who stayed.
        var final = hud.allNetworkPlayerEndScores.Where(l => l.SceneObject.Shown).OrderBy(l => l.Transform.SiblingIndex)
            .Select(l => (l.playerPlace!.Value, l.playerName!.Value, l.playerScore!.Value)).ToList();
        Assert.Equal([("1", "Rival", "900"), ("2", session.Client.NickName, "0")], final);
    }

    /// <summary>
    /// Covers both directions of the split between owner and copy: a copy takes on what it
    /// receives, while the own car must not turn into a copy once there is no room.
    /// </summary>
    [Fact]
    public void A_copy_shows_the_parts_it_receives_and_the_own_car_stays_its_own_after_leaving_the_room()
    {
        using var host = OnlineHost();
        using var rival = new RawPlayer("Rival");
        // Must be set before RaceWithRival, which sends it. An index of -1 fits nothing.
        rival.Loadout = new ZORV_CustomizationLoadout
        {
            // Decal 99 is not in the list.
            spoiler = 1, siren = -1, decalIndexFront = 2, decalIndexBack = -1, decalIndexLeft = 1, decalIndexRight = 99,
            paint = new Color4(1f, 0.2f, 0.2f, 1f), neonIndex = 3, wheel = -1,
            customizationData = new ZORV_CustomizationData
            {
                headlightColor = new Color4(1, 1, 1, 1), wheelSmokeColor = new Color4(1, 1, 1, 1), suspensionDistanceFront = 0.35f, suspensionDistanceRear = 0.35f,
            },
        };
        var (manager, copy) = RaceWithRival(host, rival, "Garage");
        var parts = copy.GetComponent<ZORV_Customizer>()!;
        Assert.True(Until(host, () => parts.DecalManager!.projectors[0]!.SceneObject.Shown, 5, rival), "the received decals show");
        // In the order front, back, left, right: 2 and 1 are valid and show, -1 means none, and 99
        // is past the list's end and is hidden instead of throwing.
        Assert.Equal([true, false, true, false], parts.DecalManager!.projectors.Select(p => p!.SceneObject.Shown));
        Assert.True(parts.NeonManager!.strip!.SceneObject.Shown && parts.NeonManager.glow!.SceneObject.Shown, "the received neon shows");
        Assert.Same(parts.NeonManager.neons[3], parts.NeonManager.strip.Material);
        // Spoiler 1 is the second part, and it alone shows.
        Assert.Equal([false, true, false], parts.SpoilerManager!.parts.Select(p => p.Shown));

        // The rival leaves: its car goes, its live line turns red and keeps its place.
        var hud = KX_UICanvasManager.Instance!;
        Assert.True(Until(host, () => hud.allNetworkPlayerScores.Count == 2, 5, rival), "both lines are there");
        host.RunFrames(2);
        var line = hud.allNetworkPlayerScores.Single(l => l.player == copy);
        // Remembered now, because the line must still show it when its car no longer exists.
        string place = line.playerPlace!.Value;
        Assert.True(rival.Net.LeaveRoom());
        Assert.True(Until(host, () => !copy.IsAlive, 5, rival), "the rival's car goes with it");
        host.RunFrames(2);
        Assert.Equal((KX_UI_NetworkPlayerScore.Red, place), (line.background!.Color, line.playerPlace.Value));
        Assert.Equal(2, hud.allNetworkPlayerScores.Count);

        // Out of the room but still connected, the player's own car keeps driving itself and keeps its own loadout.
        var mine = manager.currentPlayerCar!;
        var sync = mine.GetComponent<ZORV_NetSync>()!;
        var session = Session(host);
        manager.Enabled = false; // stay in the scene after leaving
        Assert.True(session.Client.LeaveRoom());
        // Leaving takes several steps; in this state the client is out of the room and still
        // connected to the server.
        Assert.True(Until(host, () => session.Client.State == ClientState.Connected, 5, rival), "left the room");
        var stand = mine.Rigid.Position;
        // Plants a received pose 5 m away. A car that took itself for a copy would be drawn
        // towards it during the next 20 frames.
        sync.correctPlayerPos = stand + new Vector3(5, 0, 0);
        host.RunFrames(20);
        Assert.True(sync.isMine);
        // These overrides are what a remote copy runs with; one of them left on would take the
        // controls from the player.
        Assert.False(mine.OverrideInputs || mine.Simulation.OverrideEngine || mine.Simulation.OverrideGearbox || mine.Simulation.OverrideDifferential);
        Assert.False(mine.GetComponent<KX_PlayerManager>()!.IsRemoteCopy);
        Assert.False(mine.GetComponent<ZORV_Customizer>()!.IsRemote);
        Assert.True(Vector3.Distance(stand, mine.Rigid.Position) < 1f, "the own car is not pulled to a received pose");
    }

    /// <summary>
    /// Does its own setup rather than use RaceWithRival, because the rival's car has to stand right
    /// in front of the own one, not at a spawn point.
    /// </summary>
    [Fact]
    public void Driving_into_a_parked_copy_leaves_both_cars_sound()
    {
        using var host = OnlineHost();
        using var rival = new RawPlayer("Rival");
        Connect(host);
        CreateRoom(host, "Bump");
        rival.Join(host, Session(host).EmbeddedServer!.LoopbackEndPoint, "Bump");
        host.Scenes.LoadScene(1);
        Assert.True(Until(host, () => KX_GameplayManager.Instance is { raceStarted: true }, 5, rival), "the online race starts");
        var mine = KX_GameplayManager.Instance!.currentPlayerCar!;
        // 14 m between the two cars' positions leaves room to gather speed. The last check asks
        // for more than 8 m, since the cars' lengths take up part of the way.
        rival.Position = mine.Rigid.Position + mine.Transform.Forward * 14f;
        rival.Rotation = mine.Rigid.Rotation;
        rival.Net.Instantiate("Player Cars/Sparrow", rival.Position, rival.Rotation)!.Observer = rival;

        using var log = new LogCapture();
        var start = mine.Rigid.Position;
        // Full of throttle into the copy's tail, whose pose the stream keeps where it was parked.
        Assert.False(Until(host, () =>
        {
            // Set again at each check, so the throttle stays on for the whole run. The wait is
            // expected to fail: false means that six seconds passed without the message.
            mine.Inputs = new Vehicles.Simulation.VehicleInputs(0.8f, 0, 0, 0);
            return log.Messages.Any(m => m.Contains("out of range", StringComparison.Ordinal));
        }, 6, rival), "a car's physics state went out of range");
        // The copy holds to its owner's pose (it yields for a few steps only), so the own car drives up to its tail.
        Assert.True(Vector3.Distance(start, mine.Rigid.Position) > 8f, $"the own car still drives ({Vector3.Distance(start, mine.Rigid.Position)} m)");
    }
}
