/*
 * Checks the minimap's geometry through its static helpers, without a running race: BoxIn places
 * the map in a window, and ToMap projects a ground point into a box. A last test starts a race to
 * see that the map component is present and wired to the HUD.
 */
using System.Numerics;
using Sideways.Engine.Rendering;
using Sideways.Game.Content;
using Sideways.Game.Race.Hud;

namespace Sideways.Game.Tests.Hud;

/// <summary>The minimap's placement in the window and its picture of the ground.</summary>
public class MinimapTests
{
    /// <summary>
    /// The rows fit a scale equal to the smaller of width / 1280 and height / 720. At 1280 x 1024
    /// that is 1, so the size stays 210 x 230 and the 40 px gap below puts y at 1024 - 40 - 230 =
    /// 754.
    /// </summary>
    [Theory]
    // window width, height → the map's box in window pixels (x, y, width, height)
    [InlineData(1280, 720, 20, 450, 210, 230)]
    [InlineData(2560, 1440, 40, 900, 420, 460)]
    [InlineData(1920, 720, 20, 450, 210, 230)]
    [InlineData(1280, 1024, 20, 754, 210, 230)]
    public void The_box_sits_in_the_bottom_left_corner_above_the_key_hints_and_scales_with_the_window(int width, int height, float x, float y, float w, float h)
    {
        var box = Minimap.BoxIn(new Vector2(width, height));
        Assert.Equal(new UiRect(x, y, w, h), box);
        // Box height / 230 recovers the scale. At scale 1 the bottom edge is 680, within the limit
        // of 720 - 30 - 9 = 681.
        Assert.True(box.Y + box.Height <= height - 30 * (box.Height / 230f) - 9, "the map covers the key-hint line");
    }

    [Theory]
    [InlineData("city-day")]
    [InlineData("port")]
    public void The_whole_level_fits_the_box_north_up_with_east_to_the_left_as_seen_from_above(string level)
    {
        var layout = GameContent.BuiltIn().Level(level);
        var box = Minimap.Box;
        foreach (var corner in new[] { layout.BoundsMin, layout.BoundsMax, new Vector2(layout.BoundsMin.X, layout.BoundsMax.Y), new Vector2(layout.BoundsMax.X, layout.BoundsMin.Y) })
        {
            var p = Minimap.ToMap(layout, box, corner);
            Assert.InRange(p.X, box.X, box.X + box.Width);
            Assert.InRange(p.Y, box.Y, box.Y + box.Height);
        }
        var centre = (layout.BoundsMin + layout.BoundsMax) / 2;
        var at = Minimap.ToMap(layout, box, centre);
        // Map y grows downwards, so a step north must lower it; a step east must lower x.
        Assert.True(Minimap.ToMap(layout, box, centre + new Vector2(10, 0)).X < at.X, "east is not to the left");
        Assert.True(Minimap.ToMap(layout, box, centre + new Vector2(0, 10)).Y < at.Y, "north is not up");
    }

    [Fact]
    public void The_race_hud_carries_a_minimap_of_the_level_being_raced()
    {
        using var host = GameFixture.StartRace();
        var map = host.Objects.FindFirst<Minimap>();
        Assert.NotNull(map);
        Assert.NotNull(map!.Hud);
        Assert.Same(map.Hud!.gamePlayPanel, map.GameplayPanel);
    }
}
