using Sideways.Engine.Hosting;
using Sideways.Engine.Interface;
using Sideways.Game.Garage.Components;

namespace Sideways.Game.Tests.Menu;

/// <summary>The game's headless host with an interface on scripted input, sitting in the main menu.</summary>
internal sealed class MenuFixture : IDisposable
{
    public MenuFixture(Action<HeadlessHost>? beforeLoad = null)
    {
        Pointer = new ScriptedInterfaceInput();
        Host = GameFixture.NewHost(ui: Pointer);
        beforeLoad?.Invoke(Host);
        Host.Scenes.LoadScene(0);
        Host.RunFrames(2);
    }

    public HeadlessHost Host { get; }
    public ScriptedInterfaceInput Pointer { get; }
    public KX_MainMenuManager Manager => KX_MainMenuManager.Instance!;

    public void Frame(int frames = 1) => Host.RunFrames(frames);

    /// <summary>Presses a key for one frame, the way the player taps it.</summary>
    public void Tap(string path)
    {
        Host.Input.Scripted.Press(path);
        Frame();
        Host.Input.Scripted.Release(path);
        Frame();
    }

    /// <summary>Clicks the centre of a widget through the pointer router.</summary>
    public void Click(Engine.Core.SceneObject widget)
    {
        var rect = widget.GetComponent<ElementRect>()!.WindowRect;
        Pointer.MoveTo(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        Frame();
        Pointer.Click();
        Frame();
    }

    public void Dispose() => Host.Dispose();
}
