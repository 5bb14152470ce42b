namespace Sideways.Bench;

/// <summary>One benchmark; each prints its own figures as ratios against a baseline measured in the same run.</summary>
public interface IBenchmark
{
    /// <summary>Short name used on the command line, e.g. "store".</summary>
    string Name { get; }
    string Description { get; }
    /// <summary>Runs the benchmark and returns 0 when it meets its targets, 1 when it misses them.</summary>
    int Run(string[] args);
}
