/*
 * Measures generated engine and tyre sound as signals: dominant frequency, harmonic amplitudes and
 * RMS level. The tests set rpm, throttle or slip on a sound object, let it generate samples and
 * compare the measurements with the firing frequency or with an earlier measurement. The sound
 * objects keep state between calls, so most tests throw away a first stretch of samples before
 * they measure. One test goes through AudioMixer to show that a playing clip follows later rpm
 * changes.
 */
using Sideways.Engine.Audio;
using Sideways.Game.Content.Audio;
using static Sideways.Game.Tests.Audio.SignalMeasure;

namespace Sideways.Game.Tests.Audio;

public class CarSoundTests
{
    private static float[] Generate(EngineSound engine, float rpm, float throttle, double seconds = 0.25)
    {
        engine.Rpm = rpm;
        engine.Throttle = throttle;
        // These 4800 samples are discarded, so the measured buffer holds neither the start of the
        // sound nor the change from the rpm and throttle of the previous call.
        var warm = new float[4800];
        engine.Generate(warm, 1, Rate);
        var buffer = new float[(int)(seconds * Rate)];
        engine.Generate(buffer, 1, Rate);
        return buffer;
    }

    public static TheoryData<string> Profiles => new(EngineSoundProfile.Presets.Select(p => p.Name));

    [Theory]
    [MemberData(nameof(Profiles))]
    public void The_engine_note_sits_on_the_firing_frequency_and_rises_with_rpm(string profileName)
    {
        var profile = EngineSoundProfile.Presets.Single(p => p.Name == profileName);
        var engine = new EngineSound(profile);
        double previous = 0;
        foreach (float rpm in new[] { 1000f, 2500f, 4500f, 7000f })
        {
            foreach (float throttle in new[] { 0f, 1f })
            {
                double fire = engine.FiringFrequency(rpm);
                double dominant = Dominant(Generate(engine, rpm, throttle), 10, 1200);
                Assert.InRange(dominant, fire - 5, fire + 5);
                // The rise is required only at zero throttle, the first reading at each rpm. The
                // full-throttle reading has the same rpm and so about the same pitch, and need not
                // be higher.
                Assert.True(dominant > previous || throttle > 0, $"{profileName}: {dominant} Hz at {rpm} rpm");
                previous = dominant;
            }
        }
    }

    [Fact]
    public void Throttle_makes_the_engine_louder_and_brighter()
    {
        var engine = new EngineSound(EngineSoundProfile.Inline4);
        var off = Generate(engine, 4000, 0);
        var on = Generate(engine, 4000, 1);
        double fire = engine.FiringFrequency(4000);
        // Dividing by the amplitude at the firing frequency cancels overall loudness, so a merely
        // louder sound does not count as brighter.
        double Brightness(float[] x) => Amplitude(x, fire * 5) / Amplitude(x, fire);
        Assert.True(Rms(on) > 1.3 * Rms(off));
        Assert.True(Brightness(on) > 1.5 * Brightness(off));
    }

    [Fact]
    public void Each_preset_has_its_own_timbre()
    {
        var shapes = EngineSoundProfile.Presets.Select(p =>
        {
            var engine = new EngineSound(p);
            var x = Generate(engine, 3000, 0.7f);
            double fire = engine.FiringFrequency(3000);
            double a1 = Amplitude(x, fire);
            // Range(2, 4) yields 2, 3, 4 and 5: the amplitudes of those multiples of the firing
            // frequency, relative to the firing frequency itself.
            return (p.Cylinders, H: Enumerable.Range(2, 4).Select(k => Amplitude(x, fire * k) / a1).ToArray());
        }).ToList();
        for (int i = 0; i < shapes.Count; i++)
            for (int j = i + 1; j < shapes.Count; j++)
            {
                double distance = shapes[i].H.Zip(shapes[j].H, (a, b) => Math.Abs(a - b)).Sum();
                // Presets with different cylinder counts pass at once; only pairs with equal
                // counts must differ in their harmonics, by more than 0.1 summed over the four
                // ratios.
                Assert.True(shapes[i].Cylinders != shapes[j].Cylinders || distance > 0.1, $"presets {i} and {j} sound alike");
            }
    }

    [Fact]
    public void Through_the_mixer_the_pitch_follows_live_rpm()
    {
        var mixer = new AudioMixer();
        var engine = new EngineSound(EngineSoundProfile.V8);
        var voice = mixer.CreateVoice();
        voice.Clip = engine.Clip;
        voice.Loop = true;
        voice.Play();
        var buffer = new float[12000 * 2];
        double last = 0;
        foreach (float rpm in new[] { 1200f, 3000f, 6000f })
        {
            engine.Rpm = rpm;
            engine.Throttle = 0.6f;
            // The second call overwrites the first result, so the buffer measured holds 12,000
            // stereo frames rendered wholly after the rpm change.
            mixer.Render(buffer);
            mixer.Render(buffer);
            var left = Enumerable.Range(0, 12000).Select(i => buffer[2 * i]).ToArray();
            double dominant = Dominant(left, 10, 1000);
            Assert.InRange(dominant, engine.FiringFrequency(rpm) - 5, engine.FiringFrequency(rpm) + 5);
            Assert.True(dominant > last);
            last = dominant;
        }
    }

    [Fact]
    public void Bad_rpm_and_throttle_values_give_finite_output()
    {
        var engine = new EngineSound(EngineSoundProfile.V12);
        // All three pairs run on the same engine, so a NaN that got into its state would also
        // spoil the pairs after it.
        foreach (var (rpm, throttle) in new[] { (float.NaN, 0.5f), (-500f, 2f), (1e9f, float.PositiveInfinity) })
            Assert.All(Generate(engine, rpm, throttle, 0.05), s => Assert.True(float.IsFinite(s) && Math.Abs(s) <= 1f));
    }

    [Fact]
    public void The_squeal_rises_with_rear_slip()
    {
        double previous = -1;
        foreach (float slip in new[] { 0f, 0.1f, 0.2f, 0.3f, 0.45f })
        {
            // A new sound for each slip keeps the level of one step from leaking into the next.
            var squeal = new TyreSquealSound { Slip = slip };
            var warm = new float[9600];
            squeal.Generate(warm, 1, Rate);
            var x = new float[9600];
            squeal.Generate(x, 1, Rate);
            double level = Rms(x);
            if (slip == 0) Assert.Equal(0, level, 6);
            else Assert.True(level > previous * 1.2, $"slip {slip}: {level} after {previous}");
            previous = level;
        }
    }

    [Fact]
    public void The_squeal_fades_when_the_slide_ends()
    {
        var squeal = new TyreSquealSound { Slip = 0.5f };
        var x = new float[9600];
        squeal.Generate(x, 1, Rate);
        double sliding = Rms(x);
        squeal.Slip = 0;
        // Each pass overwrites x, so only the third is measured, after 19,200 samples in which the
        // squeal can fade.
        for (int i = 0; i < 3; i++) squeal.Generate(x, 1, Rate);
        Assert.True(Rms(x) < sliding * 0.05);
    }
}
