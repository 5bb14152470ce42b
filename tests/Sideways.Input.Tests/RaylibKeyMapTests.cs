/*
 * Tests how raylib key codes and mouse readings become named controls. Both readers take a
 * callback that says whether a code is down and fill the dictionary passed in, including zeros for
 * controls that are not pressed.
 */
using System.Numerics;
using Sideways.Input.KeyTables;

namespace Sideways.Input.Tests;

public class RaylibKeyMapTests
{
    /// <summary>
    /// Code 341 appears twice because one physical key must set both its own control and the
    /// side-neutral one.
    /// </summary>
    [Theory]
    [InlineData(87, "w")] // KEY_W
    [InlineData(265, "upArrow")]
    [InlineData(263, "leftArrow")]
    [InlineData(32, "space")]
    [InlineData(344, "shift")] // right shift counts as shift
    [InlineData(341, "ctrl")]
    [InlineData(341, "leftCtrl")]
    public void A_raylib_key_reaches_its_control(int code, string control)
    {
        var controls = new Dictionary<string, Vector2>();
        RaylibKeyMap.ReadKeyboard(k => k == code, controls);
        Assert.Equal(1, controls[control].X);
        // Indexing throws on a missing key, so this also proves that released keys are written as
        // 0.
        Assert.Equal(0, controls["q"].X);
    }

    [Fact]
    public void Mouse_delta_turns_y_up_and_scroll_counts_in_notches_of_120()
    {
        var controls = new Dictionary<string, Vector2>();
        RaylibKeyMap.ReadMouse(new Vector2(3, 4), new Vector2(0, 1), b => b == 0, controls);
        Assert.Equal(new Vector2(3, -4), controls["delta"]);
        Assert.Equal(new Vector2(0, 120), controls["scroll"]);
        Assert.Equal(1, controls["leftButton"].X);
        Assert.Equal(0, controls["rightButton"].X);
    }
}
