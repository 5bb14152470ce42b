using System.Diagnostics;

namespace Sideways.Engine.Tests.Faults;

/// <summary>A small tmpfs mounted on a fresh folder: a disk that fills up, or that can be made read-only. Needs root.</summary>
public sealed class Tmpfs : IDisposable
{
    public Tmpfs(int kilobytes)
    {
        Path = Directory.CreateTempSubdirectory("sideways-tmpfs-").FullName;
        string? problem = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0777", "tmpfs", Path);
        if (problem != null)
        {
            Directory.Delete(Path);
            throw new InvalidOperationException(problem);
        }
    }

    public string Path { get; }

    /// <summary>Null when this process may mount a tmpfs; otherwise why not.</summary>
    public static string? Unavailable { get; } = Probe();

    /// <summary>Fills the disk to the last byte with a file that <see cref="Free"/> removes.</summary>
    public void Fill()
    {
        using var filler = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try { while (true) filler.Write(block); }
        catch (IOException) { }
        // Smaller writes take the last partial block.
        try { while (true) filler.Write(block, 0, 1); }
        catch (IOException) { }
    }

    public void Free() => File.Delete(System.IO.Path.Combine(Path, "filler"));

    public void ReadOnly(bool on) => Check(Run("mount", "-o", on ? "remount,ro" : "remount,rw", Path));

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }

    private static void Check(string? problem)
    {
        if (problem != null) throw new InvalidOperationException(problem);
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "a tmpfs disk needs Linux";
        if (!Environment.IsPrivilegedProcess) return "mounting a small tmpfs (a disk that fills up) needs root; run the tests as root, as CI does";
        try
        {
            new Tmpfs(64).Dispose();
            return null;
        }
        catch (InvalidOperationException e)
        {
            return $"this machine does not let root mount a tmpfs (a container without CAP_SYS_ADMIN?): {e.Message}";
        }
    }

    private static string? Run(string program, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (string a in args) start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            string error = process.StandardError.ReadToEnd();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? null : $"{program} {string.Join(' ', args)} exited {process.ExitCode}: {error.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"{program} is not available ({e.Message})";
        }
    }
}

/// <summary>A test that needs a <see cref="Tmpfs"/>; skipped with the reason where this machine cannot mount one.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute()
    {
        if (Tmpfs.Unavailable is { } reason) Skip = reason;
    }
}

/// <summary>A table of cases that needs a <see cref="Tmpfs"/>; skipped with the reason where this machine cannot mount one.</summary>
public sealed class TmpfsTheoryAttribute : TheoryAttribute
{
    public TmpfsTheoryAttribute()
    {
        if (Tmpfs.Unavailable is { } reason) Skip = reason;
    }
}
