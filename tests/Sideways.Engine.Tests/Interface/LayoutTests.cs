/*
 * Checks where elements end up in the window, from the canvas scale through anchors, offsets and
 * stretching to vertical layout groups. Rectangles of anchored elements are read straight after
 * placing them, with no frame between, while the tests of layout groups run a frame first so the
 * group can arrange its children. Offsets, local positions and screen positions count y upwards;
 * window rectangles count it down from the top edge. Many expected values therefore flip the sign
 * of y and multiply by the canvas scale.
 */
using System.Numerics;

namespace Sideways.Engine.Tests.Interface;

using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;

public class LayoutTests
{
    /// <summary>
    /// The scale is the window's height over 720, and the canvas size is the window divided by it.
    /// 1600 × 720 and 640 × 720 both keep scale 1, so only the canvas width changes.
    /// </summary>
    public static TheoryData<int, int, float, float, float> CanvasSizes => new()
    {
        // window, scale, canvas size in units
        { 1280, 720, 1f, 1280, 720 },
        { 2560, 1440, 2f, 1280, 720 },
        { 1920, 1080, 1.5f, 1280, 720 },
        { 1600, 720, 1f, 1600, 720 },
        { 640, 720, 1f, 640, 720 },
    };

    [Theory]
    [MemberData(nameof(CanvasSizes))]
    public void Canvas_scales_with_the_window_height(int width, int height, float scale, float unitsW, float unitsH)
    {
        using var f = new InterfaceFixture(width, height);
        Assert.Equal(scale, f.Canvas.Scale, 4);
        Assert.Equal(unitsW, f.Canvas.Size.X, 2);
        Assert.Equal(unitsH, f.Canvas.Size.Y, 2);

        // A top-right element keeps its corner whatever the width; a centred one stays centred.
        var corner = f.Panel("corner", Vector2.Zero, Vector2.Zero);
        // Negative offsets lead inwards from the top-right corner. At 1920 × 1080 the scale is
        // 1.5, so the right edge is at 1905, the top at 15 and the width is 150.
        corner.ElementRect.Place(AnchorPreset.TopRight, new Vector2(-10, -10), new Vector2(100, 50));
        var r = corner.ElementRect.WindowRect;
        Assert.Equal(width - 10 * scale, r.XMax, 2);
        Assert.Equal(10 * scale, r.Y, 2);
        Assert.Equal(100 * scale, r.Width, 2);
    }

    [Fact]
    public void Width_match_scales_with_the_window_width()
    {
        using var f = new InterfaceFixture(2560, 720);
        // At weight 0 the width alone sets the scale: 2560 / 1280 = 2, which leaves 720 / 2 = 360
        // units of height.
        f.Canvas.HeightWeight = 0;
        Assert.Equal(2f, f.Canvas.Scale, 4);
        Assert.Equal(360f, f.Canvas.Size.Y, 2);
    }

    /// <summary>
    /// The label is 300 × 60 about the window's centre. At x = -500 it spans -10 to 290, so it is
    /// cut by the edge but still counts as on screen; at y = 500 it lies 110 pixels or more above
    /// the top.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(-2000f, 0f, false)]
    [InlineData(2000f, 0f, false)]
    [InlineData(0f, 500f, false)]
    [InlineData(0f, -500f, false)]
    [InlineData(-500f, 0f, true)]
    public void Anchored_positions_relative_to_the_anchor_put_labels_on_or_off_screen(float x, float y, bool onScreen)
    {
        using var f = new InterfaceFixture();
        var label = Ui.CreateText(f.Root, "Points", "1234", 40);
        label.Rect().Place(AnchorPreset.Center, new Vector2(x, y), new Vector2(300, 60));
        var window = new UiRect(0, 0, 1280, 720);
        Assert.Equal(onScreen, label.Rect().WindowRect.Overlaps(window));
        f.Frame();
        // A label wholly outside the window gets no text command at all.
        Assert.Equal(onScreen, f.System.DrawList.Texts.Contains("1234"));
    }

    [Fact]
    public void Children_lay_out_inside_their_parent_and_follow_it()
    {
        using var f = new InterfaceFixture();
        var panel = f.Panel("panel", Vector2.Zero, Vector2.Zero);
        panel.ElementRect.Place(AnchorPreset.TopLeft, new Vector2(20, -30), new Vector2(400, 200));
        var child = Ui.CreatePanel(panel.Transform, "child");
        child.ElementRect.Stretch(left: 10, right: 20, top: 5, bottom: 15);
        var pivoted = Ui.CreatePanel(panel.Transform, "pivoted");
        pivoted.ElementRect.Place(AnchorPreset.BottomRight, new Vector2(-4, 6), new Vector2(50, 40));

        Assert.Equal(new UiRect(20, 30, 400, 200), panel.ElementRect.WindowRect);
        // The insets are taken from the 400 × 200 parent at (20, 30): x is 20 + 10, y is 30 + 5,
        // the width 400 - 10 - 20 and the height 200 - 5 - 15.
        Assert.Equal(new UiRect(30, 35, 370, 180), child.ElementRect.WindowRect);
        // The parent's bottom-right corner is (420, 230). Going 4 left and 6 up gives (416, 224),
        // and taking off the 50 × 40 size gives (366, 184).
        Assert.Equal(new UiRect(366, 184, 50, 40), pivoted.ElementRect.WindowRect);

        // Moves only the parent, 100 units right; the child's rectangle follows at 120 + 10 = 130
        // without a frame.
        panel.ElementRect.Offset = new Vector2(120, -30);
        Assert.Equal(130, child.ElementRect.WindowRect.X, 3);
    }

    [Fact]
    public void Local_and_screen_positions_move_the_anchored_position()
    {
        using var f = new InterfaceFixture(2560, 1440);
        var panel = f.Panel("panel", new Vector2(100, 50), new Vector2(200, 100));
        var child = f.Panel("child", new Vector2(10, 20), new Vector2(20, 20), panel.Transform);
        Assert.Equal(new System.Numerics.Vector3(10, 20, 0), child.ElementRect.LocalPosition);
        child.ElementRect.LocalPosition = new System.Numerics.Vector3(-5, 0, 0);
        Assert.Equal(new Vector2(-5, 0), child.ElementRect.Offset);

        // Screen pixels are y up and scaled: the canvas centre is (1280, 720) at this size.
        Assert.Equal(new Vector2(1280 + 200, 720 + 100), panel.ElementRect.ScreenPosition);
        panel.ElementRect.ScreenPosition = new Vector2(100, 100);
        // The setter works back from pixels to units at scale 2: (100 - 1280) / 2 = -590 and (100
        // - 720) / 2 = -310.
        Assert.Equal(new Vector2(-590, -310), panel.ElementRect.Offset);
        var corners = panel.ElementRect.GetWorldCorners();
        // The 200 × 100 panel is 400 × 200 pixels, so its corners are 200 and 100 from its centre;
        // index 0 is the bottom left and index 2 the top right.
        Assert.Equal(new System.Numerics.Vector3(100 - 200, 100 - 100, 0), corners[0]);
        Assert.Equal(new System.Numerics.Vector3(100 + 200, 100 + 100, 0), corners[2]);
    }

    [Fact]
    public void Vertical_layout_stacks_children_in_sibling_order()
    {
        using var f = new InterfaceFixture();
        var list = f.Panel("list", Vector2.Zero, Vector2.Zero);
        list.ElementRect.Place(AnchorPreset.TopLeft, Vector2.Zero, new Vector2(300, 400));
        var group = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        // The arguments are left, right, top and bottom, which leaves children 300 - 10 - 20 = 270
        // wide and starts the first one at y = 5.
        group.Padding = new Padding(10, 20, 5, 0);
        group.Spacing = 10;
        var a = f.Panel("a", Vector2.Zero, new Vector2(50, 30), list.Transform);
        var b = f.Panel("b", Vector2.Zero, new Vector2(50, 40), list.Transform);
        var hidden = f.Panel("hidden", Vector2.Zero, new Vector2(50, 999), list.Transform);
        hidden.SceneObject.SetShown(false);
        var c = f.Panel("c", Vector2.Zero, new Vector2(50, 50), list.Transform);
        f.Frame();

        Assert.Equal(new UiRect(10, 5, 270, 30), a.ElementRect.WindowRect);
        Assert.Equal(new UiRect(10, 45, 270, 40), b.ElementRect.WindowRect);
        // c starts at 5 + 30 + 10 + 40 + 10 = 95: the hidden child adds neither its 999 height nor
        // a gap.
        Assert.Equal(new UiRect(10, 95, 270, 50), c.ElementRect.WindowRect);

        // Moving a line among its siblings moves it in the list (the live scoreboard's ranking).
        c.Transform.SiblingIndex = 0;
        f.Frame();
        Assert.Equal(5, c.ElementRect.WindowRect.Y, 3);
        // c now comes first with its height of 50, so a starts at 5 + 50 + 10 = 65.
        Assert.Equal(65, a.ElementRect.WindowRect.Y, 3);

        group.FitHeightToContent = true;
        // With the height controlled, a takes the preferred 100 of its LayoutElement in place of
        // its own 30, while b and c, which have no such component, stay at 40 and 50.
        group.ChildControlHeight = true;
        a.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 100;
        f.Frame();
        // 5 padding + 50 + 10 + 100 + 10 + 40
        Assert.Equal(215, list.ElementRect.WindowRect.Height, 3);
        Assert.Equal(100, a.ElementRect.WindowRect.Height, 3);
    }

    [Fact]
    public void A_stretched_line_in_a_growing_list_keeps_the_height_it_was_given()
    {
        using var f = new InterfaceFixture();
        Ui.CreateScrollList(f.Root, "Scores", out var content);
        var line = Ui.CreatePanel(content.Transform, "line");
        line.ElementRect.SizeBeyondAnchors = new Vector2(0, 40);
        // Several frames, because a line that took its height from the list while the list fits
        // its lines would grow from one frame to the next.
        f.Frame(3);
        Assert.Equal(40, line.ElementRect.Rect.Height, 3);
        Assert.Equal(48, content.Rect.Height, 3); // padding 4 above and below
    }

    [Fact]
    public void Vertical_layout_aligns_narrow_children()
    {
        using var f = new InterfaceFixture();
        var list = f.Panel("list", Vector2.Zero, Vector2.Zero);
        list.ElementRect.Place(AnchorPreset.TopLeft, Vector2.Zero, new Vector2(300, 100));
        var group = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        // The child keeps its own width of 50, so there is free space to align in: x is 300 - 50 =
        // 250 and y is (100 - 20) / 2 = 40.
        group.ChildControlWidth = false;
        group.ChildAlignment = TextAlignment.MiddleRight;
        var a = f.Panel("a", Vector2.Zero, new Vector2(50, 20), list.Transform);
        f.Frame();
        Assert.Equal(new UiRect(250, 40, 50, 20), a.ElementRect.WindowRect);
    }
}
