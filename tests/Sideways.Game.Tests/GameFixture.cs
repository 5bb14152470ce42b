using Sideways.Engine.Hosting;
using Sideways.Engine.Interface;
using Sideways.Game.Boot;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Tests;

/// <summary>
/// A headless host configured as the game, on an in-memory store unless a test gives it another; with
/// <paramref name="ui"/>, it has an interface on that input.
/// </summary>
internal static class GameFixture
{
    public static HeadlessHost NewHost(float frameTime = 1f / 60f, IInterfaceInput? ui = null)
    {
        var host = new HeadlessHost(frameTime, new HostSystems { Interface = ui });
        host.Resources.DataFolder = Path.Combine(Path.GetTempPath(), "sideways-no-data-" + Guid.NewGuid().ToString("N"));
        GameBootstrap.Configure(host);
        return host;
    }

    /// <summary>A game host in the first city with its race started; <paramref name="before"/> runs before the level loads.</summary>
    public static HeadlessHost StartRace(Action<HeadlessHost>? before = null, IInterfaceInput? ui = null)
    {
        var host = NewHost(ui: ui);
        try
        {
            before?.Invoke(host);
            host.Scenes.LoadScene(1);
            WaitForRace(host);
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    /// <summary>Steps until the level's race has started; fails the test if it has not within two seconds.</summary>
    public static void WaitForRace(HeadlessHost host) =>
        host.WaitUntil(() => KX_GameplayManager.Instance is { raceStarted: true }, 2, "the race to start");
}
