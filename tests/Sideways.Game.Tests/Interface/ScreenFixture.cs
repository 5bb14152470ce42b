using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Engine.Interface;

namespace Sideways.Game.Tests.Interface;

/// <summary>The game's headless host with an interface on scripted input and one canvas.</summary>
internal sealed class ScreenFixture : IDisposable
{
    public ScreenFixture()
    {
        Input = new ScriptedInterfaceInput();
        Host = GameFixture.NewHost(ui: Input);
        System = Host.GetSystem<InterfaceSystem>()!;
        Canvas = Ui.CreateCanvas("HUD");
    }

    public HeadlessHost Host { get; }
    public ScriptedInterfaceInput Input { get; }
    public InterfaceSystem System { get; }
    public Canvas Canvas { get; }
    public Transform Root => Canvas.Transform;

    public void Frame(int frames = 1) => Host.RunFrames(frames);

    /// <summary>Runs until the game clock has passed one second, when label animations start reacting.</summary>
    public void PastFirstSecond() => Host.WaitUntil(() => Host.Time.Time > 1.0, 2, "the first second to pass");

    public void Dispose() => Host.Dispose();
}
