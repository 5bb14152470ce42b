/*
 * Checks the list of draw commands that the interface system builds from canvases, panels, texts
 * and immediate-mode calls. A test builds a small tree, runs a frame to rebuild the list, and then
 * compares the commands' order, rectangles, colours and texts; after a change it needs another
 * frame before it reads the list again. Placement offsets are in canvas units with y up, while
 * command rectangles are in window pixels with y down from the top. Some tests also raycast or
 * click, to show that hits agree with what is drawn.
 */
using System.Numerics;
using Sideways.Engine.Core;

namespace Sideways.Engine.Tests.Interface;

using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;

public class DrawListTests
{
    [Fact]
    public void Draw_list_holds_canvases_by_sort_order_and_objects_in_tree_order()
    {
        using var f = new InterfaceFixture();
        var over = Ui.CreateCanvas("Over", sortOrder: 1);
        // Raises the fixture's canvas above "Over", so the expected order follows SortOrder and
        // not the order of creation.
        f.Canvas.SortOrder = 2;
        Ui.CreatePanel(over.Transform, "on over");
        var panel = Ui.CreatePanel(f.Root, "panel", new Color4(0, 0, 1, 1));
        Ui.CreateText(panel.Transform, "label", "HELLO");
        Ui.CreatePanel(f.Root, "after", new Color4(0, 1, 0, 1));
        f.Frame();
        // Alpha is left out: this test compares only the kind, order and RGB of the commands.
        var kinds = f.System.DrawList.Commands.Select(c => (c.Kind, c.Color.R, c.Color.G, c.Color.B)).ToList();
        Assert.Equal([
            (InterfaceCommandKind.FillRect, WidgetStyle.Plain.Panel.R, WidgetStyle.Plain.Panel.G, WidgetStyle.Plain.Panel.B), // the lower canvas first
            (InterfaceCommandKind.FillRect, 0f, 0f, 1f),
            (InterfaceCommandKind.Text, WidgetStyle.Plain.Text.R, WidgetStyle.Plain.Text.G, WidgetStyle.Plain.Text.B),
            (InterfaceCommandKind.FillRect, 0f, 1f, 0f),
        ], kinds);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree()
    {
        using var f = new InterfaceFixture();
        var outer = Ui.CreatePanel(f.Root, "outer", new Color4(1, 1, 1, 0.8f));
        outer.SceneObject.AddComponent<ElementGroup>().Alpha = 0.5f;
        var inner = Ui.CreatePanel(outer.Transform, "inner", Color4.White);
        var innerGroup = inner.SceneObject.AddComponent<ElementGroup>();
        innerGroup.Alpha = 0.5f;
        f.Frame();
        // The outer panel has 0.8 × 0.5 = 0.4. The inner one has 1 × 0.5 × 0.5 = 0.25: it takes
        // both groups' alphas but not the 0.8 of its parent's own colour.
        Assert.Equal([0.4f, 0.25f], f.System.DrawList.Commands.Select(c => c.Color.A));

        innerGroup.IgnoreParentGroups = true;
        f.Frame();
        // Ignoring the parent groups leaves the inner panel only its own group's 0.5; the outer
        // panel is unchanged.
        Assert.Equal([0.4f, 0.5f], f.System.DrawList.Commands.Select(c => c.Color.A));

        // A group at alpha 0 draws nothing but still takes pointer hits.
        outer.GetComponent<ElementGroup>()!.Alpha = 0;
        innerGroup.IgnoreParentGroups = false;
        f.Frame();
        Assert.Empty(f.System.DrawList.Commands);
        // The window's centre lies in the inner panel, which is hit although the frame drew no
        // command for it.
        Assert.Same(inner, f.System.Raycast(new Vector2(640, 360)));
    }

    [Fact]
    public void Commands_are_in_window_pixels_scaled_from_canvas_units()
    {
        using var f = new InterfaceFixture(2560, 1440);
        var panel = Ui.CreatePanel(f.Root, "panel", Color4.White, cornerRadius: 6);
        panel.ElementRect.Place(AnchorPreset.BottomLeft, new Vector2(10, 20), new Vector2(100, 50));
        var image = Ui.CreatePanel(f.Root, "icon");
        image.Sprite = "coin";
        f.Frame();
        var rect = f.System.DrawList[0];
        // The scale is 1440 / 720 = 2. The panel's top edge is 20 + 50 = 70 units above the
        // bottom, so 140 pixels, and the corner radius of 6 becomes 12.
        Assert.Equal(new UiRect(20, 1440 - 140, 200, 100), rect.Rect);
        Assert.Equal(12, rect.CornerRadius);
        Assert.Equal(InterfaceCommandKind.Image, f.System.DrawList[1].Kind);
        Assert.Equal("coin", f.System.DrawList[1].Sprite);
    }

    public static TheoryData<TextAlignment, float, float> Alignments => new()
    {
        // A 400 × 100 box at (100, 100); "ABCD" at size 20 is 48 × 24 with the fixed metrics.
        { TextAlignment.TopLeft, 100, 100 },
        { TextAlignment.Center, 100 + 176, 100 + 38 },
        { TextAlignment.BottomRight, 100 + 352, 100 + 76 },
    };

    /// <summary>
    /// The offsets come from the free space around the text: 400 - 48 = 352 across and 100 - 24 =
    /// 76 down, halved to 176 and 38 when centred.
    /// </summary>
    [Theory]
    [MemberData(nameof(Alignments))]
    public void Text_lines_are_placed_by_alignment(TextAlignment align, float x, float y)
    {
        using var f = new InterfaceFixture();
        var text = Ui.CreateText(f.Root, "t", "ABCD", 20, align);
        // The y offset is negative because placement counts upwards from the anchor; it puts the
        // box 100 pixels below the window's top.
        text.Rect().Place(AnchorPreset.TopLeft, new Vector2(100, -100), new Vector2(400, 100));
        f.Frame();
        var cmd = Assert.Single(f.System.DrawList.Commands);
        Assert.Equal(new UiRect(x, y, 48, 24), cmd.Rect);
        Assert.Equal(20, cmd.FontSize);
        Assert.Equal(align, cmd.Align);
    }

    [Fact]
    public void Text_wraps_at_its_width_and_truncates_to_its_height()
    {
        using var f = new InterfaceFixture();
        // 12 units per character at size 20: seven characters fit in 90 units.
        var text = Ui.CreateText(f.Root, "t", "Not enough coins to buy", 20, TextAlignment.TopLeft);
        text.Rect().Place(AnchorPreset.TopLeft, Vector2.Zero, new Vector2(90, 50));
        f.Frame();
        // "Not enough" would need 120 units, so it breaks after "Not". Lines are 24 high: two take
        // 48 of the 50 units, and a third would need 72, so the rest is cut.
        Assert.Equal(["Not", "enough"], f.System.DrawList.Texts);
        text.VerticalOverflow = VerticalOverflow.Overflow;
        f.Frame();
        // "to buy" stays together at 6 × 12 = 72 units, while "coins to" would need 96.
        Assert.Equal(["Not", "enough", "coins", "to buy"], f.System.DrawList.Texts);
        Assert.Equal(4 * 24, text.PreferredHeight(90), 3);
        text.Wrapping = TextWrapping.None;
        f.Frame();
        // Without wrapping the text stays one line, though its 23 characters are far wider than
        // the box.
        Assert.Equal(["Not enough coins to buy"], f.System.DrawList.Texts);
    }

    [Fact]
    public void A_scaled_element_draws_and_takes_hits_at_its_scaled_size_about_its_pivot()
    {
        using var f = new InterfaceFixture();
        var banner = Ui.CreatePanel(f.Root, "banner", Color4.White, cornerRadius: 10);
        banner.ElementRect.Place(AnchorPreset.Center, Vector2.Zero, new Vector2(400, 100));
        var label = Ui.CreateText(banner.Transform, "label", "DRIFT", 40, TextAlignment.MiddleLeft);
        label.Rect().Place(AnchorPreset.Left, new Vector2(20, 0), new Vector2(200, 50));
        banner.ElementRect.Scale = 0.5f;
        f.Frame();

        // The 400 × 100 banner is centred on (640, 360). At half size about its central pivot it
        // spans 540 to 740 across and 335 to 385 down.
        Assert.Equal(new UiRect(540, 335, 200, 50), banner.ElementRect.WindowRect);
        Assert.Equal(new UiRect(440, 310, 400, 100), banner.ElementRect.Rect); // layout stays unscaled
        var commands = f.System.DrawList.Commands;
        Assert.Equal(new UiRect(540, 335, 200, 50), commands[0].Rect);
        Assert.Equal(5, commands[0].CornerRadius);
        Assert.Equal(20, commands[1].FontSize);
        // The label keeps its place inside the banner: 20 units from its left edge, scaled.
        Assert.Equal(540 + 10, label.Rect().WindowRect.X, 3);
        Assert.Equal(550, commands[1].Rect.X, 3);

        // This point is inside the scaled banner. The next one, at x = 445, is inside the unscaled
        // layout rectangle only, so it must miss.
        Assert.Same(banner, f.System.Raycast(new Vector2(545, 340)));
        Assert.Null(f.System.Raycast(new Vector2(445, 340)));
        Assert.Equal(new Vector2(640, 360), banner.ElementRect.ScreenPosition);
    }

    [Fact]
    public void Immediate_pass_adds_on_top_and_its_buttons_report_clicks()
    {
        using var f = new InterfaceFixture();
        Ui.CreatePanel(f.Root, "background");
        var overlay = f.Root.SceneObject.AddComponent<Overlay>();
        f.Frame();
        Assert.Equal(InterfaceCommandKind.FillRect, f.System.DrawList[0].Kind);
        Assert.Equal(["FPS 60", "Reset"], f.System.DrawList.Texts);
        var needle = Assert.Single(f.System.DrawList.Commands, c => c.Kind == InterfaceCommandKind.Line);
        Assert.Equal((new Vector2(600, 600), new Vector2(640, 560), 3f), (needle.From, needle.To, needle.Thickness));
        Assert.Equal(0, overlay.Clicks);
        // The button spans x 10 to 130 and y 100 to 140, so this click lands on it; the later one
        // at x = 500 has the same height but is outside.
        f.ClickAt(new Vector2(50, 120));
        Assert.Equal(1, overlay.Clicks);
        f.ClickAt(new Vector2(500, 120));
        Assert.Equal(1, overlay.Clicks);
    }

    /// <summary>
    /// Makes its calls anew in each interface pass, so nothing it draws is an element in the tree.
    /// </summary>
    private sealed class Overlay : Component, IInterfacePassCallback
    {
        public int Clicks;

        public void OnInterface()
        {
            Gui.Label(new UiRect(10, 10, 200, 30), "FPS 60", 16);
            Gui.Line(new Vector2(600, 600), new Vector2(640, 560), 3, Color4.Red);
            // One call both draws the button and returns whether it was clicked, so the click is
            // counted during the pass, and a pass that skipped the call would miss it.
            if (Gui.Button(new UiRect(10, 100, 120, 40), "Reset")) Clicks++;
        }
    }

    [Fact]
    public void A_canvas_is_drawn_until_it_is_deactivated()
    {
        // Builds the host directly, with an input that belongs to no fixture, so the system draws
        // a canvas made by Ui.CreateCanvas alone.
        using var host = new Hosting.HeadlessHost(systems: new Hosting.HostSystems { Interface = NullInterfaceInput.Instance });
        var canvas = Ui.CreateCanvas();
        Ui.CreateText(canvas.Transform, "t", "early");
        var system = host.Interface!;
        host.RunFrames(1);
        Assert.Equal(["early"], system.DrawList.Texts);
        canvas.SceneObject.SetShown(false);
        host.RunFrames(1);
        Assert.Empty(system.DrawList.Commands);
    }
}
