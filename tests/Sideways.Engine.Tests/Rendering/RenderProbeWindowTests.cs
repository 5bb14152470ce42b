using System.Diagnostics;

namespace Sideways.Engine.Tests.Rendering;

/// <summary>
/// Runs when xvfb-run is present; without it the test is skipped, except in CI (CI=true) where it runs and fails,
/// since a skipped window check there would hide a broken renderer.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!RenderProbeWindowTests.XvfbRunAvailable && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "xvfb-run is missing, so the window test cannot open a virtual display (apt-get install xvfb xauth).";
    }
}

public class RenderProbeWindowTests
{
    internal static bool XvfbRunAvailable => FindOnPath("xvfb-run") != null;

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    [WindowFact]
    public void Probe_renders_a_lit_city_into_a_screenshot_that_is_neither_blank_nor_uniform()
    {
        var xvfb = FindOnPath("xvfb-run");
        Assert.True(xvfb != null, "xvfb-run is not installed; CI must install xvfb and xauth (see .ci/run).");
        string probe = ProbeAssembly();
        string png = Path.Combine(Path.GetTempPath(), $"sideways-probe-{Guid.NewGuid():N}.png");
        try
        {
            // Window tests of other assemblies run at the same time; a random first display keeps their xvfb-runs apart.
            var psi = new ProcessStartInfo(xvfb!)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // The software renderer takes every core by default; leave some for the other test projects.
            if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") == null) psi.Environment["LP_NUM_THREADS"] = "4";
            foreach (var a in new[] { "-a", "-n", Random.Shared.Next(100, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "-screen 0 1280x720x24", "dotnet", probe, png, "--frames", "8", "--width", "960", "--height", "540" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            bool exited = p.WaitForExit(TimeSpan.FromMinutes(5));
            if (!exited) p.Kill(entireProcessTree: true);
            Assert.True(exited, "the probe did not finish within five minutes");
            Assert.True(p.ExitCode == 0, $"probe exit code {p.ExitCode}\n{stdout.Result}\n{stderr.Result}");
            Assert.True(File.Exists(png), $"no screenshot written\n{stdout.Result}");

            var img = PngImage.Read(png);
            Assert.Equal((960, 540), (img.Width, img.Height));
            var (distinct, spread, mean) = img.LuminanceStats();
            Assert.True(mean > 20, $"screenshot is nearly black (mean luminance {mean:F1})");
            Assert.True(distinct > 200, $"screenshot has only {distinct} distinct colours");
            Assert.True(spread > 15, $"screenshot is nearly uniform (luminance deviation {spread:F1})");
        }
        finally
        {
            if (File.Exists(png)) File.Delete(png);
        }
    }

    /// <summary>The probe built beside this test assembly's configuration (the test project references it for build order).</summary>
    private static string ProbeAssembly()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        string config = dir.Parent?.Name ?? "Debug"; // bin/<config>/net10.0/
        string tfm = dir.Name;
        var root = dir;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Sideways.slnx"))) root = root.Parent;
        Assert.True(root != null, "cannot find the repository root (Sideways.slnx) above the test output");
        string path = Path.Combine(root!.FullName, "tests", "Sideways.RenderProbe", "bin", config, tfm, "Sideways.RenderProbe.dll");
        Assert.True(File.Exists(path), $"render probe not built at {path}");
        return path;
    }
}
