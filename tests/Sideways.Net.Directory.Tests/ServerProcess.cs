using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Sideways.Net.Directory.Tests;

/// <summary>A Sideways.Server child process whose output the test reads line by line.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();

    public ServerProcess(string name, string joinKey, string fleetKey, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        Name = name;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Sideways.Server.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["SIDEWAYS_JOIN_KEY"] = joinKey;
        start.Environment["SIDEWAYS_FLEET_KEY"] = fleetKey;
        foreach (var (name2, value) in environment ?? new Dictionary<string, string>()) start.Environment[name2] = value;
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Name { get; }
    public IEnumerable<string> Lines => _lines;
    public bool HasExited => _process.HasExited;

    /// <summary>The first group of the first line matching <paramref name="pattern"/>, waiting for it.</summary>
    public string WaitFor(string pattern, TimeSpan timeout)
    {
        Match? found = null;
        // An exit also ends the wait, so a server that dies early fails at once with its output
        // instead of using up the timeout.
        Deadline.Until(() => (found = _lines.Select(l => Regex.Match(l, pattern)).FirstOrDefault(m => m.Success)) is not null || _process.HasExited,
            $"{Name} printing /{pattern}/", timeout);
        if (found is null) Assert.Fail($"{Name} exited with {_process.ExitCode} before printing /{pattern}/:\n{string.Join("\n", _lines)}");
        // Group 0 is the whole match, so a count above 1 means the pattern has a capture group of
        // its own.
        return found.Groups.Count > 1 ? found.Groups[1].Value : found.Value;
    }

    public bool Printed(string pattern) => _lines.Any(l => Regex.IsMatch(l, pattern));

    /// <summary>SIGTERM, as an orchestrator stopping a pod.</summary>
    public void Terminate() => Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();

    /// <summary>SIGSTOP: the process and its sockets stay, nothing answers, as when a machine drops off the network.</summary>
    public void Freeze() => Process.Start("kill", ["-STOP", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();

    public int? ExitCode => _process.HasExited ? _process.ExitCode : null;

    /// <summary>SIGKILL: no goodbye to anyone, as when a machine dies.</summary>
    public void Kill() => _process.Kill(entireProcessTree: true);

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }
}
