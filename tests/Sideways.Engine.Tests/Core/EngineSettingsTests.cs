/*
 * Checks that the quality level and render scale survive a restart through a settings file.
 * EngineSettings.Keep loads the stored values into an ApplicationServices and from then on writes
 * its changes back to the folder. A second ApplicationServices kept on the same folder plays the
 * part of the next start. Each test has a folder of its own, removed afterwards.
 */
using Sideways.Engine.Hosting;
using Sideways.Engine.Logging;

namespace Sideways.Engine.Tests.Core;

public sealed class EngineSettingsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sideways-engine-settings-" + Guid.NewGuid().ToString("N"));

    public EngineSettingsTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_chosen_quality_level_is_there_at_the_next_start()
    {
        var first = new ApplicationServices();
        EngineSettings.Keep(first, _folder);
        // With no file yet, the level is the default 1.
        Assert.Equal(1, first.QualityLevel);
        first.QualityLevel = 0;
        // Two changes in a row: the file must hold the later one.
        first.QualityLevel = 2;

        var next = new ApplicationServices();
        EngineSettings.Keep(next, _folder);
        Assert.Equal(2, next.QualityLevel);
        Assert.Equal(2, EngineSettings.ReadQuality(_folder));
    }

    /// <summary>
    /// Covers text that is not JSON, JSON that is not an object, and a level that is out of range,
    /// not a number or not whole.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[2]")]
    [InlineData("{\"qualityLevel\":7}")]
    [InlineData("{\"qualityLevel\":\"high\"}")]
    [InlineData("{\"qualityLevel\":1.5}")]
    public void A_damaged_settings_file_is_logged_and_the_default_kept(string text)
    {
        File.WriteAllText(Path.Combine(_folder, EngineSettings.FileName), text);
        using var log = new LogCapture();
        var app = new ApplicationServices();
        EngineSettings.Keep(app, _folder);
        Assert.Equal(1, app.QualityLevel);
        Assert.Contains(log.Errors, e => e.Contains(EngineSettings.FileName, StringComparison.Ordinal));
        // The next choice writes a sound file again.
        app.QualityLevel = 0;
        // Reads 0 and not the default 1, so the value can only have come from the new write.
        Assert.Equal(0, EngineSettings.ReadQuality(_folder));
    }

    [Theory]
    // stored render scale, what the next start draws at, whether that is logged as wrong
    [InlineData(null, 100, false)]
    [InlineData("75", 75, false)]
    [InlineData("20", 100, true)]
    [InlineData("\"half\"", 100, true)]
    public void The_render_scale_is_kept_beside_the_quality_and_a_wrong_one_draws_the_full_window(string? stored, int expected, bool logged)
    {
        // The stored value goes in as raw JSON, so the row with inner quotes becomes a string.
        // Null leaves the field out, which is not an error and gives 100.
        string scale = stored is null ? "" : ",\"renderScale\":" + stored;
        File.WriteAllText(Path.Combine(_folder, EngineSettings.FileName), "{\"qualityLevel\":2" + scale + "}");
        using var log = new LogCapture();
        var app = new ApplicationServices();
        EngineSettings.Keep(app, _folder);
        Assert.Equal((2, expected), (app.QualityLevel, app.RenderScale));
        Assert.Equal(logged, log.Errors.Any(e => e.Contains("renderScale", StringComparison.Ordinal)));

        // Either change writes both.
        app.RenderScale = 40;
        var next = new ApplicationServices();
        EngineSettings.Keep(next, _folder);
        // A scale set to 40 comes back as the minimum, whereas the stored 20 above was refused in
        // favour of 100. The quality of 2 must survive a write caused by the scale alone.
        Assert.Equal((2, ApplicationServices.MinRenderScale), (next.QualityLevel, next.RenderScale));
    }
}
