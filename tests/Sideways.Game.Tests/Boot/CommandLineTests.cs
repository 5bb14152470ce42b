using System.Diagnostics;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Sideways.Game.Boot;

namespace Sideways.Game.Tests.Boot;

public class CommandLineTests
{
    [Theory]
    [InlineData("--levl 2")]
    [InlineData("--level two")]
    [InlineData("--level 9")]
    [InlineData("--seconds -3")]
    [InlineData("--seconds 0")]
    [InlineData("--frames 0")]
    [InlineData("--width 10")]
    [InlineData("--report")]
    [InlineData("stray")]
    [InlineData("--nickname Ayla --room R")]
    [InlineData("--online --nickname Ayla")]
    [InlineData("--online --nickname Ayl --room R")]
    [InlineData("--online --nickname Ayla --room R --players 5")]
    [InlineData("--online --nickname Ayla --room R --server nowhere:99999")]
    [InlineData("--online --nickname Ayla --room R --race-seconds 0")]
    [InlineData("--online --nickname Ayla --room R --net-loss 1")]
    [InlineData("--online --nickname Ayla --room R --net-delay 250-100")]
    [InlineData("--online --nickname Ayla --room R --net-delay fast")]
    [InlineData("--online --nickname Ayla --room R --level 0")]
    public void Bad_flags_are_usage_errors_with_a_message(string args)
    {
        var error = new StringWriter();
        var (options, code) = CommandLine.Parse(args.Split(' '), TextWriter.Null, error);
        Assert.Null(options);
        Assert.Equal(2, code);
        Assert.StartsWith("sideways:", error.ToString());
    }

    [Fact]
    public void Good_flags_fill_the_options()
    {
        var (options, code) = CommandLine.Parse(
            ["--headless", "--seconds", "5.5", "--report", "r.json", "--data-dir", "D", "--level", "1", "--demo-driver"], TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, code);
        Assert.Equal(new GameOptions { Headless = true, Seconds = 5.5, ReportPath = "r.json", DataDir = "D", Level = 1, DemoDriver = true }, options);
    }

    [Fact]
    public void Online_flags_fill_the_online_options()
    {
        var (options, code) = CommandLine.Parse(
            ["--headless", "--online", "--nickname", "Ayla", "--room", "Harbour", "--players", "3", "--server", "127.0.0.1:27015", "--level", "2",
             "--race-seconds", "20", "--net-loss", "0.2", "--net-delay", "100-250"], TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, code);
        Assert.Equal(new OnlineOptions
        {
            NickName = "Ayla", Room = "Harbour", Players = 3, Server = "127.0.0.1:27015", Level = 2, RaceSeconds = 20,
            NetLoss = 0.2, NetDelayMinMs = 100, NetDelayMaxMs = 250,
        }, options!.Online);
        var (plain, _) = CommandLine.Parse(["--online", "--nickname", "Bora", "--room", "R", "--net-delay", "80"], TextWriter.Null, TextWriter.Null);
        Assert.Equal((2, 1, 80, 80, true), (plain!.Online!.Players, plain.Online.Level, plain.Online.NetDelayMinMs, plain.Online.NetDelayMaxMs, plain.Online.UsesPacketLayer));
    }

    [Fact]
    public async Task A_headless_timed_run_writes_the_report_and_creates_the_store()
    {
        string folder = Directory.CreateTempSubdirectory("sideways-run-").FullName;
        try
        {
            string report = Path.Combine(folder, "r.json");
            string data = Path.Combine(folder, "D");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Sideways.Game.dll"), "--headless", "--seconds", "5", "--report", report, "--data-dir", data })
                start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await process.WaitForExitAsync(timeout.Token);
            Assert.True(process.ExitCode == 0, await stderr + await stdout);

            using var json = JsonDocument.Parse(File.ReadAllText(report));
            Assert.Equal(5, json.RootElement.GetProperty("seconds").GetDouble(), 1);
            Assert.True(File.Exists(Path.Combine(data, "sideways.log")));
            using var db = new SqliteConnection($"Data Source={Path.Combine(data, "prefs.db")};Pooling=False");
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT sql FROM sqlite_schema WHERE name = 'prefs'";
            Assert.Equal("CREATE TABLE prefs(key TEXT PRIMARY KEY, kind INTEGER, value)", cmd.ExecuteScalar());
        }
        finally { Directory.Delete(folder, true); }
    }
}
