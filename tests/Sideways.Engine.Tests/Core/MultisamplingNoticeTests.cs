using Sideways.Engine.Hosting;

namespace Sideways.Engine.Tests.Core;

public class MultisamplingNoticeTests
{
    [Theory]
    [InlineData(null, 2, false)] // headless: no window to restart
    [InlineData(false, 0, false)]
    [InlineData(false, 1, false)]
    [InlineData(false, 2, true)] // High wants it, the window opened without
    [InlineData(true, 2, false)]
    [InlineData(true, 1, true)] // the window has it, Medium does not want it
    public void The_options_hear_when_the_chosen_quality_needs_a_restart_for_its_multisampling(bool? windowHasIt, int quality, bool needsRestart)
    {
        var app = new ApplicationServices { Multisampling = windowHasIt, QualityLevel = quality };
        Assert.Equal(needsRestart, app.MultisamplingNeedsRestart);
    }
}
