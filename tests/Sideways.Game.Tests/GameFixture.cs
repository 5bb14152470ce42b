using Sideways.Engine.Hosting;
using Sideways.Game.Boot;

namespace Sideways.Game.Tests;

/// <summary>A headless host configured as the game, on an in-memory store unless a test gives it another.</summary>
internal static class GameFixture
{
    public static HeadlessHost NewHost(float frameTime = 1f / 60f)
    {
        var host = new HeadlessHost(frameTime);
        host.Resources.DataFolder = Path.Combine(Path.GetTempPath(), "sideways-no-data-" + Guid.NewGuid().ToString("N"));
        GameBootstrap.Configure(host);
        return host;
    }
}
