/*
 * Checks how pointer, wheel, button and text input reach interface objects. The routing tests
 * build panels or widgets in an InterfaceFixture, script its input, run frames, and compare a
 * journal, a counter or widget state. Input is evaluated once per frame, so steps that must be
 * seen separately need a Frame call between them, while steps chained before one Frame count as
 * simultaneous. Two further classes test the sources of input: a polled one fed by a callback, and
 * one bound to a host's devices.
 */
using System.Numerics;
using Sideways.Engine.Core;

namespace Sideways.Engine.Tests.Interface;

using Sideways.Engine.Interface;

public class PointerRoutingTests
{
    [Fact]
    public void Every_handler_on_the_hit_object_runs_in_component_order()
    {
        using var f = new InterfaceFixture();
        var journal = new List<string>();
        // Both panels are centred: the parent covers x 440 … 840 and the hit panel 590 … 690. The
        // two recorders on the hit panel share one journal with the parent's, so the order across
        // objects can be compared.
        var parent = f.Panel("parent", Vector2.Zero, new Vector2(400, 400));
        parent.SceneObject.AddComponent(new PointerRecorder { Journal = journal, Label = "parent" });
        var hit = f.Panel("hit", Vector2.Zero, new Vector2(100, 100), parent.Transform);
        hit.SceneObject.AddComponent(new PointerRecorder { Journal = journal, Label = "first" });
        hit.SceneObject.AddComponent(new PointerRecorder { Journal = journal, Label = "second" });

        f.ClickAt(new Vector2(640, 360));

        // Enter and exit run along the hovered object's parents; press, release and click stop at the first handler.
        Assert.Equal(["first.enter", "second.enter", "parent.enter", "first.down", "second.down", "first.up", "second.up", "first.click", "second.click"], journal);

        journal.Clear();
        // x 790 is outside the hit panel but still inside the parent, so the parent gets neither
        // an exit nor a second enter.
        f.Input.MoveTo(640 + 150, 360);
        f.Frame();
        Assert.Equal(["first.exit", "second.exit"], journal);
    }

    [Fact]
    public void Events_bubble_to_the_first_parent_that_handles_them()
    {
        using var f = new InterfaceFixture();
        var journal = new List<string>();
        var button = f.Panel("button", Vector2.Zero, new Vector2(200, 50));
        button.SceneObject.AddComponent(new PointerRecorder { Journal = journal, Label = "button" });
        // The label lies on top and takes the hit but has no handler, so the click has to climb to
        // the button.
        var label = f.Panel("label", Vector2.Zero, new Vector2(100, 30), button.Transform);

        f.ClickAt(new Vector2(640, 360));
        Assert.Contains("button.click", journal);
        // Hovered names the object that was hit, not the parent that handled the event.
        Assert.Same(label, f.System.Hovered);
    }

    /// <summary>
    /// Pairs a setup, applied by the switch in the test below, with the name of the panel that must
    /// be hit. Without changes b wins over a, being the later sibling of equal size; cases
    /// expecting "a" take b out of the way.
    /// </summary>
    public static TheoryData<string, string> HitCases => new()
    {
        { "later sibling", "b" },
        { "child over parent", "child" },
        { "higher canvas", "top" },
        { "lower canvas", "b" },
        { "not a raycast target", "a" },
        { "group not blocking", "a" },
        { "inactive", "a" },
        { "outside mask", "a" },
    };

    [Theory]
    [MemberData(nameof(HitCases))]
    public void Hit_testing_finds_the_topmost_raycast_target(string setup, string expected)
    {
        using var f = new InterfaceFixture();
        var a = f.Panel("a", Vector2.Zero, new Vector2(200, 200));
        var b = f.Panel("b", Vector2.Zero, new Vector2(200, 200));
        switch (setup)
        {
            case "child over parent":
                f.Panel("child", Vector2.Zero, new Vector2(50, 50), b.Transform);
                break;
            case "higher canvas":
                // Both sort orders are set, so the new canvas wins by 5 against 3.
                f.Canvas.SortOrder = 3;
                var top = Ui.CreateCanvas("Top", sortOrder: 5);
                f.Panel("top", Vector2.Zero, new Vector2(10, 10), top.Transform);
                break;
            case "lower canvas":
                // Created later, so it would be on top if the sort order did not count.
                var below = Ui.CreateCanvas("Below", sortOrder: -1);
                f.Panel("below", Vector2.Zero, new Vector2(10, 10), below.Transform);
                break;
            case "not a raycast target":
                // The panel stays visible, but the ray passes through it to a.
                b.TakesPointer = false;
                break;
            case "group not blocking":
                // The group sits on b itself and takes b out of hit testing, though b still has
                // TakesPointer set.
                b.SceneObject.AddComponent<ElementGroup>().BlocksRaycasts = false;
                break;
            case "inactive":
                b.SceneObject.SetShown(false);
                break;
            case "outside mask":
                // The clipped child is centred at x 730 and covers 725 … 735. Shrinking b to 100
                // pixels leaves its mask at 590 … 690, so the child lies wholly outside it, while
                // a still reaches 740.
                b.SceneObject.AddComponent<RectMask>();
                b.TakesPointer = false;
                f.Panel("clipped", new Vector2(0, 0), new Vector2(10, 10), b.Transform).ElementRect.Offset = new Vector2(90, 0);
                b.ElementRect.SizeBeyondAnchors = new Vector2(100, 100);
                break;
        }
        // The mask case aims at the clipped child's centre; without the mask, that child would be
        // the answer.
        var point = setup == "outside mask" ? new Vector2(640 + 90, 360) : new Vector2(640, 360);
        // Raycast may find nothing; the null-conditional turns that into a failed comparison, not
        // an exception.
        Assert.Equal(expected, f.System.Raycast(point)?.Name);
    }

    [Fact]
    public void A_drag_sends_begin_drag_and_end_drag_and_no_click()
    {
        using var f = new InterfaceFixture();
        var journal = new List<string>();
        var panel = f.Panel("panel", Vector2.Zero, new Vector2(400, 400));
        panel.SceneObject.AddComponent(new PointerRecorder { Journal = journal, Label = "p" });
        f.Input.MoveTo(640, 360);
        f.Frame();
        f.Input.Press();
        f.Frame();
        // Three pixels from the press point adds nothing to the journal.
        f.Input.MoveTo(643, 360);
        f.Frame(); // under the threshold
        // Twenty pixels from the press starts the drag: begin-drag and the first drag come in this
        // same frame, and the move to 680 gives the second.
        f.Input.MoveTo(660, 360);
        f.Frame();
        f.Input.MoveTo(680, 360);
        f.Frame();
        f.Input.Release();
        f.Frame();
        // The release still sends up, before end-drag, and the click is withheld because a drag
        // took place.
        Assert.Equal(["p.enter", "p.down", "p.begin-drag", "p.drag", "p.drag", "p.up", "p.end-drag"], journal);
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_object()
    {
        using var f = new InterfaceFixture();
        int clicks = 0;
        // The left button adds 1 and the right one 100, so a wrong total shows which of them was
        // clicked.
        var left = Ui.CreateButton(f.Root, "left", "L", () => clicks++);
        left.ElementRect.Offset = new Vector2(-200, 0);
        var right = Ui.CreateButton(f.Root, "right", "R", () => clicks += 100);
        right.ElementRect.Offset = new Vector2(200, 0);
        f.Input.MoveTo(640 - 200, 360);
        f.Frame();
        f.Input.Press();
        f.Frame();
        // Move and release fall in one frame: the pointer is already over the right button when
        // the release is handled, yet neither button may count it.
        f.Input.MoveTo(640 + 200, 360).Release();
        f.Frame();
        Assert.Equal(0, clicks);
    }

    public static TheoryData<string, bool> InteractableCases => new()
    {
        { "plain", true },
        { "not interactable", false },
        { "group not interactable", false },
        { "group ignores parents", true },
        { "component disabled", false },
    };

    [Theory]
    [MemberData(nameof(InteractableCases))]
    public void Buttons_click_only_while_interactable(string setup, bool clicks)
    {
        using var f = new InterfaceFixture();
        // The button is a child of this rect, so a group added here reaches it as a parent group.
        var panel = Ui.CreateRect(f.Root, "panel");
        int count = 0;
        var button = Ui.CreateButton(panel.Transform, "button", "Go", () => count++);
        switch (setup)
        {
            case "not interactable": button.Interactable = false; break;
            case "group not interactable": panel.SceneObject.AddComponent<ElementGroup>().Interactable = false; break;
            case "group ignores parents":
                panel.SceneObject.AddComponent<ElementGroup>().Interactable = false;
                // The panel's group still forbids interaction; the button's own group cuts off
                // that inheritance, so the click counts again.
                button.SceneObject.AddComponent<ElementGroup>().IgnoreParentGroups = true;
                break;
            case "component disabled": button.Enabled = false; break;
        }
        f.Click(button);
        Assert.Equal(clicks ? 1 : 0, count);
        // Only these two cases check the disabled look. For a disabled component the test asserts
        // no more than the missing click.
        if (setup is "not interactable" or "group not interactable")
        {
            f.Frame();
            Assert.Equal(SelectionState.Disabled, button.State);
            Assert.Equal(StateTints.Default.Disabled, button.TintedGraphic!.Tint);
        }
    }

    [Fact]
    public void Button_tints_follow_hover_and_press()
    {
        using var f = new InterfaceFixture();
        var button = Ui.CreateButton(f.Root, "button", "Go");
        f.Frame();
        Assert.Equal(SelectionState.Normal, button.State);
        f.Input.MoveTo(640, 360);
        f.Frame();
        Assert.Equal(SelectionState.Highlighted, button.State);
        f.Input.Press();
        f.Frame();
        Assert.Equal(SelectionState.Pressed, button.State);
        Assert.Equal(StateTints.Default.Pressed, button.TintedGraphic!.Tint);
        // The pointer is released and gone from the button in the same frame, so the state falls
        // straight to Normal without passing through Highlighted.
        f.Input.Release().MoveTo(10, 10);
        f.Frame();
        Assert.Equal(SelectionState.Normal, button.State);
    }

    [Fact]
    public void Click_handlers_run_in_the_order_added_and_a_failing_one_does_not_stop_the_rest()
    {
        using var f = new InterfaceFixture();
        var order = new List<int>();
        var button = Ui.CreateButton(f.Root, "button", "Go");
        button.Clicked.Add(() => order.Add(1));
        button.Clicked.Add(() => throw new InvalidOperationException("boom"));
        button.Clicked.Add(() => order.Add(3));
        // Must be capturing before the click, because the handler's exception is expected in the
        // log and not at the caller.
        using var log = new Logging.LogCapture();
        f.Click(button);
        Assert.Equal([1, 3], order);
        Assert.Contains(log.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void Wheel_scrolls_the_list_under_the_pointer_within_its_limits()
    {
        using var f = new InterfaceFixture();
        var list = Ui.CreateScrollList(f.Root, "Rooms", out var content, spacing: 0);
        list.Rect().Place(AnchorPreset.Center, Vector2.Zero, new Vector2(300, 208));
        // Padding of 4 on both ends and ten lines of 40 without spacing make 4 + 400 + 4 = 408;
        // the viewport is 208 high, which leaves 200 to scroll.
        content.GetComponent<VerticalLayoutGroup>()!.Padding = Padding.All(4);
        var lines = new List<Image>();
        for (int i = 0; i < 10; i++) lines.Add(f.Panel($"line {i}", Vector2.Zero, new Vector2(0, 40), content.Transform));
        f.Frame();
        Assert.Equal(408, content.Rect.Height, 3);
        Assert.Equal(200, list.ScrollRange, 3);

        // The list needs the pointer over it to receive the wheel. Two notches down move the
        // content by 80, so 40 per notch.
        f.Input.MoveTo(640, 360).Scroll(-2);
        f.Frame();
        Assert.Equal(80, content.Offset.Y, 3);
        // Far more than the range in either direction stops at its ends: offset 200 is the bottom,
        // where the normalized position is 0, and offset 0 the top.
        f.Input.Scroll(-100);
        f.Frame();
        Assert.Equal(200, content.Offset.Y, 3);
        Assert.Equal(0, list.VerticalNormalizedPosition, 3);
        f.Input.Scroll(100);
        f.Frame();
        Assert.Equal(0, content.Offset.Y, 3);

        // Lines scrolled out of the viewport are neither hit nor drawn.
        Assert.Equal("line 0", f.System.Raycast(new Vector2(640, 360 - 104 + 4 + 20))?.Name);
        // The last command belongs to the scrolled content, so its clip must be the list's own
        // window rectangle.
        var clip = f.System.DrawList.Commands.Last().Clip;
        Assert.NotNull(clip);
        Assert.Equal(list.Rect().WindowRect, clip);
    }

    [Fact]
    public void Named_buttons_are_down_for_one_frame()
    {
        using var f = new InterfaceFixture();
        // The button is never released here: the press edge lasts one frame, the held state stays.
        f.Input.PressButton("Submit");
        f.Frame();
        Assert.True(f.Input.WasButtonPressed("Submit"));
        Assert.True(f.Input.IsButtonHeld("Submit"));
        Assert.False(f.Input.WasButtonPressed("Cancel"));
        f.Frame();
        Assert.False(f.Input.WasButtonPressed("Submit"));
        Assert.True(f.Input.IsButtonHeld("Submit"));
    }
}

/// <summary>
/// Drives the polled input directly, without a fixture; one Update stands for one frame.
/// </summary>
public class PolledInputTests
{
    [Fact]
    public void Polled_input_reports_named_button_edges_and_typed_text_per_frame()
    {
        bool enter = false, pad = false;
        var typed = new List<int>();
        // Update runs this callback, which reads the captured variables at that moment, so the
        // test changes them between updates. The list is cleared after reading, or the same
        // characters would be typed again on the next update.
        var input = new PolledInterfaceInput(p =>
        {
            // Submit is Enter or the pad's south button: either binding holds it.
            p.SetButton("Submit", enter);
            p.SetButton("Submit", pad);
            foreach (int c in typed) p.AddCharacter(c);
            typed.Clear();
        });

        input.Update();
        Assert.False(input.WasButtonPressed("Submit"));
        enter = true;
        // The code point above 0xFFFF becomes a surrogate pair in the string; the lone surrogate
        // 0xD800 is no valid character and is dropped.
        typed.AddRange(['h', 0x1F697, 0xD800, 'i']);
        input.Update();
        Assert.True(input.WasButtonPressed("Submit"));
        Assert.Equal("h\U0001F697i", input.TypedCharacters);
        // A second binding joins while the first still holds the button, which is no new press.
        pad = true;
        input.Update();
        Assert.False(input.WasButtonPressed("Submit"));
        Assert.True(input.IsButtonHeld("Submit"));
        Assert.Equal("", input.TypedCharacters);
        // Only when both bindings are up does the button count as released; the next press then
        // gives an edge again.
        enter = pad = false;
        input.Update();
        Assert.False(input.IsButtonHeld("Submit"));
        pad = true;
        input.Update();
        Assert.True(input.WasButtonPressed("Submit"));
    }
}

/// <summary>
/// Follows a key from the host's scripted devices through the default bindings to a named interface
/// button.
/// </summary>
public class BindingTests
{
    [Theory]
    [InlineData("<Keyboard>/enter", "Submit")]
    [InlineData("<Keyboard>/numpadEnter", "Submit")]
    [InlineData("<Keyboard>/escape", "Cancel")]
    public void Named_buttons_follow_the_host_devices(string control, string button)
    {
        using var host = new Hosting.HeadlessHost(systems: new Hosting.HostSystems { Interface = NullInterfaceInput.Instance });
        var ui = host.Interface!;
        // Replaces the null input the host was created with, so the named buttons now depend on
        // the host's devices.
        ui.Input = InterfaceBindings.FromDevices(host.Input);
        host.RunFrames(1);
        // The key stays down until the explicit release, so the second frame shows held without
        // pressed.
        host.Input.Scripted!.Press(control);
        host.RunFrames(1);
        Assert.True(ui.Input.WasButtonPressed(button));
        host.RunFrames(1);
        Assert.False(ui.Input.WasButtonPressed(button));
        Assert.True(ui.Input.IsButtonHeld(button));
        host.Input.Scripted.Release(control);
        host.RunFrames(1);
        Assert.False(ui.Input.IsButtonHeld(button));
    }
}
