/*
 * Tests the binary loadout message and the effect of upgrade levels on driving.
 * CarLoadoutCodec.Write takes either a live customizer or a plain loadout, and TryRead fills a
 * loadout the caller supplies or returns false with a reason. The driving test runs the same short
 * course with different levels and compares the results, so no absolute speed is fixed.
 */
using Sideways.Engine.Rendering;
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Components.Customization;
using Sideways.Vehicles.Simulation;
using Sideways.Game.Garage.Components;
using Sideways.Game.Online.Components;

namespace Sideways.Game.Tests.Customize;

public class StreamAndUpgradeTests
{
    [Fact]
    public void The_owner_sends_its_loadout_in_one_message_and_a_copy_reads_it_into_its_own()
    {
        using var f = new CustomizeFixture();
        var owner = CustomizeFixture.Customizer(f.Spawn());
        // The changes use the non-saving calls, so the message has to take these choices from the
        // managers, not from the stored loadout.
        owner.SpoilerManager!.Choose(1);
        owner.SirenManager!.Choose(0);
        owner.DecalManager!.SetDecal(2, owner.DecalManager.decals[1]);
        owner.PaintManager!.Paint(new Color4(1, 0.5f, 0, 1.5f));
        owner.NeonManager!.SetNeon(owner.NeonManager.neons[3]);
        owner.WheelManager!.ChangeWheels(2);
        owner.UpgradeManager!.SetLevel(UpgradeKind.Handling, 4);
        owner.CustomizationManager!.SetFrontCamber(-1.5f);

        var message = CarLoadoutCodec.Write(owner);
        Assert.Equal(CarLoadoutCodec.Size, message.Length);
        var l = new ZORV_CustomizationLoadout();
        Assert.True(CarLoadoutCodec.TryRead(message, l, out _));
        // Side 2 was given decals[1], so only decalIndexLeft is 1. Untouched parts arrive as -1
        // and untouched levels as 0.
        Assert.Equal((1, 0, -1, -1, 1, -1, 3, 2, 0, 4, 0), (l.spoiler, l.siren, l.decalIndexFront, l.decalIndexBack, l.decalIndexLeft, l.decalIndexRight, l.neonIndex, l.wheel, l.engineLevel, l.handlingLevel, l.brakeLevel));
        Assert.Equal(new Color4(1, 0.5f, 0, 1.5f), l.paint);
        var rec = owner.loadout!.customizationData;
        Assert.Equal((rec.headlightColor.R, rec.wheelSmokeColor.B, -1.5f, 0f, rec.suspensionDistanceFront),
            (l.customizationData.headlightColor.R, l.customizationData.wheelSmokeColor.B, l.customizationData.cambersFront, l.customizationData.cambersRear, l.customizationData.suspensionDistanceFront));
        // A loadout written as it stands says the same.
        Assert.Equal(message, CarLoadoutCodec.Write(l));
    }

    /// <summary>
    /// Overwrites in place and returns the same array, so the length stays right and only the
    /// chosen value is wrong.
    /// </summary>
    private static byte[] Changed(byte[] b, int at, byte[] with)
    {
        with.CopyTo(b, at);
        return b;
    }

    /// <summary>
    /// Byte 0 is the format and two-byte indices start at byte 1. The floats start at 23, which
    /// fits 1 + 11 × 2, and value 4 lies 4 × 4 = 16 bytes further on.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Broken => new()
    {
        { "bytes, not", b => b[..3] },
        { "format", b => Changed(b, 0, [9]) },
        { "value 0 is NaN", b => Changed(b, 23, BitConverter.GetBytes(float.NaN)) },
        { "value 4 is 9", b => Changed(b, 23 + 16, BitConverter.GetBytes(9f)) },
        { "below -1", b => Changed(b, 1, BitConverter.GetBytes((short)-5)) },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_loadout_message_changes_nothing_and_says_why(string why, Func<byte[], byte[]> breakIt)
    {
        var sent = new ZORV_CustomizationLoadout { spoiler = 2, paint = new Color4(0, 1, 0, 1) };
        var message = breakIt(CarLoadoutCodec.Write(sent));
        // Starts with a spoiler different from the one sent, so a reader that filled in fields
        // before finding the fault would be caught by the last check.
        var kept = new ZORV_CustomizationLoadout { spoiler = 1 };
        Assert.False(CarLoadoutCodec.TryRead(message, kept, out string? reason));
        Assert.Contains(why, reason);
        Assert.Equal(1, kept.spoiler);
    }

    [Fact]
    public void Missing_managers_send_their_substitutes()
    {
        using var f = new CustomizeFixture();
        var car = f.Spawn();
        var c = CustomizeFixture.Customizer(car);
        foreach (var m in car.SceneObject.GetComponentsInChildren<CustomizationManagerBase>(includeInactive: true)) f.Host.Objects.Destroy(m);
        var l = new ZORV_CustomizationLoadout();
        Assert.True(CarLoadoutCodec.TryRead(CarLoadoutCodec.Write(c), l, out _));
        // With no manager to ask, levels are sent as -1 too, unlike the 0 of a stock car. The
        // reader accepts -1 as the lowest index or level.
        Assert.Equal((-1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1), (l.spoiler, l.siren, l.decalIndexFront, l.decalIndexBack, l.decalIndexLeft, l.decalIndexRight, l.neonIndex, l.wheel, l.engineLevel, l.handlingLevel, l.brakeLevel));
        Assert.Equal(new Color4(1, 1, 1, 0), l.paint);
        Assert.Equal(-1f, l.customizationData.cambersFront);
    }

    /// <summary>
    /// Uses a new fixture per run, so runs share no state. It returns the speed after four seconds
    /// at full throttle and the speed lost during the next 0.6 seconds of braking.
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
        // A brake upgrade must not change acceleration. It also means both cars start braking from
        // the same speed, which makes the next comparison fair.
        Assert.Equal(stock.Speed, brake.Speed, 1);
        // The margin is relative: if the stock car sheds 10, the upgraded one has to shed more
        // than 12.
        Assert.True(brake.Stop > stock.Stop * 1.2f, $"speed shed in 0.6 s: stock {stock.Stop:F1}, brake 5 {brake.Stop:F1}");
    }
}
