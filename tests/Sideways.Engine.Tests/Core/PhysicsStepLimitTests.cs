using Sideways.Engine.Hosting;

namespace Sideways.Engine.Tests.Core;

public class PhysicsStepLimitTests
{
    // Frame time, the host's limit, steps of the first frame, steps of the second.
    [Theory]
    [InlineData(0.16f, 8, 8, 8)] // exactly the limit: nothing dropped
    [InlineData(0.5f, 8, 8, 8)] // 25 steps due, 8 taken
    [InlineData(1.0f, 8, 8, 8)]
    [InlineData(0.5f, 3, 3, 3)]
    [InlineData(0.03f, 8, 1, 2)] // under the limit the remainder carries over
    public void A_long_frame_takes_at_most_the_limit_of_physics_steps_and_drops_the_rest(float frameTime, int limit, int first, int second)
    {
        using var host = new HeadlessHost(frameTime) { MaxPhysicsStepsPerFrame = limit };

        host.RunFrames(1);
        Assert.Equal(first, host.Time.StepsThisFrame);
        host.RunFrames(1);
        Assert.Equal(second, host.Time.StepsThisFrame);
        Assert.Equal(first + second, host.Time.PhysicsStepCount);
    }
}
