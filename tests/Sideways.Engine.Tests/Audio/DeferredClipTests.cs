/*
 * Checks clips whose samples are made only when needed, and how the mixer treats a voice whose
 * clip is not made yet. The tests drive an AudioMixer directly, without a host: they create a
 * voice, render a stretch of sound and measure it. The maker functions either count their runs or
 * block on a gate, which shows when and how often a clip is made.
 */
using Sideways.Engine.Audio;
using static Sideways.Engine.Tests.Audio.Signal;

namespace Sideways.Engine.Tests.Audio;

public class DeferredClipTests
{
    /// <summary>
    /// Gives a clip of one constant value, one second long by default, and a function that reads
    /// how often its maker has run. The count is interlocked because the maker may run on another
    /// thread.
    /// </summary>
    private static (AudioClip Clip, Func<int> Made) Counted(float value = 0.5f, int frames = Rate)
    {
        int made = 0;
        var clip = AudioClip.Deferred("deferred", () =>
        {
            Interlocked.Increment(ref made);
            return AudioClip.ToPcm(Enumerable.Repeat(value, frames).ToArray());
        });
        return (clip, () => Volatile.Read(ref made));
    }

    private static AudioVoice Play(AudioMixer mixer, AudioClip clip, bool loop)
    {
        var voice = mixer.CreateVoice();
        voice.Clip = clip;
        voice.Loop = loop;
        voice.Play();
        return voice;
    }

    [Fact]
    public void Samples_are_kept_as_16_bit_and_clamped()
    {
        var clip = AudioClip.FromSamples("s", [0f, 0.5f, -1f, 2f, float.NaN, -3f]);
        // Samples scale by 32768, so 0.5 becomes 16384. Values out of range stop at -32768 or
        // 32767, and NaN becomes 0.
        Assert.Equal([0, 16384, -32768, 32767, 0, -32768], clip.Pcm.ToArray().Select(s => (int)s));
        Assert.Equal(0.5f, clip.Sample(1), 3);
    }

    [Fact]
    public void A_deferred_clip_is_made_once_when_first_needed()
    {
        var (clip, made) = Counted();
        Assert.False(clip.IsReady);
        Assert.Equal(0, made());
        // Reading Frames makes the clip. Eight reads may race here, and all must see the full
        // length from a single run of the maker.
        Parallel.For(0, 8, _ => Assert.Equal(Rate, clip.Frames));
        Assert.True(clip.IsReady);
        Assert.Equal(1, made());
        Assert.Equal(1f, clip.Length);
    }

    [Fact]
    public void A_maker_that_fails_gives_a_silent_clip()
    {
        // The cast picks the overload that returns raw samples, since a lambda that only throws
        // would fit the one returning a clip as well.
        var clip = AudioClip.Deferred("broken", (Func<short[]>)(() => throw new InvalidOperationException("no")), channels: 2);
        Assert.Equal(0, clip.Frames);
        // Three samples cannot be split evenly over two channels, so the result counts as a
        // failure, as does the mono clip below where two channels were declared.
        var odd = AudioClip.Deferred("odd", () => new short[3], channels: 2);
        Assert.Equal(0, odd.Frames);
        var mono = AudioClip.Deferred("mono", () => Tone(440, 0.1), channels: 2);
        Assert.Equal(0, mono.Frames);
        var mixer = new AudioMixer();
        Play(mixer, clip, loop: false);
        Assert.Equal(0, Rms(Render(mixer, 0.05), 0));
    }

    [Theory]
    // mode, loop, made while rendering, still playing after the render
    [InlineData(UnmadeClips.MakeNow, false, true, true)]
    [InlineData(UnmadeClips.Skip, false, false, false)]
    [InlineData(UnmadeClips.Skip, true, false, true)]
    public void The_mixer_makes_skips_or_waits_for_an_unmade_clip(UnmadeClips mode, bool loop, bool made, bool playing)
    {
        var (clip, count) = Counted();
        var mixer = new AudioMixer { UnmadeClips = mode };
        var voice = Play(mixer, clip, loop);
        var output = Render(mixer, 0.1);
        Assert.Equal(made ? 1 : 0, count());
        Assert.Equal(made, Rms(output, 0) > 0.1);
        // The clip lasts 1 s and 0.1 s is rendered, so a made clip is still playing. A skipped one
        // ends its voice at once unless it loops, in which case the voice plays on in silence.
        Assert.Equal(playing, voice.IsPlaying);
    }

    [Fact]
    public void In_the_background_a_voice_waits_silently_at_its_start_until_the_clip_is_made()
    {
        var gate = new ManualResetEventSlim();
        var clip = AudioClip.Deferred("slow", () => { gate.Wait(); return AudioClip.ToPcm(Enumerable.Repeat(0.5f, Rate).ToArray()); });
        var mixer = new AudioMixer { UnmadeClips = UnmadeClips.MakeInBackground };
        var voice = Play(mixer, clip, loop: false);
        // The maker is still blocked on the gate, so this render can return only if the clip is
        // being made on another thread.
        Assert.Equal(0, Rms(Render(mixer, 0.05), 0));
        Assert.True(voice.IsPlaying);
        gate.Set();
        // The pool can be slow to get to it on a loaded machine; only a clip never made is a fault.
        Assert.True(SpinWait.SpinUntil(() => clip.IsReady, TimeSpan.FromSeconds(60)), "the clip is made in the background");
        // The whole clip is still to come: a second of it plays from the start.
        var after = Render(mixer, 1.2);
        // The 600 frames on either side of the clip's end are left out, so the exact frame where
        // it stops does not matter.
        Assert.True(Rms(after, 0, 0, Rate - 600) > 0.3);
        Assert.Equal(0, Rms(after, 0, Rate + 600), 3);
    }
}
