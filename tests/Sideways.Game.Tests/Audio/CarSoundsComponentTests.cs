using Sideways.Engine.Audio;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Game.Content.Audio;
using static Sideways.Game.Tests.Audio.Spectrum;

namespace Sideways.Game.Tests.Audio;

public class CarSoundsComponentTests
{
    [Fact]
    public void A_driven_car_is_heard_at_its_rpm_with_squeal_and_gear_clunks()
    {
        using var host = new HeadlessHost(0.02f);
        var output = (BufferAudioOutput)AudioSystem.Of(host).Output;
        new SceneObject(host, "Camera").AddComponent<AudioListener>();
        float rpm = 1500, slip = 0;
        int gear = 1;
        var car = new SceneObject(host, "Falcon");
        var sounds = car.AddComponent<CarSounds>();
        sounds.profile = EngineSoundProfile.V8;
        sounds.rpm = () => rpm;
        sounds.throttle = () => 0.8f;
        sounds.rearSlip = () => slip;
        sounds.gear = () => gear;
        host.RunFrames(1);

        var holder = car.Transform.Find("All Audio Sources")!;
        Assert.NotNull(holder.Find(CarSounds.EngineSourceName));
        Assert.NotNull(holder.Find(CarSounds.SquealSourceName));
        Assert.Equal(1f, sounds.EngineSource!.SpatialBlend);

        double previous = 0;
        foreach (float r in new[] { 1500f, 3500f, 6000f })
        {
            rpm = r;
            host.RunSeconds(0.3);
            var all = output.CopyRecorded();
            var left = Enumerable.Range(0, 9600).Select(i => all[all.Length - 2 * 9600 + 2 * i]).ToArray();
            double dominant = Dominant(left, 10, 1000);
            Assert.InRange(dominant, r / 60 * 4 - 6, r / 60 * 4 + 6);
            Assert.True(dominant > previous);
            previous = dominant;
        }

        Assert.False(sounds.GearSource!.IsPlaying);
        gear = 2;
        host.RunFrames(1);
        Assert.True(sounds.GearSource.IsPlaying);

        Assert.Equal(0f, sounds.Squeal!.LevelFor(slip));
        slip = 0.4f;
        host.RunFrames(1);
        Assert.Equal(0.4f, sounds.Squeal.Slip);
    }
}
