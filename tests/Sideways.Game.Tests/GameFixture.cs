using Sideways.Engine.Hosting;
using Sideways.Engine.Interface;
using Sideways.Game.Boot;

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
}
