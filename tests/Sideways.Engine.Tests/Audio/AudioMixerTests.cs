/*
 * Tests the mixer directly, without a host or scene. Each test builds its own mixer, starts voices
 * on synthetic clips, pulls an exact number of frames with Render, and measures the result with
 * the Signal helpers. Time advances only while rendering, so settings made between two Render
 * calls take effect at a known point, and successive calls continue the same playback. Most
 * expected levels come from the default clip amplitude of 0.5, which is an RMS of about 0.354 for
 * a sine. The last test drives the mixer through a buffer output instead.
 */
using System.Numerics;
using Sideways.Engine.Audio;
using static Sideways.Engine.Tests.Audio.Signal;

namespace Sideways.Engine.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// Loops by default, so a clip shorter than the render does not run out and disturb a level
    /// measurement. The voice is playing on return, but no sample exists until the test renders, so
    /// properties set afterwards still apply from the first frame.
    /// </summary>
    private static AudioVoice Start(AudioMixer mixer, AudioClip clip, bool loop = true)
    {
        var voice = mixer.CreateVoice();
        voice.Clip = clip;
        voice.Loop = loop;
        voice.Play();
        return voice;
    }

    [Theory]
    // voice, group, master, listener, ignore listener volume, expected gain
    [InlineData(1f, 1f, 1f, 1f, false, 1.0)]
    [InlineData(0.5f, 1f, 1f, 1f, false, 0.5)]
    [InlineData(1f, 0.5f, 0.5f, 1f, false, 0.25)]
    [InlineData(0.8f, 1f, 1f, 0.5f, false, 0.4)]
    [InlineData(0.8f, 1f, 1f, 0.5f, true, 0.8)]
    [InlineData(1f, 1f, 1f, 0f, false, 0.0)]
    public void Volumes_multiply_through_groups_and_listener(float voiceVol, float groupVol, float masterVol, float listenerVol,
        bool ignoreListener, double expected)
    {
        var mixer = new AudioMixer();
        var sfx = mixer.CreateGroup("Sfx");
        sfx.Volume = groupVol;
        mixer.Master.Volume = masterVol;
        mixer.Listener.Volume = listenerVol;
        var voice = Start(mixer, Tone(440, 1));
        voice.Volume = voiceVol;
        voice.Group = sfx;
        voice.IgnoreListenerVolume = ignoreListener;

        var out1 = Render(mixer, 0.2);
        // RMS of a sine with amplitude 0.5. Dividing by it leaves the bare gain: the row with
        // group and master at 0.5 gives 0.5 * 0.5 = 0.25.
        double reference = 0.5 / Math.Sqrt(2);
        Assert.Equal(expected, Rms(out1, 0) / reference, 3);
        Assert.Equal(expected, Rms(out1, 1) / reference, 3);
    }

    [Fact]
    public void Nested_group_and_mute_follow_the_chain()
    {
        var mixer = new AudioMixer();
        var music = mixer.CreateGroup("Music");
        var menu = mixer.CreateGroup("Menu", music);
        music.Volume = 0.5f;
        menu.Volume = 0.5f;
        // Asking again with the same name and parent has to return the existing group, not a
        // second one with its own volume.
        Assert.Same(menu, mixer.CreateGroup("Menu", music));
        Assert.Equal(0.25f, menu.EffectiveVolume, 5);
        // Only the parent is muted; the child's effective volume must drop to 0 because it is
        // computed through the chain.
        music.Muted = true;
        Assert.Equal(0f, menu.EffectiveVolume);
        var voice = Start(mixer, Tone(440, 1));
        voice.Group = menu;
        Assert.Equal(0, Rms(Render(mixer, 0.1), 0));
    }

    [Fact]
    public void Listener_pause_holds_following_voices_and_spares_the_others()
    {
        var mixer = new AudioMixer();
        var game = Start(mixer, Tone(440, 0.1), loop: false);
        var ui = Start(mixer, Tone(880, 0.1), loop: false);
        ui.IgnoreListenerPause = true;

        mixer.Listener.Paused = true;
        // Twice the length of either clip: the voice that ignores the pause plays out and ends,
        // while the other must not have advanced at all.
        var paused = Render(mixer, 0.2);
        Assert.True(Amplitude(paused, 0, 880, 0, 4800) > 0.4);
        Assert.True(Amplitude(paused, 0, 440, 0, 4800) < 0.01);
        Assert.False(ui.IsPlaying);
        Assert.True(game.IsPlaying);
        Assert.Equal(0f, game.Time);

        mixer.Listener.Paused = false;
        var resumed = Render(mixer, 0.2);
        // The held voice plays from its beginning after the pause, so its whole 0.1 s fills the
        // first 4800 frames.
        Assert.True(Amplitude(resumed, 0, 440, 0, 4800) > 0.4);
        Assert.False(game.IsPlaying);
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(1.5)]
    [InlineData(2.0)]
    public void Pitch_scales_the_frequency_of_sampled_and_procedural_clips(double pitch)
    {
        foreach (var clip in new[] { Tone(440, 2), ProceduralTone(440) })
        {
            var mixer = new AudioMixer();
            var voice = Start(mixer, clip);
            voice.Pitch = (float)pitch;
            var output = Render(mixer, 0.25);
            // Doubling the pitch moves 440 Hz to 880 Hz, and halving it to 220 Hz, both inside the
            // searched range. The margin of 5 Hz allows for the limited resolution of a 0.25 s
            // window.
            Assert.InRange(Dominant(output, 0, 150, 1000), 440 * pitch - 5, 440 * pitch + 5);
            // Cubic interpolation keeps the level: no dip between the original samples.
            Assert.InRange(Amplitude(output, 0, 440 * pitch), 0.47, 0.52);
        }
    }

    /// <summary>
    /// The phase lives outside the callback, so a tone continues without a jump from one requested
    /// buffer to the next. It advances once per buffer element, which gives the asked frequency for
    /// a single channel.
    /// </summary>
    private static AudioClip ProceduralTone(double hz)
    {
        double phase = 0;
        return AudioClip.Procedural("proc", (buffer, channels, rate) =>
        {
            for (int i = 0; i < buffer.Length; i++)
            {
                buffer[i] = 0.5f * (float)Math.Sin(phase);
                phase += 2 * Math.PI * hz / rate;
            }
        });
    }

    [Theory]
    // distance straight ahead, expected gain with min 2 and max 50
    [InlineData(1f, 1.0)]
    [InlineData(2f, 1.0)]
    [InlineData(4f, 0.5)]
    [InlineData(10f, 0.2)]
    [InlineData(50f, 0.04)]
    [InlineData(200f, 0.04)]
    public void Positional_voices_fall_off_between_min_and_max_distance(float distance, double expected)
    {
        var mixer = new AudioMixer();
        var voice = Start(mixer, Constant(1));
        voice.SpatialBlend = 1;
        voice.MinDistance = 2;
        voice.MaxDistance = 50;
        voice.Position = new Vector3(0, 0, distance);
        var output = Render(mixer, 0.05);
        // Gain is the minimum distance divided by the distance, with the distance held between 2
        // and 50: at 10 it is 2 / 10 = 0.2, and at 200 it stays 2 / 50 = 0.04. A source straight
        // ahead reaches both ears equally.
        Assert.Equal(0.5 * expected, output[^2], 4);
        Assert.Equal(0.5 * expected, output[^1], 4);
    }

    [Fact]
    public void Spatial_blend_zero_ignores_distance_and_direction()
    {
        var mixer = new AudioMixer();
        var voice = Start(mixer, Constant(1));
        voice.SpatialBlend = 0;
        voice.MinDistance = 1;
        // Far off to one side, with a small minimum distance: if any spatial processing leaked
        // through, the sound would be faint and one-sided.
        voice.Position = new Vector3(-300, 0, 0);
        var output = Render(mixer, 0.05);
        Assert.Equal(0.5f, output[^2], 5);
        Assert.Equal(0.5f, output[^1], 5);
    }

    [Theory]
    // listener right axis, source position, expect the sound on the right
    [InlineData(-1f, 0f, 0f, -10f, 0f, 0f, true)]   // unrotated: right is -X
    [InlineData(-1f, 0f, 0f, 10f, 0f, 0f, false)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 10f, true)]     // listener turned so its right is +Z
    [InlineData(0f, 0f, 1f, 0f, 0f, -10f, false)]
    public void Panning_follows_the_listener_right_axis(float rx, float ry, float rz, float sx, float sy, float sz, bool right)
    {
        var mixer = new AudioMixer();
        mixer.Listener.Right = new Vector3(rx, ry, rz);
        var voice = Start(mixer, Constant(1));
        voice.SpatialBlend = 1;
        // Keeps the source at distance 10 free of fall-off, so the levels show panning alone: a
        // source fully to one side gives that ear 0.5 and the other 0.
        voice.MinDistance = 20;
        voice.Position = new Vector3(sx, sy, sz);
        var output = Render(mixer, 0.05);
        float near = right ? output[^1] : output[^2], far = right ? output[^2] : output[^1];
        Assert.Equal(0.5f, near, 4);
        Assert.Equal(0f, far, 4);
    }

    [Theory]
    // source velocity along +Z with the source ahead at +Z, Doppler level, expected pitch factor
    [InlineData(-34.3f, 1f, 343.0 / (343 - 34.3))]   // approaching
    [InlineData(34.3f, 1f, 343.0 / (343 + 34.3))]    // receding
    [InlineData(-34.3f, 0f, 1.0)]
    public void Doppler_shifts_with_relative_velocity(float velocity, float level, double factor)
    {
        var mixer = new AudioMixer();
        var voice = Start(mixer, Tone(440, 2));
        voice.SpatialBlend = 1;
        voice.MinDistance = 100;
        voice.Position = new Vector3(0, 0, 50);
        // The position is never moved; the shift has to come from the velocity. Approaching at
        // 34.3 gives 440 * 343 / 308.7, about 489 Hz, and receding gives 400 Hz.
        voice.Velocity = new Vector3(0, 0, velocity);
        voice.DopplerLevel = level;
        var output = Render(mixer, 0.5);
        Assert.InRange(Dominant(output, 0, 300, 600), 440 * factor - 2, 440 * factor + 2);
    }

    [Fact]
    public void Listener_moving_towards_the_source_raises_the_pitch()
    {
        var mixer = new AudioMixer();
        var voice = Start(mixer, Tone(440, 2));
        voice.SpatialBlend = 1;
        voice.MinDistance = 100;
        voice.Position = new Vector3(0, 0, 50);
        // A moving listener follows a different formula from a moving source: 440 * (343 + 34.3) /
        // 343 = 484 Hz. The accepted range excludes the 489 Hz that the source formula would give.
        mixer.Listener.Velocity = new Vector3(0, 0, 34.3f);
        Assert.InRange(Dominant(Render(mixer, 0.5), 0, 300, 600), 482, 486);
    }

    [Fact]
    public void A_looping_clip_wraps_and_a_plain_one_ends()
    {
        var mixer = new AudioMixer();
        var looped = Start(mixer, Tone(1000, 0.1));
        var output = Render(mixer, 0.35);
        Assert.True(looped.IsPlaying);
        // Frames 14400 to 16800 are 0.30 to 0.35 s, the fourth pass through the clip. A full RMS
        // there shows that wrapping leaves no gap.
        Assert.InRange(Rms(output, 0, 14400, 16800), 0.34, 0.37);

        // Looping is turned off half-way through a pass, so about 2400 frames remain; from frame
        // 4800 of the next render there must be silence.
        looped.Loop = false;
        output = Render(mixer, 0.2);
        Assert.False(looped.IsPlaying);
        Assert.Equal(0, Rms(output, 0, 4800));
        Assert.Equal(0, mixer.PlayingVoiceCount);
    }

    [Fact]
    public void One_shots_end_after_their_length_and_are_dropped()
    {
        var mixer = new AudioMixer();
        mixer.PlayOneShot(Tone(500, 0.1), 0.5f);
        var source = Start(mixer, Tone(300, 1));
        source.PlayOneShot(Tone(700, 0.1));
        // The mixer's own one-shot counts as a voice, but the one played on the source does not
        // add to the source's count.
        Assert.Equal(2, mixer.PlayingVoiceCount);

        // Stops just short of the 0.1 s length. The 500 Hz clip is scaled by 0.5 to an amplitude
        // of 0.25, hence its lower limit.
        var first = Render(mixer, 0.09);
        Assert.True(Amplitude(first, 0, 500) > 0.2);
        Assert.True(Amplitude(first, 0, 700) > 0.4);
        Assert.Equal(2, mixer.PlayingVoiceCount);

        // Brings the total to 0.11 s, past the end of both one-shots, so only the looping source
        // is left.
        Render(mixer, 0.02);
        Assert.Equal(1, mixer.PlayingVoiceCount);
        Assert.True(source.IsPlaying);
        var later = Render(mixer, 0.1);
        Assert.True(Amplitude(later, 0, 700) < 0.01);
        Assert.True(Amplitude(later, 0, 300) > 0.4);
    }

    [Fact]
    public void Stop_fades_the_clip_and_its_one_shots_out_within_a_few_milliseconds()
    {
        var mixer = new AudioMixer();
        var source = Start(mixer, Constant(1, 0.3f));
        // The one-shot adds 0.2 to the clip's 0.3, so the level before stopping is 0.5 and the
        // fade has to carry both.
        source.PlayOneShot(Constant(1, 0.2f));
        var before = Render(mixer, 0.05);
        source.Stop();
        // The voice reports stopped at once, although its fade is still to be rendered.
        Assert.False(source.IsPlaying);
        var after = Render(mixer, 0.05);
        // No click: the level ramps down from where it was, then silence.
        Assert.InRange(after[0], before[^2] * 0.95f, before[^2]);
        // Index 2 * 128 is the left sample of frame 128. By then the level must be under 60
        // percent, and from Playback.FadeFrames on it must be exactly 0.
        Assert.True(after[2 * 128] < before[^2] * 0.6f);
        Assert.Equal(0, Rms(after, 0, Playback.FadeFrames));
        Assert.Equal(0, mixer.PlayingVoiceCount);

        // Playing again right away starts clean from the top.
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_voice_stopped_while_paused_stays_silent()
    {
        var mixer = new AudioMixer();
        var source = Start(mixer, Constant(1));
        // Gets the voice sounding first; the stop during the pause would otherwise have nothing to
        // fade, and a fade left over until the resume would go unnoticed.
        Render(mixer, 0.01);
        mixer.Listener.Paused = true;
        source.Stop();
        mixer.Listener.Paused = false;
        Assert.Equal(0, Rms(Render(mixer, 0.02), 0));
    }

    [Fact]
    public void A_procedural_clip_with_a_length_ends_there()
    {
        var mixer = new AudioMixer();
        long generated = 0;
        var clip = AudioClip.Procedural("burst", (b, _, _) => { b.Fill(0.25f); generated += b.Length; }, length: 0.1f);
        var voice = Start(mixer, clip, loop: false);
        var output = Render(mixer, 0.2);
        Assert.False(voice.IsPlaying);
        // The clip's 0.1 s ends at frame 4800, so the samples at frames 4700 and 4900 lie on
        // either side of the end.
        Assert.Equal(0.25f, output[2 * 4700], 5);
        Assert.Equal(0f, output[2 * 4900], 5);
        // The generator may run ahead by up to two blocks, but must not be called for the rest of
        // the 9600 rendered frames.
        Assert.InRange(generated, 4800, 4800 + 2 * AudioMixer.BlockFrames);
    }

    [Theory]
    // filter, cutoff, tone frequency, the tone should pass
    [InlineData(FilterKind.LowPass, 1000f, 200.0, true)]
    [InlineData(FilterKind.LowPass, 1000f, 8000.0, false)]
    [InlineData(FilterKind.HighPass, 1000f, 200.0, false)]
    [InlineData(FilterKind.HighPass, 1000f, 8000.0, true)]
    [InlineData(FilterKind.HighPass, 5000f, 1000.0, false)]
    public void Filters_pass_and_cut_the_right_frequencies(FilterKind kind, float cutoff, double hz, bool passes)
    {
        var mixer = new AudioMixer();
        var voice = Start(mixer, Tone(hz, 1));
        voice.AddFilter(new BiquadFilter(kind, cutoff, 0.707f));
        var output = Render(mixer, 0.3);
        // The first 0.1 s is skipped so that the filter's settling is not measured. The tightest
        // row is 1000 Hz against a 5000 Hz high-pass: a second-order slope leaves about (1/5)
        // squared, or 0.04, under the limit of 0.05.
        double gain = Rms(output, 0, 4800) / (0.5 / Math.Sqrt(2));
        if (passes) Assert.InRange(gain, 0.9, 1.1);
        else Assert.True(gain < 0.05, $"gain {gain}");
    }

    [Fact]
    public void A_disabled_filter_passes_everything()
    {
        var mixer = new AudioMixer();
        var voice = Start(mixer, Tone(8000, 1));
        var lowPass = new BiquadFilter(FilterKind.LowPass, 500);
        voice.AddFilter(lowPass);
        lowPass.Enabled = false;
        Assert.InRange(Rms(Render(mixer, 0.1), 0), 0.35, 0.36);
    }

    [Fact]
    public void The_limiter_keeps_a_loud_mix_inside_full_scale()
    {
        var mixer = new AudioMixer();
        // Twelve full-scale tones at different frequencies, whose plain sum would go far beyond 1.
        for (int i = 0; i < 12; i++) Start(mixer, Tone(100 + 37 * i, 1, 1f));
        var output = Render(mixer, 0.5);
        Assert.All(output, s => Assert.InRange(s, -mixer.LimiterThreshold - 1e-4f, mixer.LimiterThreshold + 1e-4f));
        // Rules out passing the range check by being silent or turned down too far.
        Assert.True(Rms(output, 0) > 0.3);
    }

    [Fact]
    public void Rendering_is_deterministic_and_allocates_nothing()
    {
        // Builds the same scene afresh and returns its first and last buffers, with the bytes
        // allocated by the renders in between. The scene mixes groups, pitch, filters, spatial
        // sound and one-shots, so that each of these paths is covered.
        float[] RunOnce(out long allocated)
        {
            var mixer = new AudioMixer();
            var music = mixer.CreateGroup("Music");
            var a = Start(mixer, Tone(220, 0.3));
            a.Group = music;
            a.Pitch = 1.3f;
            a.AddFilter(new BiquadFilter(FilterKind.LowPass, 2000));
            var b = Start(mixer, ProceduralTone(330));
            b.SpatialBlend = 1;
            b.Position = new Vector3(3, 0, 5);
            b.Velocity = new Vector3(0, 0, -20);
            b.AddFilter(new BiquadFilter(FilterKind.HighPass, 100, 2));
            // Lasts 2400 frames, so it ends in the third buffer, inside the counted stretch;
            // dropping a finished one-shot is therefore measured too.
            b.PlayOneShot(Tone(900, 0.05));
            var buffer = new float[1000 * 2];
            var all = new List<float>();
            mixer.Render(buffer);
            all.AddRange(buffer);
            // Counting starts after the first render and stops before the list grows again, so
            // neither first-use costs nor the test's own collections are included.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++)
            {
                b.Position += new Vector3(0, 0, -0.4f);
                mixer.Render(buffer);
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            all.AddRange(buffer);
            return all.ToArray();
        }

        // Allocations are counted on warm runs: the first one also pays for compiling the mixer, and a busy machine can
        // promote a method to its optimised code in the middle of one run; an allocation of the mixer's shows in every run.
        var first = RunOnce(out _);
        var second = RunOnce(out long allocated);
        // Up to three further runs; one run without allocations is enough to pass.
        for (int attempt = 0; attempt < 3 && allocated != 0; attempt++) RunOnce(out allocated);
        Assert.Equal(0, allocated);
        Assert.Equal(first, second);
    }

    [Fact]
    public void Bad_values_are_clamped_not_propagated()
    {
        var mixer = new AudioMixer();
        var voice = Start(mixer, Tone(440, 1));
        // Not-a-number and negative values become 0, and a blend of 7 becomes 1. The render
        // afterwards checks that nothing non-finite reached the output.
        voice.Volume = float.NaN;
        voice.Pitch = -3;
        voice.SpatialBlend = 7;
        Assert.Equal(0f, voice.Volume);
        Assert.Equal(0f, voice.Pitch);
        Assert.Equal(1f, voice.SpatialBlend);
        Assert.All(Render(mixer, 0.05), s => Assert.True(float.IsFinite(s)));
    }

    [Fact]
    public void Buffer_output_renders_frame_time_and_keeps_the_latest_frames()
    {
        var mixer = new AudioMixer();
        Start(mixer, Constant(10));
        using var output = new BufferAudioOutput(mixer, keepSeconds: 0.01);
        // Each update renders 48000 / 60 = 800 frames, 2400 in total. Keeping 0.01 s leaves the
        // latest 480, which are 960 interleaved floats.
        for (int i = 0; i < 3; i++) output.Update(1 / 60.0);
        Assert.Equal(2400, output.TotalFrames);
        Assert.Equal(480, output.KeptFrames);
        var kept = output.CopyRecorded();
        Assert.Equal(960, kept.Length);
        Assert.All(kept, s => Assert.Equal(0.5f, s, 5));
        Assert.False(output.IsDeviceActive);
    }
}
