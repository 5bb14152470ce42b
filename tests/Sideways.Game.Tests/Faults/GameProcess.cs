using System.Diagnostics;
using System.Text.Json;

namespace Sideways.Game.Tests.Faults;

/// <summary>What a finished run of the real game process left behind.</summary>
public sealed record GameRun(int ExitCode, string Output, string Errors)
{
    public string All => Output + Errors;
    public override string ToString() => $"exit code {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Errors}";
}

/// <summary>Runs the built game (<c>dotnet Sideways.Game.dll</c>) as a child process, as a player's shell would.</summary>
public static class GameProcess
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Sideways.Game.dll");

    public static Task<GameRun> RunAsync(IEnumerable<string> args, TimeSpan? timeout = null, IReadOnlyDictionary<string, string?>? environment = null) =>
        RunAsync(DotnetHost, [GameDll, .. args], timeout, environment);

    /// <summary>
    /// Runs the game in a window on a 1280 × 720 virtual display of its own (xvfb-run; raylib needs a display and
    /// crashes a process without one, so never inside the test host).
    /// </summary>
    public static Task<GameRun> RunInWindowAsync(IEnumerable<string> args, TimeSpan? timeout = null, IReadOnlyDictionary<string, string?>? environment = null)
    {
        string xvfb = FindOnPath("xvfb-run") ?? throw new InvalidOperationException("xvfb-run is not installed; CI must install xvfb and xauth (see .ci/run).");
        // Window tests of other assemblies run at the same time; a random first display keeps their xvfb-runs apart.
        string display = Random.Shared.Next(100, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return RunAsync(xvfb, ["-a", "-n", display, "-s", "-screen 0 1280x720x24", DotnetHost, GameDll, .. args], timeout ?? TimeSpan.FromMinutes(3), environment);
    }

    internal static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    private static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    private static async Task<GameRun> RunAsync(string program, IEnumerable<string> args, TimeSpan? timeout, IReadOnlyDictionary<string, string?>? environment)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var deadline = new CancellationTokenSource(timeout ?? TimeSpan.FromMinutes(2));
        try { await process.WaitForExitAsync(deadline.Token); }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit in time\n{await stdout}\n{await stderr}");
        }
        return new GameRun(process.ExitCode, await stdout, await stderr);
    }

    /// <summary>The saved coin balance in a store file, read straight from SQLite; null when the file or the key is missing.</summary>
    public static long? SavedCurrency(string folder)
    {
        string db = Path.Combine(folder, "prefs.db");
        if (!File.Exists(db)) return null;
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM prefs WHERE key = 'Currency' AND kind = 0";
        return command.ExecuteScalar() is long value ? value : null;
    }

    /// <summary>Writes a save holding <paramref name="currency"/> coins the way the game writes it.</summary>
    public static void WriteSave(string folder, int currency)
    {
        Directory.CreateDirectory(folder);
        using var store = new Engine.Storage.SqliteKeyValueStore(folder);
        store.SetInt("Currency", currency);
    }

    public static JsonElement Report(string path)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(path));
        return json.RootElement.Clone();
    }
}
