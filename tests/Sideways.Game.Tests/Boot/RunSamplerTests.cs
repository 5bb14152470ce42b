/*
 * Runs a RunSampler in a host and checks the lines it logs: how many, when, and in what format.
 * LogCapture is created first so that it collects everything the sampler writes.
 */
using Sideways.Engine.Core;
using Sideways.Engine.Logging;
using Sideways.Game.Boot;

namespace Sideways.Game.Tests.Boot;

public class RunSamplerTests
{
    [Fact]
    public void A_sample_line_with_every_figure_the_soak_reads_comes_each_interval_of_game_time()
    {
        using var log = new LogCapture();
        using var host = GameFixture.NewHost();
        new SceneObject(host, "Run Sampler").AddComponent(new RunSampler { EverySeconds = 2 });
        // Slightly more than 6 s, so that the sample due at 6 is not lost to rounding of frame
        // times.
        host.RunSeconds(6.05);

        var samples = log.Messages.Where(m => m.StartsWith(RunSampler.Prefix, StringComparison.Ordinal)).ToList();
        // Samples fall at 2, 4 and 6 s; none is taken at 0.
        Assert.Equal(3, samples.Count);
        // The fields and their order are what the soak benchmark parses.
        foreach (string line in samples)
            Assert.Matches(@"^sample t=\d+ frames=\d+ msPerFrame=[\d.]+ cpuMsPerFrame=[\d.]+ longestFrameMs=[\d.]+ liveMB=[\d.]+ rssMB=[\d.]+ objects=\d+ ", line);
        // The space after the number keeps a time such as t=20 from matching.
        Assert.StartsWith("sample t=2 ", samples[0]);
        Assert.StartsWith("sample t=6 ", samples[2]);
    }
}
