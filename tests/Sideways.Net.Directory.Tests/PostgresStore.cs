/*
 * Runs a throwaway PostgreSQL server for tests and hands out connection strings to it. The
 * constructor takes the steps in order: find the programs, run initdb to its end, start postgres,
 * then block until the log reports that it accepts connections. The output handlers and the
 * readers share _log, which is touched only under its own lock. NewDatabase lets callers share one
 * server without sharing tables, and Dispose kills the server before deleting its folder.
 */
using System.Diagnostics;
using System.Globalization;
using Npgsql;

namespace Sideways.Net.Directory.Tests;

/// <summary>
/// A private PostgreSQL server on a free loopback port, its cluster in a temporary folder, gone on dispose. PostgreSQL
/// refuses to run as root, so under root (as in CI) it runs as the distribution's postgres user.
/// </summary>
public sealed class PostgresStore : IMembershipStore, IDisposable
{
    private readonly Process _server;
    /// <summary>
    /// System.IO is spelled out because inside this namespace the bare name Directory means
    /// Sideways.Net.Directory.
    /// </summary>
    private readonly string _folder = System.IO.Directory.CreateTempSubdirectory("sideways-pg-").FullName;
    private readonly List<string> _log = new();
    private readonly bool _asPostgres = Environment.UserName == "root";

    public PostgresStore()
    {
        Port = Fleet.FreeTcpPort();
        // Only initdb is searched for; postgres is taken from the same folder, so the two come
        // from one installation.
        var bin = Path.GetDirectoryName(ExternalTools.Find("initdb", PostgresFolders()))!;
        // The temporary folder belongs to the user who made it, so the postgres user must own it
        // before initdb can write there.
        if (_asPostgres) Run("chown", "postgres", _folder);
        var data = Path.Combine(_folder, "data");
        var init = Run(Wrap(Path.Combine(bin, "initdb"), "-D", data, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--no-sync"));
        if (init.Code != 0) Assert.Fail($"initdb failed ({init.Code}):\n{init.Output}");
        // The data is thrown away, so syncing to disk is turned off for speed. The -k option puts
        // the Unix socket in the private folder.
        var start = Start(Wrap(Path.Combine(bin, "postgres"), "-D", data, "-p", Port.ToString(CultureInfo.InvariantCulture), "-k", _folder,
            "-c", "listen_addresses=127.0.0.1", "-c", "fsync=off", "-c", "synchronous_commit=off", "-c", "full_page_writes=off"));
        _server = start;
        // The wait also ends if the process exits, so a failed start is reported at once with its
        // log and not after 30 s.
        Deadline.Until(() => { lock (_log) return _log.Any(l => l.Contains("ready to accept connections")) || _server.HasExited; },
            "PostgreSQL starting", TimeSpan.FromSeconds(30));
        if (_server.HasExited) Assert.Fail($"postgres exited with {_server.ExitCode}:\n{Log}");
    }

    public int Port { get; }
    public string Mode => "adonet";
    public string ConnectionString => Database("postgres");
    public string Log { get { lock (_log) return string.Join("\n", _log); } }

    /// <summary>
    /// Without pooling, closing a connection really ends it, and no idle session stays behind on
    /// the server.
    /// </summary>
    public string Database(string name) => $"Host=127.0.0.1;Port={Port};Username=postgres;Database={name};Pooling=false";

    /// <summary>A fresh, empty database; its connection string.</summary>
    public string NewDatabase()
    {
        // A database name cannot be a command parameter, so it goes into the SQL text; it is a
        // fixed prefix and 12 hex digits, valid without quotes.
        var name = "sideways_" + Guid.NewGuid().ToString("N")[..12];
        using var connection = new NpgsqlConnection(ConnectionString);
        connection.Open();
        using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
        command.ExecuteNonQuery();
        return Database(name);
    }

    public static void Execute(string connectionString, string sql)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }

    private static string[] PostgresFolders() =>
        System.IO.Directory.Exists("/usr/lib/postgresql")
            ? System.IO.Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => d, StringComparer.Ordinal).Select(d => Path.Combine(d, "bin")).ToArray()
            : [];

    private string[] Wrap(params string[] command) => _asPostgres ? ["runuser", "-u", "postgres", "--", .. command] : command;

    private static (int Code, string Output) Run(params string[] command)
    {
        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both pipes are drained at the same time; read one after the other, a full second pipe
        // could block the child and this method with it.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output.Result + error);
    }

    private Process Start(string[] command)
    {
        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        // The handlers run on other threads, hence the lock. A null Data marks the end of the
        // stream.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_log) _log.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_log) _log.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    public void Dispose()
    {
        // runuser passes the signal on; the server stops at once without a checkpoint.
        if (!_server.HasExited) _server.Kill(entireProcessTree: true);
        // The kill does not wait, so the process gets up to 10 s to end before its files are
        // deleted.
        _server.WaitForExit(10_000);
        _server.Dispose();
        try { System.IO.Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
