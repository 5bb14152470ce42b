using System.Diagnostics;

namespace Sideways.Engine.Tests.Storage;

/// <summary>
/// Makes a file or folder unwritable until disposed. Root ignores permission bits, so as root it sets the immutable
/// attribute instead (chattr +i), which binds root too.
/// </summary>
public sealed class Unwritable : IDisposable
{
    private readonly string _path;
    private readonly UnixFileMode _mode;

    public Unwritable(string path)
    {
        _path = path;
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("Unwritable uses Linux file attributes");
        if (Environment.IsPrivilegedProcess)
        {
            string? problem = Chattr("+i", path);
            if (problem != null) throw new InvalidOperationException(problem);
        }
        else
        {
            _mode = File.GetUnixFileMode(path);
            File.SetUnixFileMode(path, _mode & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
        }
    }

    /// <summary>Null when this machine can make a path unwritable for this process; otherwise why not.</summary>
    public static string? Unavailable { get; } = Probe();

    public void Dispose()
    {
        if (Environment.IsPrivilegedProcess) Chattr("-i", _path);
        else if (OperatingSystem.IsLinux()) File.SetUnixFileMode(_path, _mode);
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "the fault tests use Linux file attributes";
        if (!Environment.IsPrivilegedProcess) return null;
        string file = Path.Combine(Path.GetTempPath(), "sideways-chattr-probe-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "");
        try
        {
            string? problem = Chattr("+i", file);
            if (problem != null) return $"running as root, a read-only file needs chattr +i, which failed here: {problem}";
            Chattr("-i", file);
            return null;
        }
        finally { File.Delete(file); }
    }

    private static string? Chattr(string flag, string path)
    {
        try
        {
            var start = new ProcessStartInfo("chattr") { RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(flag);
            start.ArgumentList.Add(path);
            using var process = Process.Start(start)!;
            string error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? null : $"chattr {flag} exited {process.ExitCode}: {error.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"chattr is not available ({e.Message})";
        }
    }
}

/// <summary>A test that needs <see cref="Unwritable"/>; skipped with the reason where the machine cannot provide it.</summary>
public sealed class UnwritableFactAttribute : FactAttribute
{
    public UnwritableFactAttribute()
    {
        if (Unwritable.Unavailable is { } reason) Skip = reason;
    }
}

public sealed class UnwritableTheoryAttribute : TheoryAttribute
{
    public UnwritableTheoryAttribute()
    {
        if (Unwritable.Unavailable is { } reason) Skip = reason;
    }
}
