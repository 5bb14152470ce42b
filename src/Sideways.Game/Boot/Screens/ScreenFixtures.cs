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
