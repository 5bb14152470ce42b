/*
 * Runs the CarSounds component inside a headless host and analyses the audio that the host's
 * output recorded. The first class feeds the component through delegates and checks pitch, gear
 * sound and squeal one by one. The second puts it on a simulated car without delegates and
 * compares the pitch heard with the rpm that the controller reports. Both need an AudioListener in
 * the scene and read the newest samples from the end of the recording.
 */
using System.Numerics;
using Sideways.Engine.Audio;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Engine.Physics;
using Sideways.Game.Content.Audio;
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Simulation;
using static Sideways.Game.Tests.Audio.SignalMeasure;

namespace Sideways.Game.Tests.Audio;

public class CarSoundsComponentTests
{
    [Fact]
    public void A_driven_car_is_heard_at_its_rpm_with_squeal_and_gear_clunks()
    {
        using var host = new HeadlessHost(0.02f);
        var output = (BufferAudioOutput)host.Audio.Output;
        new SceneObject(host, "Camera").AddComponent<AudioListener>();
        float rpm = 1500, slip = 0;
        int gear = 1;
        var car = new SceneObject(host, "Falcon");
        var sounds = car.AddComponent<CarSounds>();
        sounds.profile = EngineSoundProfile.V8;
        // The delegates capture the local variables, so assigning to rpm, slip or gear later
        // changes what the component reads in the next frame.
        sounds.rpm = () => rpm;
        sounds.throttle = () => 0.8f;
        sounds.rearSlip = () => slip;
        sounds.gear = () => gear;
        // The sources are looked up only after a frame has run with the profile and delegates
        // already in place.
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
            // The recording is interleaved stereo and keeps growing, so this takes every second
            // value of its last 9600 frames. That is 0.2 s at 48,000 frames a second, which skips
            // the first 0.1 s after the rpm change.
            var left = Enumerable.Range(0, 9600).Select(i => all[all.Length - 2 * 9600 + 2 * i]).ToArray();
            double dominant = Dominant(left, 10, 1000);
            // A V8 fires four times per crankshaft turn: 1500 rpm is 25 turns a second and so 100
            // Hz, and 6000 rpm gives 400 Hz.
            Assert.InRange(dominant, r / 60 * 4 - 6, r / 60 * 4 + 6);
            Assert.True(dominant > previous);
            previous = dominant;
        }

        // The gear the car starts in must not count as a shift; only the change to 2 sets the
        // sound off.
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

public class CarSoundsOnARealCarTests
{
    [Fact]
    public void The_engine_note_follows_the_simulated_car_rpm()
    {
        using var host = new HeadlessHost(0.02f);
        var output = (BufferAudioOutput)host.Audio.Output;
        var ground = new SceneObject(host, "Ground");
        // The box is 1 high and centred at -0.5, which puts its top at height 0, just below the
        // car.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(2000, 1, 2000) });
        var car = new SceneObject(host, "Falcon");
        car.Transform.Position = new Vector3(0, 0.6f, 0);
        var controller = car.AddComponent(new CarController());
        var sounds = car.AddComponent(new CarSounds { profile = EngineSoundProfile.Inline6 });
        // As a child of the car the listener travels with it, so distance and relative speed do
        // not build up and shift the pitch heard.
        SceneObject.Create("Ears", car.Transform).AddComponent<AudioListener>();
        controller.CanControl = true;
        controller.Inputs = new VehicleInputs(1f, 0f, 0f, 0f);

        // Sample the last 0.1 s every half second while the car accelerates through the gears.
        var samples = new List<(float Rpm, double Expected, double Heard)>();
        for (int i = 0; i < 12; i++)
        {
            host.RunSeconds(0.5);
            var all = output.CopyRecorded();
            var left = Enumerable.Range(0, 4800).Select(k => all[all.Length - 2 * 4800 + 2 * k]).ToArray();
            float rpm = controller.EngineRpm;
            samples.Add((rpm, sounds.Engine!.FiringFrequency(rpm), SignalMeasure.Dominant(left, 10, 1200)));
        }
        string table = string.Join("; ", samples.Select(s => $"{s.Rpm:F0} rpm: {s.Expected:F0}/{s.Heard:F0} Hz"));
        // Shifts move the rpm within a window, so most samples, not all, must sit on the firing frequency.
        int onPitch = samples.Count(s => Math.Abs(s.Heard - s.Expected) <= 0.06 * s.Expected);
        // With 12 samples at least 9 must match, each within 6 percent; at an expected 200 Hz that
        // allows 12 Hz either way.
        Assert.True(onPitch >= samples.Count * 3 / 4, table);
        var low = samples.MinBy(s => s.Rpm);
        var high = samples.MaxBy(s => s.Rpm);
        // Guards against a car that hardly revs, where a constant tone could pass the check above.
        Assert.True(high.Rpm > low.Rpm + 1500 && high.Heard > low.Heard * 1.5, table);
    }
}
