/*
 * Runs the player's car into a building with the throttle held and collects what the input layer
 * sends to its rumble sink, once with rumble enabled and once with it disabled.
 */
using System.Numerics;
using Sideways.Game.Race.Components;
using Sideways.Game.Race.Levels;
using Sideways.Game.Race.Screens;

namespace Sideways.Game.Tests.Race;

public class CarRumbleTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Driving_into_a_building_rumbles_the_pads_unless_rumble_is_off(bool enabled)
    {
        using var host = GameFixture.StartRace();
        var rumbles = new List<(float Low, float High, int Ms)>();
        host.Input.RumbleSink = (low, high, ms) => rumbles.Add((low, high, ms));
        host.Input.RumbleEnabled = enabled;
        var car = KX_GameplayManager.Instance!.currentPlayerCar!;
        var layout = ((CityLevelScene)host.Scenes.ActiveScene).Layout;
        var building = layout.Boxes.Where(b => b.Piece == LevelPiece.Building && b.Center.Z > layout.GridZ[0] && b.Center.X > layout.GridX[0] && b.Center.X < layout.GridX[1])
            .OrderBy(b => b.Center.Z).First();
        // An identity rotation faces +Z, so the car starts 12 units short of the building's near
        // face (centre minus half its depth) and reaches it without steering.
        car.Transport(new Vector3(building.Center.X, 0.8f, building.Center.Z - building.Size.Z / 2 - 12f), Quaternion.Identity);
        host.Input.Scripted.Press("<Keyboard>/w");
        host.RunSeconds(4);
        if (enabled) Assert.Contains(rumbles, r => r.Ms >= 200 && r.High >= 0.3f);
        else Assert.Empty(rumbles);
    }
}
