using System.Diagnostics;
using System.Runtime.InteropServices;
using Sideways.Engine.Graphics;
using Sideways.Engine.Hosting;
using Sideways.Engine.Logging;
using Sideways.Engine.Rendering;
using Sideways.Engine.Window;
using Sideways.Vehicles.Saving;
using Sideways.Game.Common.Components;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Boot;

/// <summary>Runs the game from parsed options to exit: window or headless loop, the timed stop, the report.</summary>
public static class GameRunner
{
    /// <summary>Exit code of a run that played but could not write what was asked of it (the report, the screenshot).</summary>
    public const int OutputFailed = 1;
    /// <summary>Exit code of a run whose progress could not be saved (the store could not write its file).</summary>
    public const int ProgressNotSaved = 3;
    /// <summary>Exit code of an online player whose race never ended (the time limit came first, or no room was had).</summary>
    public const int OnlineUnfinished = 4;

    private static PosixSignalRegistration? _terminate;

    public static int Run(GameOptions options)
    {
        bool headless = options.Headless;
        if (!headless && !RaylibWindow.DisplayAvailable(out string reason))
        {
            if (options.ScreenshotPath is not null)
            {
                Console.Error.WriteLine($"sideways: --screenshot needs a display, and there is none ({reason}).");
                return OutputFailed;
            }
            Console.Error.WriteLine($"sideways: no display ({reason}); running headless instead.");
            headless = true;
        }
        return headless ? RunHeadless(options) : RunWindowed(options);
    }

    private static int RunHeadless(GameOptions options)
    {
        using var host = new HeadlessHost(systems: new HostSystems
        {
            Renderer = new NullRenderBackend(options.Width, options.Height),
            Interface = Engine.Interface.NullInterfaceInput.Instance,
        });
        Start(host, options, "headless");
        var clock = Stopwatch.StartNew();
        var frameTimes = new FrameTimeRecorder();
        if (options.Seconds is { } seconds)
        {
            // Game time, not wall time: a headless run goes as fast as the machine allows; online, the network sets the pace.
            while (host.Time.Time < seconds - 1e-9 && !host.Application.QuitRequested)
            {
                long before = Stopwatch.GetTimestamp();
                host.Frame(host.FrameTime);
                frameTimes.Add(host.Time.Time, Stopwatch.GetElapsedTime(before).TotalMilliseconds);
                if (options.Online is not null || options.Screen is { OnNetwork: true }) KeepToWallClock(host, clock);
            }
        }
        else if (options.Frames is { } frames) host.RunFrames(frames);
        else
        {
            // Interactive headless: keep to real time until the player interrupts.
            while (!host.Application.QuitRequested)
            {
                host.Frame(host.FrameTime);
                KeepToWallClock(host, clock);
            }
        }
        return Exit(host, options, clock.Elapsed, frameTimes);
    }

    private static void KeepToWallClock(Host host, Stopwatch clock)
    {
        double ahead = host.Time.UnscaledTime - clock.Elapsed.TotalSeconds;
        if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
    }

    private static int RunWindowed(GameOptions options)
    {
        // Read beside the window's opening and the rest of the start; the menu waits for the cars only. The log file is
        // open first, so a refused content file is in it too.
        Log.OpenFile(Path.Combine(Engine.Storage.DataPaths.Resolve(GameBootstrap.Identity.DataFolderName, options.DataDir), GameBootstrap.LogFileName));
        var content = GameBootstrap.StartReadingContent(options, DefaultDataFolder);
        using var host = new WindowHost(new WindowOptions
        {
            Title = GameBootstrap.Identity.Title,
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.FullScreen,
            // The window picks its anti-aliasing from the quality level when it opens.
            Quality = EngineSettings.ReadQuality(Engine.Storage.DataPaths.Resolve(GameBootstrap.Identity.DataFolderName, options.DataDir)) ?? 1,
            // The showroom's dark and the title where the menu puts it, so the window is drawn while the game loads.
            StartFrame = new StartFrame(new Engine.Rendering.Color4(0.07f, 0.08f, 0.11f), "SIDEWAYS", Sideways.Game.Screens.Palette.Gold),
        });
        Start(host, options, "window", content);
        var clock = Stopwatch.StartNew();
        Func<bool>? stop = null;
        if (options.Frames is { } frames) stop = () => host.Time.FrameCount + 1 >= frames;
        else if (options.Seconds is { } seconds) stop = () => host.Time.Time >= seconds;
        // Clocks of file times run a little behind the wall clock.
        var before = DateTime.UtcNow - TimeSpan.FromSeconds(1);
        host.Run(stop, options.ScreenshotPath);
        int code = Exit(host, options, clock.Elapsed);
        if (options.ScreenshotPath is { } png && !(File.Exists(png) && File.GetLastWriteTimeUtc(png) >= before))
        {
            Log.Error($"The screenshot {png} was not written.");
            return code == 0 ? OutputFailed : code;
        }
        return code;
    }

    // Where the host's resources look for data/ overrides unless told otherwise.
    private static string DefaultDataFolder => Path.Combine(AppContext.BaseDirectory, "data");

    private static void Start(Host host, GameOptions options, string mode, Task<Content.GameContent>? content = null)
    {
        // Ctrl+C and a polite kill end the game the normal way, so a free ride still banks its coins.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; host.Application.Quit(); };
        _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => { context.Cancel = true; host.Application.Quit(); });
        GameBootstrap.ConfigureWithSavedStore(host, options, content);
        Log.Info($"Sideways starting ({mode}, scene {options.Level ?? 0})");
        if (options.View is { } view) Screens.LevelView.Keep(host, view.Eye, view.Target);
        if (options.Screen is { } screen) Screens.ScreenCatalog.Open(host, screen, options.ScreenChoice, options.Level);
        // An online player starts in the menu, where the lobby is; its --level is the level its room races on.
        else host.Scenes.LoadScene(options.Online is null ? options.Level ?? 0 : 0);
    }

    /// <summary>
    /// The one way out of a run, whatever ended it (QUIT, the window's close button, SIGTERM or Ctrl+C, the end of
    /// --seconds or --frames): banks an offline race, saves, keeps a backup, writes the report and returns the exit
    /// code, <see cref="ProgressNotSaved"/> when the store could not write what this run changed.
    /// </summary>
    public static int Exit(Host host, GameOptions options, TimeSpan wallTime, FrameTimeRecorder? frameTimes = null)
    {
        var race = RaceFigures.Capture(host);
        // A timed run (or a close) ends a race the way a player would: Quit, which banks the coins so far, online too.
        if (KX_GameplayManager.Instance is { raceStarted: true } manager)
        {
            manager.Quit();
            host.Frame(1f / 60f);
        }
        // The last chance to write changes a failing store kept in memory.
        host.Store.Save();
        host.Store.Backup();
        string? saveProblem = host.Store.SaveProblem;
        var report = BuildReport(host, wallTime);
        race?.AddTo(report);
        frameTimes?.AddTo(report);
        var online = host.Objects.FindFirst<OnlinePlayer>();
        if (online is not null) report["online"] = online.Result ?? new Dictionary<string, object?> { ["room"] = online.RoomName, ["finished"] = false };
        report["progressSaved"] = saveProblem is null;
        if (saveProblem is not null) report["saveProblem"] = saveProblem;
        bool reportWritten = options.ReportPath is not { } path || report.Write(path);
        Log.Info("Sideways stopped");
        if (saveProblem is not null)
        {
            Log.Error($"Progress of this run was not saved: {saveProblem}.");
            return ProgressNotSaved;
        }
        // An online player that never saw its race's end says so to whoever started it.
        if (online is { Result: null }) return OnlineUnfinished;
        return reportWritten ? 0 : OutputFailed;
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
            ["msPerPhysicsStep"] = host.Time.PhysicsStepCount == 0 ? 0 : Math.Round(host.PhysicsMilliseconds / host.Time.PhysicsStepCount, 4),
            ["currency"] = KeyValueHelper.GetInt(host.Store, "Currency", Sideways.Game.Common.Components.KX_Settings.Instance?.startCurrency ?? 0),
        };
        return report;
    }
}
