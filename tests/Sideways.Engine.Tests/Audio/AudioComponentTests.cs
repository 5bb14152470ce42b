/*
 * Checks audio sources, listeners and filters attached to scene objects by listening to what a
 * headless host really mixes. Each test makes its host first, builds objects and components, runs
 * frames, and measures the newest part of the recording held by the host's buffer output. Frames
 * last 0.02 s except in the last test, so RunFrames(10) adds 0.2 s of sound. The measured windows
 * are kept shorter than the run before them, so sound from before a change stays out of the
 * result.
 */
using System.Numerics;
using Sideways.Engine.Audio;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using static Sideways.Engine.Tests.Audio.Signal;

namespace Sideways.Engine.Tests.Audio;

public class AudioComponentTests
{
    private static (HeadlessHost Host, BufferAudioOutput Output) NewHost()
    {
        var host = new HeadlessHost(0.02f);
        return (host, (BufferAudioOutput)host.Audio.Output);
    }

    /// <summary>
    /// Returns the newest samples as interleaved stereo, left before right, so [^2] is the last
    /// left sample and [^1] the last right one. The cast to int comes before the doubling, which
    /// keeps the count even and the slice starting on a left sample. A recording shorter than asked
    /// for is returned whole.
    /// </summary>
    private static float[] Latest(BufferAudioOutput output, double seconds)
    {
        var all = output.CopyRecorded();
        int n = Math.Min(all.Length, (int)(seconds * Rate) * 2);
        return all[^n..];
    }

    [Fact]
    public void A_source_starts_when_enabled_with_a_clip_and_stops_when_disabled()
    {
        var (host, output) = NewHost();
        using var _ = host;
        var obj = new SceneObject("Horn");
        // Hidden first, so that the clip can be set before the source is enabled; showing the
        // object is then what starts it.
        obj.SetShown(false);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = Tone(440, 5);
        Assert.False(source.IsPlaying);

        obj.SetShown(true);
        Assert.True(source.IsPlaying);
        host.RunFrames(10);
        Assert.True(Amplitude(Latest(output, 0.1), 0, 440) > 0.4);

        source.Enabled = false;
        Assert.False(source.IsPlaying);
        host.RunFrames(10);
        // Ten frames give 0.2 s and only the last 0.1 s is measured, so the silence can be exactly
        // 0.
        Assert.Equal(0, Rms(Latest(output, 0.1), 0));
    }

    [Fact]
    public void Without_start_on_enable_a_source_waits_for_Play()
    {
        var (host, _) = NewHost();
        using var h = host;
        var obj = new SceneObject("Quiet");
        obj.SetShown(false);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = Tone(440, 1);
        source.PlayWhenEnabled = false;
        obj.SetShown(true);
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.True(source.IsPlaying);
    }

    /// <summary>
    /// The object is placed at -x, so -10 puts it at +10 on X, which is the turned listener's
    /// right.
    /// </summary>
    [Theory]
    [InlineData(-10f, true)]
    [InlineData(10f, false)]
    public void A_positional_source_pans_by_where_its_object_is_from_the_listener(float x, bool inRightEar)
    {
        var (host, output) = NewHost();
        using var _ = host;
        var camera = new SceneObject("Camera");
        camera.AddComponent<AudioListener>();
        // Turned half round: the listener's right is now +X.
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var emitter = new SceneObject("Emitter");
        emitter.Transform.Position = new Vector3(-x, 0, 0);
        var source = emitter.AddComponent<AudioSource>();
        source.SpatialBlend = 1;
        // The object is 10 away, inside the minimum distance, so distance takes nothing off and
        // only the panning shapes the two ears.
        source.MinDistance = 20;
        source.Loop = true;
        source.Clip = Constant(1);
        source.Play();
        host.RunFrames(5);
        var last = Latest(output, 0.02);
        float near = inRightEar ? last[^1] : last[^2], far = inRightEar ? last[^2] : last[^1];
        Assert.Equal(0.5f, near, 3);
        Assert.Equal(0f, far, 3);
    }

    [Fact]
    public void A_source_moving_towards_the_listener_sounds_higher()
    {
        var (host, output) = NewHost();
        using var _ = host;
        new SceneObject("Camera").AddComponent<AudioListener>();
        var car = new SceneObject("Car");
        car.Transform.Position = new Vector3(0, 0, 200);
        var source = car.AddComponent<AudioSource>();
        source.SpatialBlend = 1;
        // The car stays between 200 and about 179 away, well inside this distance, so its loudness
        // does not change on the way.
        source.MinDistance = 500;
        source.Loop = true;
        source.Clip = Tone(440, 10);
        source.Play();
        for (int i = 0; i < 30; i++)
        {
            // Moves 0.686 a frame, which is 34.3 m/s or a tenth of the speed of sound. The
            // expected pitch is 440 / (1 - 0.1), about 489 Hz, in the middle of the range asserted
            // below.
            car.Transform.Position += new Vector3(0, 0, -34.3f * 0.02f);
            host.RunFrames(1);
        }
        Assert.InRange(Dominant(Latest(output, 0.3), 0, 400, 560), 485, 493);
    }

    [Fact]
    public void Listener_volume_and_pause_act_on_the_running_host()
    {
        var (host, output) = NewHost();
        using var _ = host;
        var music = new SceneObject("Music").AddComponent<AudioSource>();
        music.Loop = true;
        music.Clip = Constant(5);
        music.Play();
        var ui = new SceneObject("Ui").AddComponent<AudioSource>();
        ui.IgnoreListenerPause = true;
        ui.IgnoreListenerVolume = true;

        AudioListener.Volume = 0.5f;
        host.RunFrames(3);
        // The constant clip plays at 0.5, and half the listener volume makes that 0.25.
        Assert.Equal(0.25f, Latest(output, 0.01)[^1], 4);

        AudioListener.Pause = true;
        ui.Loop = true;
        ui.Clip = Constant(5, 0.1f);
        ui.Play();
        host.RunFrames(3);
        // Exactly 0.1 shows both exemptions at once: the listener volume would have made it 0.05,
        // and music that was not paused would have added its 0.25.
        Assert.Equal(0.1f, Latest(output, 0.01)[^1], 4);
        Assert.True(AudioListener.Pause);
    }

    [Fact]
    public void Filter_components_act_on_the_source_of_their_object()
    {
        var (host, output) = NewHost();
        using var _ = host;
        var obj = new SceneObject("Radio");
        // This filter is added before the source and the high-pass one while the source plays, so
        // both orders of adding are covered.
        var lowPass = obj.AddComponent<AudioLowPassFilter>();
        lowPass.CutoffFrequency = 500;
        var source = obj.AddComponent<AudioSource>();
        source.Loop = true;
        source.Clip = Tone(6000, 5);
        source.Play();
        host.RunFrames(10);
        Assert.True(Rms(Latest(output, 0.1), 0) < 0.01);

        lowPass.Enabled = false;
        var high = obj.AddComponent<AudioHighPassFilter>();
        high.CutoffFrequency = 1000;
        host.RunFrames(10);
        // The 6000 Hz tone lies far above both cutoffs: the low-pass filter all but removes it,
        // while the high-pass filter lets it through once the other is disabled.
        Assert.True(Rms(Latest(output, 0.1), 0) > 0.3);
    }

    [Fact]
    public void One_shots_on_a_source_report_playing_until_they_end()
    {
        var (host, _) = NewHost();
        using var h = host;
        var source = new SceneObject("Ui").AddComponent<AudioSource>();
        source.PlayOneShot(Tone(800, 0.1));
        Assert.True(source.IsPlaying);
        // The tone lasts 0.1 s: after 4 frames (0.08 s) it still sounds, and after 6 (0.12 s) it
        // has ended.
        host.RunFrames(4);
        Assert.True(source.IsPlaying);
        host.RunFrames(2);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_headless_host_mixes_its_sources_into_a_buffer()
    {
        using var host = new HeadlessHost();
        var source = new SceneObject("Beep").AddComponent<AudioSource>();
        var system = host.Audio;
        Assert.IsType<BufferAudioOutput>(system.Output);
        Assert.Contains(source, system.Sources);
        // No frame runs before the next check, so the source has to leave the system within the
        // Destroy call itself.
        host.Objects.Destroy(source.SceneObject);
        Assert.DoesNotContain(source, system.Sources);
    }
}
