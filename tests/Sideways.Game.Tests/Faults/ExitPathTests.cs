using System.Diagnostics;
using Sideways.Engine.Hosting;
using Sideways.Engine.Logging;
using Sideways.Engine.Storage;
using Sideways.Engine.Tests.Storage;
using Sideways.Game.Boot;
using Sideways.Game.Common.Components;
using Sideways.Game.Garage.Components;

namespace Sideways.Game.Tests.Faults;

public sealed class ExitPathTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("sideways-exit-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// QUIT in a window used to end the process on the spot with 0, past the report and the store's status. Now it
    /// stops the loop like the close button, and the runner's exit path says the progress was not saved.
    /// </summary>
    [UnwritableFact]
    public void Quit_in_the_menu_with_a_read_only_save_goes_through_the_exit_path_and_reports_it()
    {
        string data = Path.Combine(_root, "data");
        GameProcess.WriteSave(data, 12345);
        string report = Path.Combine(_root, "report.json");
        using var log = new LogCapture();
        using var host = GameFixture.NewHost();
        using (new Unwritable(Path.Combine(data, "prefs.db")))
        {
            host.Store.Dispose();
            host.Store = new SqliteKeyValueStore(data);
            host.Scenes.LoadScene(0);
            host.RunFrames(3);
            var menu = host.Objects.FindFirst<KX_MainMenuManager>()!;
            // As in a window: a headless application was never the one that ended the process from QUIT.
            typeof(ApplicationServices).GetProperty(nameof(ApplicationServices.IsHeadless))!.SetValue(host.Application, false);
            KX_API.AddCurrency(100);

            menu.Quit();
            Assert.True(host.Application.QuitRequested);
            int code = GameRunner.Exit(host, new GameOptions { ReportPath = report }, TimeSpan.FromSeconds(1));

            Assert.Equal(GameRunner.ProgressNotSaved, code);
            var written = GameProcess.Report(report);
            Assert.False(written.GetProperty("progressSaved").GetBoolean());
            Assert.Equal("the save folder cannot be written to", written.GetProperty("saveProblem").GetString());
            Assert.Equal(12445, written.GetProperty("currency").GetInt32());
            Assert.Contains(log.Errors, e => e.Contains("Progress of this run was not saved", StringComparison.Ordinal));
        }
        Assert.Equal(12345, GameProcess.SavedCurrency(data));
    }

    /// <summary>A polite kill in the middle of a free ride leaves the way QUIT does: saved, reported, and 3 when the save could not be written.</summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, GameRunner.ProgressNotSaved)]
    public async Task Sigterm_during_a_race_goes_through_the_exit_path(bool readOnlySave, int exitCode)
    {
        if (readOnlySave && Unwritable.Unavailable is not null) return;
        string data = Path.Combine(_root, "data");
        GameProcess.WriteSave(data, 12345);
        string report = Path.Combine(_root, "report.json");
        using var unwritable = readOnlySave ? new Unwritable(Path.Combine(data, "prefs.db")) : null;

        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { GameProcess.GameDll, "--headless", "--level", "1", "--demo-driver", "--data-dir", data, "--report", report })
            start.ArgumentList.Add(a);
        using var game = Process.Start(start)!;
        var errors = game.StandardError.ReadToEndAsync();
        var output = new System.Text.StringBuilder();
        using var deadline = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            // Interactive headless runs until told to stop: once the race is on, tell it as a service manager would.
            while (await game.StandardOutput.ReadLineAsync(deadline.Token) is { } line)
            {
                output.AppendLine(line);
                if (!line.Contains("Scene CityDay loaded", StringComparison.Ordinal)) continue;
                using var kill = Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
                await kill.WaitForExitAsync(deadline.Token);
                break;
            }
            output.Append(await game.StandardOutput.ReadToEndAsync(deadline.Token));
            await game.WaitForExitAsync(deadline.Token);
        }
        catch (OperationCanceledException)
        {
            game.Kill(entireProcessTree: true);
            throw;
        }

        string run = $"exit code {game.ExitCode}\n{output}\n{await errors}";
        Assert.True(game.ExitCode == exitCode, run);
        var written = GameProcess.Report(report);
        Assert.Equal(!readOnlySave, written.GetProperty("progressSaved").GetBoolean());
        Assert.True(written.GetProperty("currency").GetInt32() >= 12345, run);
        Assert.Contains("Quit requested", output.ToString());
    }
}
