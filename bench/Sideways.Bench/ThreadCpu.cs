using System.Globalization;

namespace Sideways.Bench;

/// <summary>CPU time of this process's threads as the operating system counts it (Linux: /proc/self/task/*/stat).</summary>
public static class ThreadCpu
{
    // Linux reports utime and stime in clock ticks of 1/100 s (USER_HZ) on every mainstream build.
    private const double TicksPerSecond = 100;

    public static Dictionary<int, (string Name, long Ticks)> Read()
    {
        var result = new Dictionary<int, (string, long)>();
        if (!Directory.Exists("/proc/self/task")) return result;
        foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The name sits in parentheses and may hold spaces; the fields after it are plain.
                int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
                string name = stat[(open + 1)..close];
                var fields = stat[(close + 2)..].Split(' ');
                long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                result[int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture)] = (name, ticks);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
            {
                // The thread ended between the listing and the read.
            }
        }
        return result;
    }

    /// <summary>Seconds of CPU between two readings: of threads whose name does not start with <paramref name="prefix"/>, and of those that do.</summary>
    public static (double Others, double Matching) Split(Dictionary<int, (string Name, long Ticks)> before, Dictionary<int, (string Name, long Ticks)> after, string prefix)
    {
        long others = 0, matching = 0;
        foreach (var (tid, (name, ticks)) in after)
        {
            long delta = ticks - (before.TryGetValue(tid, out var b) ? b.Ticks : 0);
            if (name.StartsWith(prefix, StringComparison.Ordinal)) matching += delta; else others += delta;
        }
        return (others / TicksPerSecond, matching / TicksPerSecond);
    }
}
