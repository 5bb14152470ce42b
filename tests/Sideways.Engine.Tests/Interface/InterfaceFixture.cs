/*
 * Gives the interface tests a ready host, scripted pointer input and a canvas, so that a test only
 * adds elements, scripts input and runs frames. Input written to the script takes effect when a
 * frame runs, so actions and frames alternate. The recorder below is a component that tests attach
 * to elements to see which pointer events reach them and in what order. The fixture owns the host
 * and must be disposed at the end of the test.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;

namespace Sideways.Engine.Tests.Interface;

using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;

/// <summary>A headless host with an interface system on scripted input and one 1280 × 720 canvas.</summary>
public sealed class InterfaceFixture : IDisposable
{
    public InterfaceFixture(int width = 1280, int height = 720)
    {
        Input = new ScriptedInterfaceInput();
        Host = new HeadlessHost(systems: new HostSystems { Interface = Input });
        // The size is set before the canvas exists, so its scale and units are right even for
        // tests that read them without running a frame.
        Host.Application.WindowWidth = width;
        Host.Application.WindowHeight = height;
        System = Host.Interface!;
        Canvas = Ui.CreateCanvas();
    }

    public HeadlessHost Host { get; }
    public ScriptedInterfaceInput Input { get; }
    public InterfaceSystem System { get; }
    public Canvas Canvas { get; }
    public Transform Root => Canvas.Transform;

    public void Frame(int frames = 1) => Host.RunFrames(frames);

    /// <summary>
    /// In window pixels, the same space that the scripted pointer moves in, so the result can go
    /// straight to ClickAt.
    /// </summary>
    public static Vector2 CenterOf(Component c) => c.Rect().WindowRect.Center;

    /// <summary>Moves there, then presses and releases in one frame.</summary>
    public void ClickAt(Vector2 window)
    {
        Input.MoveTo(window.X, window.Y);
        // The move gets its own frame so that hovering is settled, and enter events are sent,
        // before the press arrives.
        Frame();
        Input.Click();
        Frame();
    }

    public void Click(Component c) => ClickAt(CenterOf(c));

    /// <summary>A white raycast panel of <paramref name="size"/> at the canvas centre plus <paramref name="offset"/>.</summary>
    public Image Panel(string name, Vector2 offset, Vector2 size, Transform? parent = null)
    {
        var image = Ui.CreatePanel(parent ?? Root, name, Color4.White);
        image.ElementRect.Place(AnchorPreset.Center, offset, size);
        return image;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes every pointer event it receives into a shared journal as "label.event".</summary>
internal sealed class PointerRecorder : Component, IPointerEnterTarget, IPointerExitTarget, IPressTarget, IReleaseTarget,
    IClickTarget, IDragStartTarget, IDragTarget, IDragEndTarget, IScrollTarget
{
    /// <summary>
    /// Recorders start with separate lists. Give several the same list to compare the order of
    /// events between them.
    /// </summary>
    public List<string> Journal { get; set; } = [];
    public string Label { get; set; } = "r";

    private void Note(string what) => Journal.Add($"{Label}.{what}");
    public void OnPointerEntered(PointerEvent e) => Note("enter");
    public void OnPointerExited(PointerEvent e) => Note("exit");
    public void OnPressed(PointerEvent e) => Note("down");
    public void OnReleased(PointerEvent e) => Note("up");
    public void OnClicked(PointerEvent e) => Note("click");
    public void OnDragStarted(PointerEvent e) => Note("begin-drag");
    public void OnDragged(PointerEvent e) => Note("drag");
    public void OnDragEnded(PointerEvent e) => Note("end-drag");
    public void OnScrolled(PointerEvent e) => Note("scroll");
}
