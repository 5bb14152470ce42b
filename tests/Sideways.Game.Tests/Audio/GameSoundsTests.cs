/*
 * Checks the game's built-in sounds by measuring their samples rather than comparing them with
 * stored data. Clips are fetched by name through GameSounds.Get, then tested for level, format,
 * length and silence. The two soundtracks get extra checks, including a count of energy rises that
 * tells the driving loop from the menu loop.
 */
using Sideways.Game.Content.Audio;

namespace Sideways.Game.Tests.Audio;

public class GameSoundsTests
{
    /// <summary>
    /// Built from the game's own name list, so a sound added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> Names => new(GameSounds.Names);

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_clip_is_audible_and_inside_full_scale(string name)
    {
        var clip = GameSounds.Get(name)!;
        Assert.Equal(name, clip.Name);
        Assert.Equal(48000, clip.SampleRate);
        Assert.False(clip.IsProcedural);
        float peak = 0;
        foreach (float s in clip.ToFloats())
        {
            Assert.True(float.IsFinite(s));
            peak = Math.Max(peak, Math.Abs(s));
        }
        // The lower bound rejects a nearly silent clip, the upper one samples that would clip at
        // output.
        Assert.InRange(peak, 0.3f, 1f);
        // A second request must return the same instance, not a newly made clip.
        Assert.Same(clip, GameSounds.Get(name));
    }

    [Theory]
    [InlineData(GameSounds.MenuSoundtrack)]
    [InlineData(GameSounds.DrivingSoundtrack)]
    public void Music_loops_last_half_a_minute_without_silent_stretches(string name)
    {
        var clip = GameSounds.Get(name)!;
        Assert.Equal(2, clip.Channels);
        Assert.True(clip.Length >= 30f, $"{clip.Length} s");
        // Stereo samples are interleaved, so one second at 48000 Hz is 96000 floats and the last
        // 9600 floats are 0.1 s.
        ReadOnlySpan<float> s = clip.ToFloats();
        // Tails and echoes run over the loop point, so the end is never a cut to silence.
        Assert.True(SignalMeasure.Rms(s[^9600..]) > 0.02);
        // No silent stretch anywhere in the loop.
        for (int sec = 0; sec < (int)clip.Length; sec++)
            Assert.True(SignalMeasure.Rms(s.Slice(sec * 96000, 96000)) > 0.02, $"second {sec} is nearly silent");
    }

    [Fact]
    public void The_driving_loop_is_busier_than_the_menu_loop()
    {
        static double Onsets(string name)
        {
            // Count strong rises of the short-term energy per second: drums and notes.
            ReadOnlySpan<float> s = GameSounds.Get(name)!.ToFloats();
            // 480 frames are 10 ms, or 960 interleaved floats per step.
            int window = 480, count = 0;
            double previous = 0;
            for (int at = 0; at + window * 2 <= s.Length; at += window * 2)
            {
                double e = SignalMeasure.Rms(s.Slice(at, window * 2));
                // Both conditions are needed: 0.04 to 0.07 counts as an onset, while 0.01 to 0.04
                // is a steeper rise but stays too quiet.
                if (e > previous * 1.6 && e > 0.05) count++;
                previous = e;
            }
            // Dividing by the length in seconds makes loops of different length comparable.
            return count / (s.Length / 2 / 48000.0);
        }
        Assert.True(Onsets(GameSounds.DrivingSoundtrack) > Onsets(GameSounds.MenuSoundtrack));
    }

    [Fact]
    public void Crash_clips_are_distinct_and_unknown_names_give_nothing()
    {
        var crashes = GameSounds.CrashClips();
        Assert.True(crashes.Length >= 2);
        // Length stands in for distinctness, so two crash clips of equal length would fail even if
        // they sounded different.
        Assert.Equal(crashes.Length, crashes.Select(c => c.Length).Distinct().Count());
        Assert.Null(GameSounds.Get("No Such Sound"));
    }
}
