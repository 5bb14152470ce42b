/*
 * Checks the customizer's network stream and the effect of upgrades on driving. For the stream, an
 * owner's values are written, compared in order and type, and given to a copy of another car;
 * missing managers and broken streams follow. For the upgrades, Drive runs the same short course
 * on a new host each time, so that the results differ by the upgrade level alone.
 */
using Sideways.Engine.Rendering;
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Components.Customization;
using Sideways.Vehicles.Simulation;

namespace Sideways.Game.Tests.Customize;

public class StreamAndUpgradeTests
{
    [Fact]
    public void The_owner_writes_25_values_in_order_and_a_copy_reads_them_into_its_loadout()
    {
        using var f = new CustomizeFixture();
        var owner = CustomizeFixture.Customizer(f.Spawn());
        // The non-saving calls are used, so the expected values must come from the managers'
        // present state and not from the loadout.
        owner.SpoilerManager!.Choose(1);
        owner.SirenManager!.Choose(0);
        owner.DecalManager!.SetDecal(2, owner.DecalManager.decals[1]);
        owner.PaintManager!.Paint(new Color4(1, 0.5f, 0, 1.5f));
        owner.NeonManager!.SetNeon(owner.NeonManager.neons[3]);
        owner.WheelManager!.ChangeWheels(2);
        owner.UpgradeManager!.SetLevel(UpgradeKind.Handling, 4);
        owner.CustomizationManager!.SetFrontCamber(-1.5f);

        var written = CustomizeFixture.Stream();
        owner.OnSerializeView(written);
        var values = CustomizeFixture.Values(written);
        Assert.Equal(ZORV_Customizer.StreamValueCount, values.Length);
        var rec = owner.loadout!.customizationData;
        // Spoiler, siren and decals come first, with location 2 (left) holding decal 1. Paint,
        // neon 3, wheel 2 and the engine, handling and brake levels 0, 4, 0 follow, then the
        // chassis values.
        object?[] expected =
        [
            1, 0, -1, -1, 1, -1, 1f, 0.5f, 0f, 1.5f, 3, 2, 0, 4, 0,
            rec.headlightColor.R, rec.headlightColor.G, rec.headlightColor.B, rec.wheelSmokeColor.R, rec.wheelSmokeColor.G, rec.wheelSmokeColor.B,
            -1.5f, 0f, rec.suspensionDistanceFront, rec.suspensionDistanceRear,
        ];
        Assert.Equal(expected, values);
        // Types are checked apart from the values, because a reader stops at a value of the wrong
        // type: a 1 sent as a float would not be taken as an index.
        Assert.Equal(expected.Select(v => v!.GetType()), values.Select(v => v!.GetType()));

        // A different template, so matching values must have come through the stream.
        var copy = CustomizeFixture.Customizer(f.Spawn("Falcon", 10));
        copy.OnSerializeView(CustomizeFixture.Stream(values));
        var l = copy.loadout!;
        Assert.Equal((1, 0, -1, -1, 1, -1, 3, 2, 0, 4, 0), (l.spoiler, l.siren, l.decalIndexFront, l.decalIndexBack, l.decalIndexLeft, l.decalIndexRight, l.neonIndex, l.wheel, l.engineLevel, l.handlingLevel, l.brakeLevel));
        Assert.Equal(new Color4(1, 0.5f, 0, 1.5f), l.paint);
        Assert.Equal(-1.5f, l.customizationData.cambersFront);
        // The first stream with values opens the window in which the copy shows what it receives.
        Assert.True(copy.setupReceiving);
    }

    [Fact]
    public void Missing_managers_send_their_substitutes_and_a_short_or_wrong_stream_keeps_what_came_before()
    {
        using var f = new CustomizeFixture();
        var car = f.Spawn();
        var c = CustomizeFixture.Customizer(car);
        foreach (var m in car.SceneObject.GetComponentsInChildren<CustomizationManagerBase>(includeInactive: true)) f.Host.Objects.Destroy(m);
        var written = CustomizeFixture.Stream();
        c.OnSerializeView(written);
        // Without managers the stream keeps its length and types: -1 as int or float, and for the
        // paint white with alpha 0, as in a fresh loadout.
        object?[] substitutes = [-1, -1, -1, -1, -1, -1, 1f, 1f, 1f, 0f, -1, -1, -1, -1, -1, -1f, -1f, -1f, -1f, -1f, -1f, -1f, -1f, -1f, -1f];
        Assert.Equal(substitutes, CustomizeFixture.Values(written));

        // The siren arrives as a float: the spoiler is taken, everything from the siren on stays.
        var reader = CustomizeFixture.Customizer(f.Spawn("Falcon", 10));
        reader.OnSerializeView(CustomizeFixture.Stream([2, 1f, 3, 3]));
        // The two values after the bad one are valid ints, yet they are not read, so the front
        // decal stays at -1.
        Assert.Equal((2, -1, -1), (reader.loadout!.spoiler, reader.loadout.siren, reader.loadout.decalIndexFront));
        // An empty stream starts nothing.
        var quiet = CustomizeFixture.Customizer(f.Spawn("Bison", 20));
        quiet.OnSerializeView(CustomizeFixture.Stream([]));
        Assert.False(quiet.setupReceiving);
    }

    /// <summary>
    /// Returns the speed after 4 s at full throttle and how much of it is lost in the next 0.6 s of
    /// light braking.
    /// </summary>
    private static (float Speed, float Stop) Drive(Action<UpgradeManager> upgrade)
    {
        using var f = new CustomizeFixture();
        var car = f.Spawn();
        upgrade(CustomizeFixture.Customizer(car).UpgradeManager!);
        car.CanControl = true;
        car.Inputs = new VehicleInputs(1f, 0f, 0f, 0f);
        f.Host.RunSeconds(4);
        float speed = car.Speed;
        // A light pedal, so the brakes and not the tyres limit the stop.
        car.Inputs = new VehicleInputs(0f, 0.25f, 0f, 0f);
        f.Host.RunSeconds(0.6);
        return (speed, speed - car.Speed);
    }

    [Fact]
    public void Engine_and_brake_levels_change_how_the_car_drives()
    {
        var stock = Drive(_ => { });
        var engine = Drive(u => u.SetLevel(UpgradeKind.Engine, 5));
        var brake = Drive(u => u.SetLevel(UpgradeKind.Brake, 5));
        Assert.True(engine.Speed > stock.Speed + 2f, $"stock {stock.Speed:F1} km/h, engine 5 {engine.Speed:F1} km/h after 4 s");
        // Brake upgrades must leave acceleration alone. Equal speeds also make the two braking
        // results comparable, as both stops begin alike.
        Assert.Equal(stock.Speed, brake.Speed, 1);
        // Level 5 must shed over 20 percent more speed than stock in the same time.
        Assert.True(brake.Stop > stock.Stop * 1.2f, $"speed shed in 0.6 s: stock {stock.Stop:F1}, brake 5 {brake.Stop:F1}");
    }
}
