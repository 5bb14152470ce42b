using System.Diagnostics;
using Sideways.Engine.Hosting;
using Sideways.Engine.Logging;

namespace Sideways.Game.Boot;

/// <summary>Runs the game from parsed options to exit: the loop, the timed stop, the report.</summary>
public static class GameRunner
{
    public static int Run(GameOptions options)
    {
        using var host = new HeadlessHost();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; host.Application.Quit(); };
        GameBootstrap.ConfigureWithSavedStore(host, options);
        Log.Info($"Sideways starting (headless, scene {options.Level ?? 0})");
        host.Scenes.LoadScene(options.Level ?? 0);

        var clock = Stopwatch.StartNew();
        if (options.Seconds is { } seconds)
        {
            // Game time, not wall time: a headless run goes as fast as the machine allows.
            while (host.Time.Time < seconds - 1e-9 && !host.Application.QuitRequested) host.Frame(host.FrameTime);
        }
        else if (options.Frames is { } frames)
        {
            host.RunFrames(frames);
        }
        else
        {
            // Interactive headless: keep to real time until the player interrupts.
            while (!host.Application.QuitRequested)
            {
                host.Frame(host.FrameTime);
                double ahead = host.Time.UnscaledTime - clock.Elapsed.TotalSeconds;
                if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
        clock.Stop();

        var report = BuildReport(host, clock.Elapsed);
        if (options.ReportPath is { } path) report.Write(path);
        Log.Info("Sideways stopped");
        return 0;
    }

    public static GameReport BuildReport(Host host, TimeSpan wallTime)
    {
        var report = new GameReport
        {
            ["scene"] = host.Scenes.ActiveScene.Name,
            ["level"] = host.Scenes.ActiveScene.BuildIndex,
            ["seconds"] = Math.Round(host.Time.Time, 3),
            ["frames"] = host.Time.FrameCount,
            ["physicsSteps"] = host.Time.PhysicsStepCount,
            ["msPerFrame"] = host.Time.FrameCount == 0 ? 0 : Math.Round(wallTime.TotalMilliseconds / host.Time.FrameCount, 4),
            ["currency"] = host.Store.GetInt("Currency", Scripts.KX_Settings.Instance?.startCurrency ?? 0),
        };
        return report;
    }
}
