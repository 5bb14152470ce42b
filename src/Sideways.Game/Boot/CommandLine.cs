/*
 * Turns the argument array into a GameOptions record, or into an exit code when there is nothing
 * to play. Parse declares the flags through small builders whose custom parsers give a typed value
 * or an error naming the flag. Bad values are collected and printed together; after that Parse
 * checks which flags may be combined, and the first conflict ends it with one line. ParseOnline
 * does the same for the multiplayer flags and returns its problem as text. The class holds only
 * constants, so calls share no state.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Sideways.Game.Boot;

/// <summary>Parses the game's flags; usage errors are reported with exit code 2.</summary>
public static class CommandLine
{
    /// <summary>
    /// Comes back with null options whenever Parse refuses the arguments, which sets a refusal
    /// apart from a help request, where the options are null too but the code is 0.
    /// </summary>
    public const int UsageError = 2;
    /// <summary>A day of game time: far past any test or soak run, short of a run that never ends by mistake.</summary>
    public const double MaxSeconds = 86_400;
    /// <summary>
    /// Upper bound of --frames, also quoted in its error text. At 60 frames a second it is about
    /// 4.6 hours.
    /// </summary>
    public const int MaxFrames = 1_000_000;

    /// <summary>
    /// Callers must look at Options first: null means do not start the game and exit with ExitCode,
    /// which is 0 after help or version output and UsageError after a refusal. Non-null options
    /// come with code 0. A new flag needs three steps here: declare it, add it to the root command,
    /// and copy its value into the options.
    /// </summary>
    public static (GameOptions? Options, int ExitCode) Parse(string[] args, TextWriter output, TextWriter error)
    {
        var dataDir = Text("--data-dir", "Keep the saved store (prefs.db) and the log in this folder", "a folder");
        var headless = new Option<bool>("--headless") { Description = "Run without a window" };
        // The comparisons also deal with the special values double.TryParse accepts: NaN fails v >
        // 0, and infinity fails the upper bound. So 86400 passes while 0, NaN and 86401 give null,
        // which becomes the flag's error.
        var seconds = Number<double>("--seconds", "Stop after this many seconds of game time",
            $"a number of seconds above 0 and at most {MaxSeconds.ToString(CultureInfo.InvariantCulture)}",
            s => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v > 0 && v <= MaxSeconds ? v : null);
        var report = Text("--report", "Write a JSON summary to this file at exit", "a file name");
        // The ranges come from BuildList, so the help, the error text and the check move together
        // when a scene is added. With three levels and ten demos there, levels are 1-3, demos
        // 4-13, and 14 is refused.
        var level = Whole("--level", $"Start in this scene (0 menu, 1-{Fmt(BuildList.LastLevel)} levels, {Fmt(BuildList.FirstDemo)}-{Fmt(BuildList.LastIndex)} demos)",
            $"0 (the menu), a level from 1 to {Fmt(BuildList.LastLevel)} or a demo from {Fmt(BuildList.FirstDemo)} to {Fmt(BuildList.LastIndex)}", 0, BuildList.LastIndex);
        var demo = new Option<bool>("--demo-driver") { Description = "Let the demo driver drive the player's car" };
        var screenshot = Text("--screenshot", "Save the last rendered frame as PNG to this file (needs a window)", "a file name");
        // Starts at 1, so a run of zero frames cannot be asked for; leaving the flag out gives
        // null, which means no frame limit was given.
        var frames = Whole("--frames", "Render this many frames, then stop", $"a whole number of frames from 1 to {MaxFrames.ToString(CultureInfo.InvariantCulture)}", 1, MaxFrames);
        var width = Whole("--width", "Window width", "a width in pixels from 320 to 7680", 320, 7680);
        var height = Whole("--height", "Window height", "a height in pixels from 240 to 4320", 240, 4320);
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Full screen window" };
        var online = new Option<bool>("--online") { Description = "Play online through the lobby without a player: log in, join or create --room, ready, race, leave" };
        // Length and characters are checked in ParseOnline, after it has made sure that --online
        // was given.
        var nickname = new Option<string?>("--nickname") { Description = "Online: the nickname to log in with (4 to 32 characters)" };
        var room = new Option<string?>("--room") { Description = "Online: the room to join, or to create when it is not listed" };
        // Ranges of the online flags are checked with the others they depend on (ParseOnline); here only that each is a number.
        var players = Whole("--players", "Online: the number of players the host waits for (1-4)", "a number of players from 1 to 4", int.MinValue, int.MaxValue);
        // The parser returns the checked text wrapped in a struct, because Number needs a value
        // type to tell a refusal (null) from a result.
        var server = Number<ServerAddress>("--server", "Online (the lobby's or --online's): HOST:PORT of the server; without it the region settings decide",
            "HOST:PORT (a host name or IP address, and a port from 1 to 65535)", ServerAddress.Parse);
        // Only finiteness is checked at this point; the range of above 0 to 3600 is applied in
        // ParseOnline, with or without --online.
        var raceSeconds = Number<double>("--race-seconds", "Online (the lobby's or --online's), testing aid: the race's length in seconds instead of the level's",
            "a number of seconds from above 0 to 3600", FiniteNumber);
        var netLoss = Number<double>("--net-loss", "Online, testing aid: drop this share (0-0.9) of datagrams each way", "a fraction from 0 to 0.9", FiniteNumber);
        // Kept as raw text here, since it may be one number or a pair; ParseOnline splits it into
        // a minimum and a maximum.
        var netDelay = new Option<string?>("--net-delay") { Description = "Online, testing aid: hold every sent datagram back MS or MS-MS milliseconds" };
        var journey = new Option<int?>("--journey") { Description = "Online, testing aid: race RACES races in the same room, leaving, rejoining and quitting between them as --seed picks (1-100)" };
        var seed = new Option<int?>("--seed") { Description = "Online, with --journey: the seed that picks the journey's steps" };

        // The lower bound of 1 also turns away NaN, which fails every comparison, so no separate
        // test for it is needed.
        var sampleEvery = Number<double>("--sample-every", "Log memory and frame time every this many seconds of game time (for long runs)",
            "a number of seconds from 1 to 3600",
            s => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v >= 1 && v <= 3600 ? v : null);

        var contentDir = Text("--content-dir", "Read cars, levels and the showroom list from this folder (e.g. the repository's content/) instead of content/ beside the executable", "a folder");
        var watchContent = new Option<bool>("--watch-content") { Description = "Tuning aid: a car file saved while the game runs drives at the next physics step, a level file is built at the next reset" };
        var publisherHost = PublisherLink("--publisher-host", "Base link of the publisher's remote-control host, overriding data/publisher.json");
        var exportReplay = Text("--export-replay", "Write the newest kept run to this file, or into this folder under a name saying game version, level and car, then exit", "a file or folder");
        var importReplay = Text("--import-replay", "Check a replay file (game version, level and car) and add it to the kept replays, then exit", "a replay file");
        var screen = ScreenOption();
        var view = ViewOption();

        // An option that is declared but not added to this command is unknown to the parser, so
        // typing it would be an error.
        var root = new RootCommand("Sideways, a car-drifting game") { dataDir, headless, seconds, report, level, demo, screenshot, frames, width, height, fullscreen, sampleEvery,
            online, nickname, room, players, server, raceSeconds, netLoss, netDelay, journey, seed };
        root.Options.Add(publisherHost);
        root.Options.Add(contentDir);
        root.Options.Add(watchContent);
        root.Options.Add(screen);
        root.Options.Add(view);
        root.Options.Add(exportReplay);
        root.Options.Add(importReplay);
        var result = root.Parse(args);

        // Comes before any value is read, because a flag whose parser reported an error has no
        // usable value. All the errors are printed, so several mistakes can be corrected in one
        // go.
        if (result.Errors.Count > 0)
        {
            // Flags echo what was typed; a control character in it would reach the terminal raw.
            foreach (var e in result.Errors) error.WriteLine($"sideways: {Services.Web.RemoteText.Printable(e.Message)}");
            error.WriteLine("Try --help for the list of flags.");
            return (null, UsageError);
        }
        // Looks at the raw arguments, since help and version are options the root command brings
        // itself and have no variable here.
        if (args.Any(a => a is "--help" or "-h" or "-?" or "--version"))
        {
            // Runs the library's own help or version action with the caller's writers instead of
            // the console, so the text can be captured.
            result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return (null, 0);
        }

        // Flags left out arrive as null or false, and only the window size gets a default here.
        // The --screen value is a pair, split into the entry and its optional choice. Online,
        // Server and RaceSeconds are filled in further down, once their checks have passed.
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
            Width = result.GetValue(width) ?? 1280,
            Height = result.GetValue(height) ?? 720,
            FullScreen = result.GetValue(fullscreen),
            SampleEvery = result.GetValue(sampleEvery),
            PublisherHost = result.GetValue(publisherHost),
            ContentDir = result.GetValue(contentDir),
            WatchContent = result.GetValue(watchContent),
            Screen = result.GetValue(screen)?.Entry,
            ScreenChoice = result.GetValue(screen)?.Choice,
            View = result.GetValue(view),
            ExportReplay = result.GetValue(exportReplay),
            ImportReplay = result.GetValue(importReplay),
        };
        if (options is { ExportReplay: not null, ImportReplay: not null })
        {
            error.WriteLine("sideways: --export-replay and --import-replay are two separate runs; give one.");
            return (null, UsageError);
        }
        // A relative folder is looked up from the working directory of the process. Checking it
        // here turns a mistyped path into a usage error before any content is read.
        if (options.ContentDir is { } folder && !Directory.Exists(folder))
        {
            error.WriteLine("sideways: --content-dir expects a folder that exists.");
            return (null, UsageError);
        }

        // Two results come back: a non-null problem is a refusal, while no problem with null
        // onlineOptions simply means that --online was not given.
        string? onlineProblem = ParseOnline(result, online, nickname, room, players, server, raceSeconds, netLoss, netDelay, options.Level, out var onlineOptions);
        if (onlineProblem is not null)
        {
            error.WriteLine($"sideways: {onlineProblem}.");
            return (null, UsageError);
        }
        // The journey extends an online run, so it is handled only after onlineOptions exists.
        // Without --online the else branch refuses it.
        if (result.GetValue(journey) is { } races && onlineOptions is not null)
        {
            if (races is < 1 or > 100)
            {
                error.WriteLine("sideways: --journey must be from 1 to 100 races.");
                return (null, UsageError);
            }
            // A journey without --seed uses seed 0, so leaving the flag out is the same as typing
            // --seed 0.
            onlineOptions = onlineOptions with { JourneyRaces = races, Seed = result.GetValue(seed) ?? 0 };
        }
        else if (result.GetValue(journey) is not null || result.GetValue(seed) is not null)
        {
            // The missing flag nearest to what was typed is named: --seed alone asks for
            // --journey, and --journey, with or without --seed, asks for --online.
            error.WriteLine(result.GetValue(journey) is null ? "sideways: --seed needs --journey." : "sideways: --journey needs --online.");
            return (null, UsageError);
        }
        // The server and race length end up in one of two places: on the options themselves for a
        // player at the window, or inside Online, where ParseOnline has already put them.
        options = onlineOptions is null
            ? options with { Server = result.GetValue(server)?.Text, RaceSeconds = result.GetValue(raceSeconds) is { } r ? (float)r : null }
            : options with { Online = onlineOptions };

        if (options is { Screen: not null, Online: not null })
        {
            error.WriteLine("sideways: --screen opens a screen with fixture data and cannot be combined with --online.");
            return (null, UsageError);
        }
        if (options is { Headless: true, ScreenshotPath: not null })
        {
            error.WriteLine("sideways: --screenshot needs a window and cannot be combined with --headless.");
            return (null, UsageError);
        }
        return (options, 0);
    }

    /// <summary>
    /// double.TryParse accepts "NaN" and turns an oversized number such as 1e999 into infinity, so
    /// the finite test is what keeps both out.
    /// </summary>
    private static double? FiniteNumber(string s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) ? v : null;

    /// <summary>A server's HOST:PORT as typed, once its host is a name or address a socket can use and its port is in range.</summary>
    private readonly record struct ServerAddress(string Text)
    {
        public static ServerAddress? Parse(string text)
        {
            // The last colon splits off the port, because an IPv6 host contains colons of its own.
            // For "game:7000" the index is 4, the host "game" and the port 7000. An index of -1
            // (no colon) or 0 (no host) is refused, as is a colon at the very end.
            int colon = text.LastIndexOf(':');
            if (colon <= 0 || colon == text.Length - 1) return null;
            string host = text[..colon];
            // An IPv6 host must stand in brackets, which are removed for the host check below.
            // Without them a host with a colon is ambiguous, so "a:b:80" is refused.
            if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
            else if (host.Contains(':')) return null;
            // NumberStyles.None allows digits only, so a sign or a space in the port is refused
            // along with 0 and 65536.
            if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535) return null;
            if (Uri.CheckHostName(host) is UriHostNameType.Unknown or UriHostNameType.Basic) return null;
            // The region settings' own parser has the last word, so an address accepted here is
            // one it can read too. The text is kept as typed, brackets included.
            return Net.RegionSettings.TryParseAddress(text, out _, out _) ? new ServerAddress(text) : null;
        }
    }

    private static string Fmt(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns null when all is well, or a sentence without prefix or full stop, which Parse adds.
    /// The options stay null on every refusal and when --online is absent.
    /// </summary>
    private static string? ParseOnline(ParseResult result, Option<bool> online, Option<string?> nickname, Option<string?> room, Option<int?> players,
        Option<ServerAddress?> server, Option<double?> raceSeconds, Option<double?> netLoss, Option<string?> netDelay, int? level, out OnlineOptions? options)
    {
        options = null;
        string? name = result.GetValue(nickname), roomName = result.GetValue(room), address = result.GetValue(server)?.Text, delay = result.GetValue(netDelay);
        int? count = result.GetValue(players);
        double? seconds = result.GetValue(raceSeconds), loss = result.GetValue(netLoss);
        // The server and the race length also serve the lobby of a windowed player, for trying it by hand.
        if (seconds is { } s && (!double.IsFinite(s) || s <= 0 || s > 3600)) return "--race-seconds must be a number of seconds from above 0 to 3600";
        if (!result.GetValue(online))
        {
            // Online-only flags are refused rather than ignored. This comes before their range
            // checks, so --players 9 without --online is told about --online and not about the
            // range.
            bool any = name is not null || roomName is not null || count is not null || loss is not null || delay is not null;
            return any ? "--nickname, --room, --players, --net-loss and --net-delay need --online" : null;
        }
        if (name is null || roomName is null) return "--online needs --nickname and --room";
        // The length is tested on the trimmed name so that spaces cannot pad a short one: "ab"
        // with three spaces has five characters but counts as two. The name is still passed on
        // untrimmed.
        if (name.Trim().Length < 4 || !Net.Protocol.ProtocolInfo.IsValidNickname(name)) return "--nickname must have 4 to 32 printable characters";
        if (!Net.Protocol.ProtocolInfo.IsValidRoomName(roomName)) return "--room must have 1 to 64 printable characters";
        if (count is < 1 or > 4) return "--players must be from 1 to 4";
        if (loss is { } l && (!double.IsFinite(l) || l < 0 || l > 0.9)) return "--net-loss must be a fraction from 0 to 0.9";
        int min = 0, max = 0;
        // Without --net-delay the parse is skipped and both bounds keep their 0, meaning no delay.
        if (delay is not null && !OnlineOptions.TryParseDelay(delay, out min, out max)) return "--net-delay must be MS or MS-MS (up to 10000)";
        // Demos and the menu are valid for --level in general but not for a room. A missing level
        // is null, which matches neither test and becomes level 1 below.
        if (level is 0 || level > BuildList.LastLevel) return $"--level of an online player is the level its room races on (1-{Fmt(BuildList.LastLevel)})";
        options = new OnlineOptions
        {
            NickName = name,
            Room = roomName,
            Players = count ?? 2,
            Server = address,
            Level = level ?? 1,
            RaceSeconds = seconds is { } r ? (float)r : null,
            NetLoss = loss ?? 0,
            NetDelayMinMs = min,
            NetDelayMaxMs = max,
        };
        return null;
    }

    /// <summary>
    /// ZeroOrOne lets a flag typed without a value reach the custom parser, where Token reports it
    /// with the flag's name and what it expects. The other builders rely on the same arity.
    /// </summary>
    private static Option<string?> Text(string name, string description, string expected) => new(name)
    {
        Description = description,
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = result => TextValue(result, name, expected),
    };

    private static Option<string?> PublisherLink(string name, string description) => new(name)
    {
        Description = description,
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = result =>
        {
            const string expected = "an https link, or http on this machine (loopback)";
            if (Token(result, name, expected) is not { } text) return null;
            // A null from CheckUrl means the link is acceptable; any other result is replaced by
            // this flag's own message.
            if (Services.Web.WebClient.CheckUrl(text) is null) return text;
            result.AddError($"{name} expects {expected}, not \"{Services.Web.RemoteText.Printable(text)}\".");
            return null;
        },
    };

    private static Option<(Screens.ScreenEntry Entry, string? Choice)?> ScreenOption() => new("--screen")
    {
        Description = "Open one screen with fixture data, on a store in memory: " + string.Join(", ", Screens.ScreenCatalog.All.Select(e => e.Choices.Count == 0 ? e.Name : $"{e.Name}[:{string.Join("|", e.Choices)}]")),
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = result =>
        {
            if (Token(result, "--screen", "a screen's name") is not { } text) return null;
            // Find gives either an entry, with the choice typed after it if any, or a null entry
            // and a description of what would have been valid.
            var (entry, choice, expected) = Screens.ScreenCatalog.Find(text);
            if (entry is not null) return (entry, choice);
            result.AddError($"--screen expects {expected}, not \"{text}\".");
            return null;
        },
    };

    private static Option<(System.Numerics.Vector3 Eye, System.Numerics.Vector3 Target)?> ViewOption() => new("--view")
    {
        Description = "Hold a level's camera at X,Y,Z looking at TX,TY,TZ instead of following the car",
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = result =>
        {
            const string expected = "six numbers X,Y,Z,TX,TY,TZ";
            if (Token(result, "--view", expected) is not { } text) return null;
            var parts = text.Split(',');
            var v = new float[6];
            // The count is tested first because the lambda writes to v by index, and a seventh
            // part would run past the array. The query is lazy, so v fills as All walks through it
            // and is complete only when ok is true.
            bool ok = parts.Length == 6 && parts.Select((p, i) => float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) && float.IsFinite(v[i])).All(x => x);
            // Two equal points give no direction to look in, so "0,5,0,0,5,0" is refused, while
            // "0,2,-5,0,2,0" puts the eye at (0,2,-5) and the target at (0,2,0).
            if (ok && (v[0], v[1], v[2]) != (v[3], v[4], v[5])) return (new System.Numerics.Vector3(v[0], v[1], v[2]), new System.Numerics.Vector3(v[3], v[4], v[5]));
            result.AddError($"--view expects {expected} with the two points apart, not \"{text}\".");
            return null;
        },
    };

    /// <summary>
    /// Only an optional sign and digits are read, so "1e3", "1,000" and numbers beyond int are
    /// refused before the range, which includes both ends, is applied.
    /// </summary>
    private static Option<int?> Whole(string name, string description, string expected, int min, int max) =>
        Number<int>(name, description, expected,
            s => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max ? v : null);

    /// <summary>
    /// The struct constraint makes T? a Nullable, so null can stand for both a missing flag and a
    /// refused text. A parse function only returns null; Value adds the error.
    /// </summary>
    private static Option<T?> Number<T>(string name, string description, string expected, Func<string, T?> parse) where T : struct => new(name)
    {
        Description = description,
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = result => Value(result, name, expected, parse),
    };

    /// <summary>One value for a flag, or an error that names the flag and what it expects.</summary>
    private static T? Value<T>(ArgumentResult result, string name, string expected, Func<string, T?> parse) where T : struct
    {
        // Token has already added its error when it returns null, so returning quietly avoids a
        // second message for the same flag.
        if (Token(result, name, expected) is not { } text) return null;
        var value = parse(text);
        if (value is null) result.AddError($"{name} expects {expected}, not \"{Services.Web.RemoteText.Printable(text)}\".");
        return value;
    }

    private static string? TextValue(ArgumentResult result, string name, string expected)
    {
        if (Token(result, name, expected) is not { } text) return null;
        // Blank text is refused, but accepted text is returned untrimmed, since spaces may belong
        // to a file name.
        if (text.Trim().Length > 0) return text;
        result.AddError($"{name} expects {expected}, not an empty text.");
        return null;
    }

    /// <summary>
    /// Shared first step of the custom parsers. Null means that no value followed the flag and the
    /// error has been recorded; the arity allows one value at most, so the first token is the whole
    /// value.
    /// </summary>
    private static string? Token(ArgumentResult result, string name, string expected)
    {
        if (result.Tokens.Count > 0) return result.Tokens[0].Value;
        result.AddError($"{name} needs a value: {expected}.");
        return null;
    }
}
