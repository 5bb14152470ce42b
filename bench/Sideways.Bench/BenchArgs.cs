using System.Globalization;

namespace Sideways.Bench;

/// <summary>Small helpers the window benchmarks share: options after the benchmark names, and the machine's load.</summary>
internal static class Bench
{
    /// <summary>The whole number after <paramref name="name"/>, or <paramref name="fallback"/> when absent or not a positive number.</summary>
    public static int IntOption(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        if (at < 0) return fallback;
        if (at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0) return v;
        Console.WriteLine($"  {name} expects a positive whole number; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }

    /// <summary>The text after <paramref name="name"/>, or null when absent.</summary>
    public static string? StringOption(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    /// <summary>The 1, 5 and 15 minute load averages: the machine is shared, so every figure says how busy it was.</summary>
    public static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) + $" on {Environment.ProcessorCount} cores" : "?";
}
