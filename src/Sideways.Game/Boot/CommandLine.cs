using System.CommandLine;
using System.CommandLine.Parsing;

namespace Sideways.Game.Boot;

/// <summary>Parses the game's flags; usage errors are reported with exit code 2.</summary>
public static class CommandLine
{
    public const int UsageError = 2;

    public static (GameOptions? Options, int ExitCode) Parse(string[] args, TextWriter output, TextWriter error)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Keep the saved store (prefs.db) and the log in this folder" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window" };
        var seconds = new Option<double?>("--seconds") { Description = "Stop after this many seconds of game time" };
        var report = new Option<string?>("--report") { Description = "Write a JSON summary to this file at exit" };
        var level = new Option<int?>("--level") { Description = "Start in this scene (0 menu, 1-3 levels)" };
        var demo = new Option<bool>("--demo-driver") { Description = "Let the demo driver drive the player's car" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last rendered frame as PNG to this file" };
        var frames = new Option<int?>("--frames") { Description = "Render this many frames, then stop" };
        var width = new Option<int>("--width") { Description = "Window width", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = "Window height", DefaultValueFactory = _ => 720 };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Full screen window" };
        var publisherHost = new Option<string?>("--publisher-host") { Description = "Base link of the publisher's remote-control host (https, or http on loopback)" };

        var root = new RootCommand("Sideways, a car-drifting game") { dataDir, headless, seconds, report, level, demo, screenshot, frames, width, height, fullscreen };
        root.Options.Add(publisherHost);
        var result = root.Parse(args);

        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine($"sideways: {e.Message}");
            error.WriteLine("Try --help for the list of flags.");
            return (null, UsageError);
        }
        if (args.Any(a => a is "--help" or "-h" or "-?" or "--version"))
        {
            result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return (null, 0);
        }

        var options = new GameOptions
        {
            DataDir = result.GetValue(dataDir),
            Headless = result.GetValue(headless),
            Seconds = result.GetValue(seconds),
            ReportPath = result.GetValue(report),
            Level = result.GetValue(level),
            DemoDriver = result.GetValue(demo),
            ScreenshotPath = result.GetValue(screenshot),
            Frames = result.GetValue(frames),
            Width = result.GetValue(width),
            Height = result.GetValue(height),
            FullScreen = result.GetValue(fullscreen),
            PublisherHost = result.GetValue(publisherHost),
        };

        string? problem = options switch
        {
            { Seconds: <= 0 or double.NaN or double.PositiveInfinity } => "--seconds must be a positive number",
            { Level: < 0 or > 3 } => "--level must be 0 (menu) or a level from 1 to 3",
            { Frames: <= 0 } => "--frames must be a positive number",
            { Width: < 320 or > 7680 } or { Height: < 240 or > 4320 } => "--width and --height must describe a sensible window (320x240 to 7680x4320)",
            { DataDir: "" } => "--data-dir must name a folder",
            { ReportPath: "" } => "--report must name a file",
            { ScreenshotPath: "" } => "--screenshot must name a file",
            { PublisherHost: { } link } when Services.Web.WebClient.CheckUrl(link) is { } bad => "--publisher-host: " + bad,
            _ => null,
        };
        if (problem is not null)
        {
            error.WriteLine($"sideways: {problem}.");
            return (null, UsageError);
        }
        return (options, 0);
    }
}
