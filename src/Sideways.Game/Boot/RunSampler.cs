using System.Diagnostics;
using System.Globalization;
using Sideways.Engine.Core;
using Sideways.Engine.Logging;

namespace Sideways.Game.Boot;

/// <summary>
/// Logs one "sample" line every so many seconds of game time: memory, live objects and the time the frames since the
/// last line took, in wall time and in this process's processor time (which other processes on a busy machine
/// disturb less). Long runs (the soak benchmark) read these lines to see whether anything grows.
/// </summary>
public sealed class RunSampler : Component, IFrameCallback
{
    public const string Prefix = "sample ";

    private readonly Stopwatch _wall = new();
    private TimeSpan _cpuAtStart;
    private double _nextAt;
    private long _framesSince;
    private double _longestFrameMs;
    private double _lastFrameMs;

    public double EverySeconds { get; init; } = 60;

    protected override void OnCreated()
    {
        SceneObject.KeepAcrossLoads();
        _nextAt = EverySeconds;
    }

    public void OnFrame()
    {
        if (!_wall.IsRunning)
        {
            Restart();
            return;
        }
        double now = _wall.Elapsed.TotalMilliseconds;
        _longestFrameMs = Math.Max(_longestFrameMs, now - _lastFrameMs);
        _lastFrameMs = now;
        _framesSince++;
        if (Host.Time.Time < _nextAt) return;

        _nextAt += EverySeconds;
        double cpuMs = (CpuTime() - _cpuAtStart).TotalMilliseconds;
        long frames = Math.Max(1, _framesSince);
        // Measured after the frame times, so the forced collection counts in neither them nor the next interval.
        double liveMB = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
        using var process = Process.GetCurrentProcess();
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"{Prefix}t={Host.Time.Time:F0} frames={Host.Time.FrameCount} msPerFrame={now / frames:F3} cpuMsPerFrame={cpuMs / frames:F3} " +
            $"longestFrameMs={_longestFrameMs:F1} liveMB={liveMB:F1} rssMB={process.WorkingSet64 / 1048576.0:F1} " +
            $"objects={Host.Objects.Count} gen2={GC.CollectionCount(2)} scene={Host.Scenes.ActiveScene.Name}"));
        Restart();
    }

    private void Restart()
    {
        _framesSince = 0;
        _longestFrameMs = 0;
        _lastFrameMs = 0;
        _cpuAtStart = CpuTime();
        _wall.Restart();
    }

    private static TimeSpan CpuTime()
    {
        using var process = Process.GetCurrentProcess();
        return process.TotalProcessorTime;
    }
}
