/*
 * Drives the focus ring with simulated button presses and checks which widget it rests on, what
 * Submit does there, and when the ring hides. The nested Screen builds the widgets on an interface
 * fixture and runs one frame before a test sends input. Its Press helper turns a button name into
 * a full press and release, while tests that ask about the frame of the press itself send the
 * input by hand. Clicks are collected by button name, so a test can also show that nothing was
 * clicked.
 */
using System.Numerics;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Tests.Interface;

/// <summary>
/// The focus ring on a small screen: a column of three buttons (Resume, Restart, Quit) beside a slider, as the pause
/// panel and the options lay theirs out.
/// </summary>
public class FocusRingTests
{
    private sealed class Screen : IDisposable
    {
        public readonly InterfaceFixture F = new();
        public readonly Button Resume, Restart, Quit;
        public readonly Slider Volume;
        public readonly List<string> Clicked = [];

        public Screen()
        {
            // Offsets are from the window's centre with y up, so Resume at 100 is the topmost
            // button and Quit at -100 the lowest.
            Resume = Make("Resume", new Vector2(0, 100));
            Restart = Make("Restart", new Vector2(0, 0));
            Quit = Make("Quit", new Vector2(0, -100));
            Volume = Ui.CreateSlider(F.Root, "Volume", 0, 1, 0.5f);
            Volume.ElementRect.Place(AnchorPreset.Center, new Vector2(400, 0), new Vector2(200, 20));
            F.Frame();
        }

        private Button Make(string name, Vector2 at)
        {
            var b = Ui.CreateButton(F.Root, name, name, () => Clicked.Add(name));
            b.Rect().Place(AnchorPreset.Center, at, new Vector2(240, 56));
            return b;
        }

        /// <summary>
        /// The press and the release each get a frame of their own, so "Down Down" counts as two
        /// presses and not as one button held.
        /// </summary>
        public void Press(string button)
        {
            F.Input.PressButton(button);
            F.Frame();
            F.Input.ReleaseButton(button);
            F.Frame();
        }

        public FocusNavigator Ring => F.System.FocusRing;
        public void Dispose() => F.Dispose();
    }

    [Theory]
    // presses after the first (which only shows the ring, on the topmost button) → where the ring is
    [InlineData("", "Resume")]
    [InlineData("Down", "Restart")]
    [InlineData("Down Down", "Quit")]
    [InlineData("Down Down Down", "Quit")]        // nothing further down: it stays
    [InlineData("Down Up", "Resume")]
    [InlineData("Down Right", "Volume")]           // the slider beside the middle button
    [InlineData("Down Right Left", "Volume")]      // left on a slider steps the slider, not the ring
    public void Directions_move_the_ring_to_the_nearest_widget_that_way(string presses, string expected)
    {
        using var s = new Screen();
        s.Press(InterfaceBindings.Down);
        Assert.True(s.Ring.Visible);
        foreach (var p in presses.Split(' ', StringSplitOptions.RemoveEmptyEntries)) s.Press(p);
        Assert.Equal(expected, s.Ring.Focused?.Name);
        // One step left takes the slider from 0.5 to 0.45, a twentieth of its 0 to 1 range.
        if (presses.EndsWith("Left", StringComparison.Ordinal)) Assert.Equal(0.45f, s.Volume.Value, 3);
    }

    [Fact]
    public void Submit_uses_the_focused_widget_and_nothing_else_hears_it()
    {
        using var s = new Screen();
        s.Press(InterfaceBindings.Down);
        s.Press(InterfaceBindings.Down);
        // Pressed by hand and held: Press would run a second frame, after which WasButtonPressed
        // could be false even if the ring had not consumed the button.
        s.F.Input.PressButton(InterfaceBindings.Submit);
        s.F.Frame();
        Assert.Equal(["Restart"], s.Clicked);
        Assert.False(s.F.System.WasButtonPressed(InterfaceBindings.Submit), "a screen's own Submit key must not act twice");
    }

    [Fact]
    public void The_Enter_that_ends_typing_leaves_the_field_closed_and_is_nobody_elses()
    {
        using var s = new Screen();
        var field = Ui.CreateInputField(s.F.Root, "Name", "Your name");
        // Placed at 250, above Resume at 100, so the first Down shows the ring on the field.
        field.Rect().Place(AnchorPreset.Center, new Vector2(0, 250), new Vector2(300, 48));
        s.F.Frame();
        s.Press(InterfaceBindings.Down);
        Assert.Same(field, s.Ring.Focused);
        s.Press(InterfaceBindings.Submit);
        Assert.Same(field, s.F.System.FocusedField);
        // The text, the Enter key and the Submit button arrive in one frame, as when one physical
        // Enter is bound to both. It must close the field without opening it again.
        s.F.Input.Type("Ace").Key(InterfaceKey.Enter).PressButton(InterfaceBindings.Submit);
        s.F.Frame();
        s.F.Input.ReleaseButton(InterfaceBindings.Submit);
        Assert.Null(s.F.System.FocusedField);
        Assert.Equal("Ace", field.Text);
        Assert.False(s.F.System.WasButtonPressed(InterfaceBindings.Submit), "the screen's own Submit would act on the name's Enter");
        s.F.Frame();
        s.Press(InterfaceBindings.Down);
        // Down moves on from the field to the button below it, so the ring kept its place and
        // hears directions again once typing has ended.
        Assert.Equal("Resume", s.Ring.Focused?.Name);
    }

    [Fact]
    public void A_panel_drawn_over_the_buttons_keeps_the_ring_to_itself()
    {
        using var s = new Screen();
        var dialog = Ui.CreatePanel(s.F.Root, "Dialog", new Color4(0, 0, 0, 0.8f));
        // Covers the whole 1280 × 720 window, so the widgets beneath it must drop out of the
        // candidates.
        dialog.ElementRect.Place(AnchorPreset.Center, Vector2.Zero, new Vector2(1280, 720));
        var ok = Ui.CreateButton(dialog.Transform, "OK", "OK");
        ok.Rect().Place(AnchorPreset.Center, new Vector2(0, -250), new Vector2(200, 50));
        s.F.Frame();
        Assert.Equal(["OK"], s.Ring.Candidates().Select(c => c.Name));
        s.Press(InterfaceBindings.Up);
        Assert.Same(ok, s.Ring.Focused);
    }

    [Fact]
    public void The_ring_hides_when_the_pointer_moves_and_while_driving()
    {
        using var s = new Screen();
        s.Press(InterfaceBindings.Down);
        s.F.Input.MoveTo(100, 100);
        s.F.Frame();
        s.F.Input.MoveTo(300, 300);
        s.F.Frame();
        Assert.False(s.Ring.Visible);

        // Without this flag, Down would show the ring on a button and Submit would click it, so
        // the hidden ring and the empty click list show that both are ignored.
        s.Ring.Driving = true;
        s.Press(InterfaceBindings.Down);
        s.Press(InterfaceBindings.Submit);
        Assert.False(s.Ring.Visible);
        Assert.Empty(s.Clicked);
    }
}
