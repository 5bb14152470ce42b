/*
 * Runs a throwaway redis-server for tests, and finds the external programs that such stores start.
 * The RedisStore constructor returns only after the server's log says it accepts connections, and
 * Dispose kills the process before deleting its folder. Output arrives on other threads, so _log
 * is read and written under its own lock.
 */
using System.Diagnostics;
using System.Globalization;

namespace Sideways.Net.Directory.Tests;

/// <summary>A private redis-server on a free loopback port with its files in a temporary folder, gone on dispose.</summary>
public sealed class RedisStore : IMembershipStore, IDisposable
{
    private readonly Process _process;
    private readonly string _folder = System.IO.Directory.CreateTempSubdirectory("sideways-redis-").FullName;
    private readonly List<string> _log = new();

    public RedisStore()
    {
        Port = Fleet.FreeTcpPort();
        var start = new ProcessStartInfo(ExternalTools.Find("redis-server"))
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _folder,
        };
        foreach (var a in new[] { "--port", Port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", _folder,
                     "--save", "", "--appendonly", "no", "--protected-mode", "yes" })
            start.ArgumentList.Add(a);
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_log) _log.Add(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_log) _log.Add(e.Data); };
        // Reading starts after the handlers are attached and goes on for the server's life; an
        // unread pipe could fill up and block it.
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        // An early exit ends the wait too, and the next line then fails the test with the log.
        Deadline.Until(() => { lock (_log) return _log.Any(l => l.Contains("Ready to accept connections")) || _process.HasExited; },
            "redis-server starting", TimeSpan.FromSeconds(20));
        if (_process.HasExited) Assert.Fail($"redis-server exited with {_process.ExitCode}:\n{Log}");
    }

    public int Port { get; }
    public string Mode => "redis";
    public string ConnectionString => $"127.0.0.1:{Port}";
    public string Log { get { lock (_log) return string.Join("\n", _log); } }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        // Waits up to 5 s for the killed process to end before its folder is removed.
        _process.WaitForExit(5000);
        _process.Dispose();
        try { System.IO.Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Programs the real-server tests start; CI installs them.</summary>
public static class ExternalTools
{
    /// <summary>
    /// Tries the PATH folders first and then the given ones, in order, and returns the first full
    /// path that exists. With PATH /usr/bin:/bin and one extra folder, the extra one is tried
    /// third. The colon is the Unix separator. If nothing is found the test fails here, so callers
    /// get no null.
    /// </summary>
    public static string Find(string name, params string[] folders)
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Concat(folders)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
        if (path is null) Assert.Fail($"{name} is not installed (.ci/run installs it; on a workstation: apt-get install redis-server postgresql)");
        return path;
    }
}
