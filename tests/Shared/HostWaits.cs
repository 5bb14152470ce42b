using Sideways.Engine.Hosting;

namespace Sideways.Testing;

/// <summary>Waits that step the headless host and fail the test at their deadline, where the wait went wrong.</summary>
public static class HostWaits
{
    /// <summary>Runs frames until <paramref name="condition"/> holds; fails the test, naming <paramref name="what"/>, after <paramref name="seconds"/> of unscaled game time.</summary>
    public static void WaitUntil(this HeadlessHost host, Func<bool> condition, double seconds, string what)
    {
        if (!host.RunUntil(condition, seconds)) Assert.Fail($"Still waiting after {seconds} s for: {what}");
    }
}
