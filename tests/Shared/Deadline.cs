using System.Diagnostics;

namespace Sideways.Testing;

/// <summary>Waits on the wall clock for what other threads or the network bring about; fails the test at the deadline.</summary>
public static class Deadline
{
    /// <summary>Pumps and polls until <paramref name="condition"/> holds; fails the test, naming <paramref name="what"/>, once <paramref name="timeout"/> has passed.</summary>
    public static void Until(Func<bool> condition, string what, TimeSpan timeout, Action? pump = null)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            pump?.Invoke();
            if (condition()) return;
            if (clock.Elapsed > timeout) Assert.Fail($"Timed out after {timeout.TotalSeconds:F0} s waiting for: {what}");
            Thread.Sleep(1);
        }
    }
}
