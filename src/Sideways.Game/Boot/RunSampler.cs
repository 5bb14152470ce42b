using System.Diagnostics;
using System.Globalization;
using Sideways.Engine.Core;
using Sideways.Engine.Logging;

namespace Sideways.Game.Boot;

/// <summary>
/// Logs one "sample" line every so many seconds of game time: memory, live objects and the wall time of the frames
/// since the last line. Long runs (the soak benchmark) read these lines to see whether anything grows.
/// </summary>
public sealed class RunSampler : Component
{
    public const string Prefix = "sample ";

    private readonly Stopwatch _wall = new();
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

    protected override void OnFrame()
    {
        double now = _wall.Elapsed.TotalMilliseconds;
        if (_wall.IsRunning)
        {
            _longestFrameMs = Math.Max(_longestFrameMs, now - _lastFrameMs);
            _framesSince++;
        }
        else _wall.Start();
        _lastFrameMs = _wall.Elapsed.TotalMilliseconds;
        if (Host.Time.Time < _nextAt) return;

        _nextAt += EverySeconds;
        double wallMs = _lastFrameMs;
        using var process = Process.GetCurrentProcess();
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"{Prefix}t={Host.Time.Time:F0} frames={Host.Time.FrameCount} msPerFrame={(_framesSince == 0 ? 0 : wallMs / _framesSince):F3} " +
            $"longestFrameMs={_longestFrameMs:F1} liveMB={GC.GetTotalMemory(forceFullCollection: true) / 1048576.0:F1} rssMB={process.WorkingSet64 / 1048576.0:F1} " +
            $"objects={Host.Objects.Count} gen2={GC.CollectionCount(2)} scene={Host.Scenes.ActiveScene.Name}"));
        _framesSince = 0;
        _longestFrameMs = 0;
        _wall.Restart();
        _lastFrameMs = 0;
    }
}
