/*
 * Checks that Song wraps a note that runs past its end back to the beginning, by looking for a
 * click at the seam and for sound in the opening.
 */
using Sideways.Game.Content.Audio;

namespace Sideways.Game.Tests.Audio;

public class SongTests
{
    [Fact]
    public void A_note_over_the_loop_point_continues_at_the_start()
    {
        // 120 BPM, one bar: 2 s. A 1 s tone starting at 1.75 s must carry on through the first 0.75 s.
        var song = new Song(120, 1);
        var tone = new float[48000];
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.5f * (float)Math.Sin(2 * Math.PI * 233 * i / 48000.0);
        // Beat 3.5 at 120 BPM is 3.5 × 0.5 s = 1.75 s.
        song.Add(tone, 3.5, 1f, 0f, 0.5f);
        var s = song.Finish(0.5, 0.4f, 0.3f);

        float maxStep = 0;
        // Steps of two stay on one channel of the interleaved output.
        for (int i = 2; i < s.Length; i += 2) maxStep = Math.Max(maxStep, Math.Abs(s[i] - s[i - 2]));
        float seam = Math.Abs(s[0] - s[^2]);
        Assert.True(seam <= maxStep * 1.05f, $"seam {seam} vs largest step {maxStep}");
        // Measures 0.1 s to 0.6 s, well inside the wrapped 0.75 s.
        Assert.True(SignalMeasure.Rms(s.AsSpan(2 * 4800, 2 * 24000)) > 0.1, "the tail did not wrap to the start");
    }
}
