/*
 * Sets up a configured game host with a floor so that customization tests can spawn real cars
 * without loading a level. Spawn loads a template, places the car and runs a few frames, so the
 * host must exist first and owns what is created. The stream helpers reach non-public members by
 * reflection to fake both ends of a network view. Disposing the fixture disposes the host.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Engine.Physics;
using Sideways.Game.Content.Cars;
using Sideways.Net;
using Sideways.Vehicles.Components;
using Sideways.Game.Garage.Components;

namespace Sideways.Game.Tests.Customize;

/// <summary>The game's host on a flat floor; cars come from the real templates.</summary>
internal sealed class CustomizeFixture : IDisposable
{
    public CustomizeFixture()
    {
        Host = GameFixture.NewHost();
        var ground = new SceneObject(Host, "Ground");
        // The box is 1 high and centred at -0.5, which puts its upper face at exactly y = 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(2000, 1, 2000) });
    }

    public HeadlessHost Host { get; }

    /// <summary>A car from its template, settled past its customizer's start-up.</summary>
    public CarController Spawn(string name = "Sparrow", float x = 0)
    {
        var template = Host.Resources.LoadTemplate(CarCatalog.TemplateFolder + name)!;
        var car = template.Instantiate(Host, new Vector3(x, 0.8f, 0), Quaternion.Identity).GetComponent<CarController>()!;
        // The customizer does its start-up work in these frames; a caller using it earlier would
        // see it half initialised.
        Host.RunFrames(3);
        return car;
    }

    public static ZORV_Customizer Customizer(CarController car) => car.GetComponent<ZORV_Customizer>()!;

    /// <summary>A stream being written, or one received with the given values.</summary>
    public static ViewStream Stream(object?[]? received = null)
    {
        var flags = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        return received is null
            ? (ViewStream)Activator.CreateInstance(typeof(ViewStream), flags, null, [new List<object?>()], null)!
            : (ViewStream)Activator.CreateInstance(typeof(ViewStream), flags, null, [received, null], null)!;
    }

    /// <summary>
    /// Copies the written values into a new array, which can be passed to Stream to play the
    /// receiving side.
    /// </summary>
    public static object?[] Values(ViewStream written) =>
        [.. (IEnumerable<object?>)typeof(ViewStream).GetProperty("Values", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(written)!];

    public void Dispose() => Host.Dispose();
}
