/*
 * Tests the command line at two levels. Most tests call CommandLine.Parse in process, which
 * returns options and an exit code: good arguments give options and 0, bad ones give null, the
 * usage error code and a message that names the flag. The remaining tests start the game as a
 * separate process through GameProcess and check its exit code, its output and the files it
 * leaves. Those runs work in a temporary folder that is deleted even when an assertion fails.
 */
using Microsoft.Data.Sqlite;
using Sideways.Game.Boot;
using Sideways.Game.Tests.Faults;

namespace Sideways.Game.Tests.Boot;

public class CommandLineTests
{
    [Fact]
    public void The_level_range_is_the_build_list_of_the_game()
    {
        using var host = GameFixture.NewHost();
        // The parser checks levels against BuildList without a running host, so the list has to
        // match the scenes the host really has.
        Assert.Equal(host.Scenes.SceneCountInBuildSettings - 1, BuildList.LastIndex);
        for (int i = 0; i <= BuildList.LastIndex; i++) Assert.True(host.Scenes.IsValidIndex(i), $"scene {i}");
        var (last, ok) = CommandLine.Parse(["--level", BuildList.LastIndex.ToString(System.Globalization.CultureInfo.InvariantCulture)], TextWriter.Null, TextWriter.Null);
        Assert.Equal((BuildList.LastIndex, 0), (last!.Level, ok));
        // One past the last scene must be refused, which together with the accepted last index
        // pins the upper bound exactly.
        var (_, refused) = CommandLine.Parse(["--level", (BuildList.LastIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)], TextWriter.Null, TextWriter.Null);
        Assert.Equal(CommandLine.UsageError, refused);
        Assert.Equal(BuildList.DemoHubPath, host.Scenes.PathOf(BuildList.DemoHub));
    }

    /// <summary>
    /// The cases cover unknown flags, missing values, values just outside a range such as 86401
    /// seconds or 1000001 frames, and flags that conflict or need another flag. The view of
    /// 1,2,3,1,2,3 fails although it has six numbers, because the two points coincide and give no
    /// direction to look in.
    /// </summary>
    [Theory]
    [InlineData("--levl 2", "--levl")]
    [InlineData("--level two", "--level expects 0 (the menu), a level from 1 to 3 or a demo from 4 to 13, not \"two\"")]
    [InlineData("--level 14", "--level expects 0 (the menu), a level from 1 to 3 or a demo from 4 to 13, not \"14\"")]
    [InlineData("--level", "--level needs a value")]
    [InlineData("--seconds -3", "--seconds expects a number of seconds above 0 and at most 86400")]
    [InlineData("--seconds 0", "--seconds expects")]
    [InlineData("--seconds NaN", "--seconds expects")]
    [InlineData("--seconds 86401", "--seconds expects")]
    [InlineData("--seconds 1e9", "--seconds expects")]
    [InlineData("--frames 0", "--frames expects a whole number of frames from 1 to 1000000")]
    [InlineData("--frames 1000001", "--frames expects")]
    [InlineData("--frames 2.5", "--frames expects")]
    [InlineData("--width 10", "--width expects a width in pixels from 320 to 7680")]
    [InlineData("--height 99999999999", "--height expects")]
    [InlineData("--report", "--report needs a value: a file name")]
    [InlineData("--data-dir", "--data-dir needs a value: a folder")]
    [InlineData("--content-dir /nowhere/at/all --watch-content", "--content-dir expects a folder that exists")]
    [InlineData("--headless --screenshot shot.png", "--screenshot needs a window and cannot be combined with --headless")]
    [InlineData("stray", "stray")]
    [InlineData("--nickname Ayla --room R", "need --online")]
    [InlineData("--net-loss 0.2", "need --online")]
    [InlineData("--server nowhere:99999", "--server expects HOST:PORT")]
    [InlineData("--race-seconds -1", "--race-seconds must be")]
    [InlineData("--online --nickname Ayla", "--online needs --nickname and --room")]
    [InlineData("--online --nickname Ayl --room R", "--nickname must have 4 to 32")]
    [InlineData("--online --nickname Ayla --room R --players 5", "--players must be from 1 to 4")]
    [InlineData("--online --nickname Ayla --room R --server nowhere:99999", "--server expects HOST:PORT")]
    [InlineData("--online --nickname Ayla --room R --race-seconds 0", "--race-seconds must be")]
    [InlineData("--online --nickname Ayla --room R --net-loss 1", "--net-loss must be")]
    [InlineData("--online --nickname Ayla --room R --net-delay 250-100", "--net-delay must be")]
    [InlineData("--online --nickname Ayla --room R --net-delay fast", "--net-delay must be")]
    [InlineData("--online --nickname Ayla --room R --level 0", "--level of an online player")]
    [InlineData("--screen nowhere", "--screen expects a screen: menu, hud,")]
    [InlineData("--screen hud:night", "--screen expects \"hud\" with no choice after it")]
    [InlineData("--screen customize:9", "CHOICE one of 1, 2, 3, 4, 5, 6, 7, 8, not \"customize:9\"")]
    [InlineData("--screen", "--screen needs a value")]
    [InlineData("--screen hud --online --nickname Ayla --room R", "--screen opens a screen with fixture data and cannot be combined with --online")]
    [InlineData("--view 1,2,3", "--view expects six numbers X,Y,Z,TX,TY,TZ")]
    [InlineData("--export-replay out --import-replay in.swreplay", "--export-replay and --import-replay are two separate runs")]
    [InlineData("--import-replay", "--import-replay needs a value: a replay file")]
    [InlineData("--view 1,2,3,1,2,3", "with the two points apart")]
    [InlineData("--view 1,2,3,4,5,NaN", "--view expects")]
    public void Bad_flags_are_usage_errors_that_name_the_flag(string args, string message)
    {
        var error = new StringWriter();
        // Splitting on single spaces means a case here cannot hold a value with a space in it;
        // such values are in ValuesThatAreNotWhatTheFlagTakes.
        var (options, code) = CommandLine.Parse(args.Split(' '), TextWriter.Null, error);
        Assert.Null(options);
        // The literal pins the number that scripts see, which a comparison with the constant would
        // not.
        Assert.Equal(2, code);
        Assert.StartsWith("sideways:", error.ToString());
        Assert.Contains(message, error.ToString());
        Assert.DoesNotContain("System.", error.ToString());
    }

    /// <summary>
    /// Arguments are given as arrays because some values contain spaces or control characters that
    /// splitting a string would break or hide. The expected text holds the escaped form: an escape
    /// character comes back as a backslash, the letter u and four hex digits.
    /// </summary>
    public static TheoryData<string[], string> ValuesThatAreNotWhatTheFlagTakes => new()
    {
        { ["--race-seconds", "abc"], "--race-seconds expects a number of seconds from above 0 to 3600, not \"abc\"" },
        { ["--net-loss", "lots"], "--net-loss expects a fraction from 0 to 0.9" },
        { ["--online", "--nickname", "Ayla", "--room", "R", "--players", "two"], "--players expects a number of players from 1 to 4" },
        { ["--server", ":"], "--server expects HOST:PORT" },
        { ["--server", "a b:5"], "--server expects HOST:PORT" },
        { ["--server", "host:"], "--server expects HOST:PORT" },
        { ["--server", "a:b:5"], "--server expects HOST:PORT" },
        { ["--seconds", "1\u001b[31mX"], "--seconds expects a number of seconds above 0 and at most 86400, not \"1\\u001b[31mX\"" },
        { ["--level", "\u0000"], "not \"\\u0000\"" },
        { ["\u001b]0;title\u0007"], "\\u001b]0;title\\u0007" },
    };

    /// <summary>What was typed comes back with its control characters escaped, and never as a .NET type name.</summary>
    [Theory]
    [MemberData(nameof(ValuesThatAreNotWhatTheFlagTakes))]
    public void A_value_of_the_wrong_kind_names_the_flag_and_what_it_expects(string[] args, string message)
    {
        var error = new StringWriter();
        var (options, code) = CommandLine.Parse(args, TextWriter.Null, error);
        Assert.Null(options);
        Assert.Equal(CommandLine.UsageError, code);
        Assert.Contains(message, error.ToString());
        // Line breaks are the only control characters allowed in the message, so typed input
        // cannot recolour the terminal or change its title.
        Assert.DoesNotContain(error.ToString(), c => char.IsControl(c) && c is not '\n' and not '\r');
        Assert.DoesNotContain("System.", error.ToString());
    }

    /// <summary>
    /// An IPv4 address, a host name and a bracketed IPv6 address. The brackets separate the
    /// address's own colons from the port, whereas a:b:5 is refused as ambiguous.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:27015")]
    [InlineData("race.example.org:5000")]
    [InlineData("[::1]:27015")]
    public void A_server_address_that_a_socket_can_use_is_taken(string address)
    {
        var (options, code) = CommandLine.Parse(["--server", address], TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, code);
        Assert.Equal(address, options!.Server);
    }

    [Fact]
    public void Bounds_are_accepted()
    {
        // These are the inclusive ends of the ranges; 86401 and 1000001 are refused in the bad
        // flag cases.
        var (options, code) = CommandLine.Parse(["--seconds", "86400", "--frames", "1000000", "--level", "0"], TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, code);
        Assert.Equal((86400.0, 1_000_000, 0), (options!.Seconds, options.Frames, options.Level));
    }

    [Fact]
    public void Good_flags_fill_the_options()
    {
        var (options, code) = CommandLine.Parse(
            ["--headless", "--seconds", "5.5", "--report", "r.json", "--data-dir", "D", "--level", "1", "--demo-driver", "--content-dir", ".", "--watch-content"], TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, code);
        // Comparing whole option objects also catches a flag that sets a property it should not
        // touch.
        Assert.Equal(new GameOptions { Headless = true, Seconds = 5.5, ReportPath = "r.json", DataDir = "D", Level = 1, DemoDriver = true, ContentDir = ".", WatchContent = true }, options);
    }

    [Fact]
    public void Online_flags_fill_the_online_options()
    {
        // The level, server and race length given together with --online have to land in the
        // online options.
        var (options, code) = CommandLine.Parse(
            ["--headless", "--online", "--nickname", "Ayla", "--room", "Harbour", "--players", "3", "--server", "127.0.0.1:27015", "--level", "2",
             "--race-seconds", "20", "--net-loss", "0.2", "--net-delay", "100-250"], TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, code);
        Assert.Equal(new OnlineOptions
        {
            NickName = "Ayla", Room = "Harbour", Players = 3, Server = "127.0.0.1:27015", Level = 2, RaceSeconds = 20,
            NetLoss = 0.2, NetDelayMinMs = 100, NetDelayMaxMs = 250,
        }, options!.Online);
        // Shows what is filled in when flags are left out: two players and level 1. A single delay
        // of 80 sets both ends of the range to 80 ms, and a delay alone is enough to turn the
        // packet layer on.
        var (plain, _) = CommandLine.Parse(["--online", "--nickname", "Bora", "--room", "R", "--net-delay", "80"], TextWriter.Null, TextWriter.Null);
        Assert.Equal((2, 1, 80, 80, true), (plain!.Online!.Players, plain.Online.Level, plain.Online.NetDelayMinMs, plain.Online.NetDelayMaxMs, plain.Online.UsesPacketLayer));
    }

    [Fact]
    public void A_windowed_player_can_name_the_lobby_server_and_a_short_race()
    {
        var (options, code) = CommandLine.Parse(["--server", "127.0.0.1:27015", "--race-seconds", "40"], TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, code);
        // Without --online the same two flags are kept on the game options, for a player who joins
        // through the lobby.
        Assert.Equal(new GameOptions { Server = "127.0.0.1:27015", RaceSeconds = 40 }, options);
        var (online, _) = CommandLine.Parse(["--online", "--nickname", "Ayla", "--room", "R", "--server", "127.0.0.1:27015"], TextWriter.Null, TextWriter.Null);
        // With --online the address moves to the online options and the outer Server stays null,
        // so it is held in one place only.
        Assert.Equal(((string?)null, "127.0.0.1:27015"), (online!.Server, online.Online!.Server));
    }

    [Fact]
    public async Task A_headless_timed_run_writes_the_report_and_creates_the_store()
    {
        string folder = Directory.CreateTempSubdirectory("sideways-run-").FullName;
        try
        {
            string report = Path.Combine(folder, "r.json");
            string data = Path.Combine(folder, "D");
            // The time limit keeps a hung game from blocking the whole test run, and the run's
            // text is shown if the exit code is wrong.
            var run = await GameProcess.RunAsync(["--headless", "--seconds", "5", "--report", report, "--data-dir", data], TimeSpan.FromSeconds(60));
            Assert.True(run.ExitCode == 0, run.ToString());

            var json = GameProcess.Report(report);
            // Compared to one decimal place, so 5.04 s passes and 5.1 s does not: a run may
            // overshoot slightly by its last frame.
            Assert.Equal(5, json.GetProperty("seconds").GetDouble(), 1);
            Assert.True(json.GetProperty("progressSaved").GetBoolean());
            Assert.True(File.Exists(Path.Combine(data, "sideways.log")));
            // Without pooling, closing the connection releases the file, so the folder can be
            // deleted in the finally block.
            using var db = new SqliteConnection($"Data Source={Path.Combine(data, "prefs.db")};Pooling=False");
            db.Open();
            using var cmd = db.CreateCommand();
            // Reads the table definition as SQLite stores it, so a changed column, type or even
            // spacing fails the test and flags a change to the save format.
            cmd.CommandText = "SELECT sql FROM sqlite_schema WHERE name = 'prefs'";
            Assert.Equal("CREATE TABLE prefs(key TEXT PRIMARY KEY, kind INTEGER, value)", cmd.ExecuteScalar());
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// The exit code tells the kinds of failure apart: 2 for arguments refused at the start, 3 for
    /// progress that was not saved, 1 for a report or screenshot that could not be produced. The
    /// first string also selects the arguments in the test, so the two must stay in step.
    /// </summary>
    public static TheoryData<string, int, string> FailedRuns => new()
    {
        // (what fails, exit code, what stderr says)
        { "report into a folder that is a file", 1, "Cannot write the report" },
        { "data folder that is a file", 3, "Progress of this run was not saved" },
        { "screenshot without a display", 1, "--screenshot needs a display" },
        { "screenshot headless", 2, "--screenshot needs a window" },
    };

    [Theory]
    [MemberData(nameof(FailedRuns))]
    public async Task A_run_that_fails_at_what_it_was_asked_does_not_exit_0(string failure, int exitCode, string message)
    {
        string folder = Directory.CreateTempSubdirectory("sideways-fail-").FullName;
        try
        {
            string file = Path.Combine(folder, "plain-file");
            // Using a plain file as a folder makes the write fail on any system, even for an
            // administrator.
            File.WriteAllText(file, "not a folder");
            // The last arm serves the headless screenshot case, and would also catch a case name
            // that matches none of the others.
            string[] args = failure switch
            {
                "report into a folder that is a file" => ["--headless", "--seconds", "1", "--data-dir", Path.Combine(folder, "D"), "--report", Path.Combine(file, "r.json")],
                "data folder that is a file" => ["--headless", "--seconds", "1", "--data-dir", file],
                "screenshot without a display" => ["--seconds", "1", "--data-dir", Path.Combine(folder, "D"), "--screenshot", Path.Combine(folder, "s.png")],
                _ => ["--headless", "--frames", "2", "--screenshot", Path.Combine(folder, "s.png")],
            };
            // Both display variables are nulled for the child process, so the case without a
            // display behaves the same on a Linux desktop as on a build server.
            var run = await GameProcess.RunAsync(args, TimeSpan.FromSeconds(60),
                new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
            Assert.True(run.ExitCode == exitCode, run.ToString());
            Assert.Contains(message, run.Errors);
            // The file in the way must survive; the game may not delete or overwrite it to make
            // room for its folder.
            Assert.Equal("not a folder", File.ReadAllText(file));
            // This case must also give notice that progress is not being saved, besides the final
            // message on the error stream.
            if (failure == "data folder that is a file") Assert.Contains("Progress is not being saved", run.All);
        }
        finally { Directory.Delete(folder, true); }
    }
}
