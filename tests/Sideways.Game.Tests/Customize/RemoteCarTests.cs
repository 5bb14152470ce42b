/*
 * Runs an online race in one process, with the host as the local player and a RawPlayer as the
 * rival, to check how a customizer behaves on a car owned by someone else. The local car reads the
 * store; the rival's copy must ignore it and take its look only from loadout messages sent by its
 * owner. Both sides advance together inside Until, so each network step is waited for before its
 * result is checked.
 */
using Sideways.Engine.Hosting;
using Sideways.Engine.Rendering;
using Sideways.Game.Online;
using Sideways.Game.Tests.Online;
using Sideways.Net;
using Sideways.Game.Garage.Components;
using Sideways.Game.Online.Components;
using Sideways.Game.Race.Components;
using static Sideways.Game.Tests.Online.OnlineFixture;

namespace Sideways.Game.Tests.Customize;

public class RemoteCarTests
{
    /// <summary>
    /// Only the spoiler varies between messages, so a visible change can be traced to one
    /// particular send.
    /// </summary>
    private static ZORV_CustomizationLoadout Loadout(int spoiler) => new()
    {
        spoiler = spoiler, paint = new Color4(1, 0, 0, 1), engineLevel = 2, handlingLevel = 2, brakeLevel = 2,
        customizationData = new ZORV_CustomizationData
        {
            headlightColor = new Color4(1, 1, 1, 1), wheelSmokeColor = new Color4(1, 1, 1, 1), suspensionDistanceFront = 0.3f, suspensionDistanceRear = 0.3f,
        },
    };

    [Fact]
    public void A_remote_copy_ignores_the_local_loadout_and_shows_what_it_receives_for_one_second()
    {
        using var host = GameFixture.NewHost(frameTime: 0.02f);
        Vehicles.Saving.KeyValueHelper.SetBool(host.Store, "Multiplayer", true);
        string stored = new ZORV_CustomizationLoadout { spoiler = 1, paint = new Color4(0, 1, 0, 1) }.ToJson();
        // The rival drives the same model, so its copy would find this text under its own key if
        // it looked in the store.
        host.Store.SetString("Sparrow", stored);
        Connect(host);
        CreateRoom(host, "Harbour");
        var session = Session(host);
        using var rival = new RawPlayer("Rival");
        rival.Join(host, session.EmbeddedServer!.LoopbackEndPoint, "Harbour");
        host.Scenes.LoadScene(1);
        Assert.True(Until(host, () => KX_GameplayManager.Instance is { raceStarted: true }, 5, rival), "the online race starts");

        // My own car takes my stored loadout.
        var mine = KX_GameplayManager.Instance!.currentPlayerCar!.GetComponent<ZORV_Customizer>()!;
        Assert.True(Until(host, () => mine.SpoilerManager!.parts[1].Shown, 2, rival), "my car shows my spoiler");
        Assert.False(mine.IsRemote);

        var start = KX_GameplayManager.Instance.spawnPoints[2];
        rival.Position = start.Position;
        var rivalView = rival.Net.Instantiate("Player Cars/Sparrow", start.Position, start.Rotation)!;
        rivalView.Observer = rival;
        Assert.True(Until(host, () => session.FindView(rivalView.ViewId) is not null, 5, rival), "the rival's car arrives");
        var copy = session.FindView(rivalView.ViewId)!.GetComponent<ZORV_Customizer>()!;
        // The copy's state is read only after netView is set, since IsRemote and the starting
        // loadout are settled by its initialisation.
        Assert.True(Until(host, () => copy.netView is not null, 2, rival), "the copy initialises");
        Assert.True(copy.IsRemote);
        Assert.Equal(-1, copy.loadout!.spoiler);
        Assert.All(copy.SpoilerManager!.parts, p => Assert.False(p.Shown));
        // None of the three calls may touch the local player's data: the stored text stays
        // identical, and Load does not bring in spoiler 1.
        copy.Save();
        copy.Delete();
        copy.Load();
        Assert.Equal(stored, host.Store.GetString("Sparrow"));
        Assert.Equal(-1, copy.loadout!.spoiler);

        // What the rival sends shows; a change it sends later shows too. A loadout for the car from someone else does not.
        rival.Loadout = Loadout(2);
        rival.SendLoadout(rivalView.ViewId);
        Assert.True(Until(host, () => copy.SpoilerManager.parts[2].Shown, 3, rival), "the received spoiler shows");
        Assert.All(copy.PaintManager!.PaintedMaterials, m => Assert.Equal(new Color4(1, 0, 0, 1), m.Diffuse));
        Assert.Equal(2, copy.UpgradeManager!.engineLevel);
        // Waiting for the window to close makes the next send a late change, which has to be shown
        // just like the first loadout.
        Assert.True(Until(host, () => copy.setupReceived, 2, rival), "the setup window closes");
        rival.Loadout = Loadout(0);
        rival.SendLoadout(rivalView.ViewId);
        Assert.True(Until(host, () => copy.SpoilerManager.parts[0].Shown, 3, rival), "the changed spoiler shows");
        Assert.Equal(0, copy.loadout.spoiler);
        using (var log = new Engine.Logging.LogCapture())
        {
            var impostor = copy.GetComponent<CarLoadoutSync>()!;
            var me = session.Client.LocalPlayer;
            // Handed straight to the receiver with the local player named as sender. The rival
            // owns the view, so the message is logged and dropped, and the spoiler stays at 0
            // instead of becoming 1.
            impostor.ReceiveLoadout(CarLoadoutCodec.Write(Loadout(1)), new NetMessageInfo(me, session.FindView(rivalView.ViewId)!.View!));
            Assert.True(log.Contains("who does not own it"));
        }
        Assert.Equal(0, copy.loadout.spoiler);
    }
}
