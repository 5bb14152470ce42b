/*
 * Checks that the quality level outlives a restart by way of a settings file, and that a damaged
 * file leaves the default of 1. EngineSettings.Keep ties an ApplicationServices to a folder: it
 * takes over the stored level, and later changes of QualityLevel are written back. A second
 * ApplicationServices on the same folder plays the next start.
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
        Assert.Equal(1, first.QualityLevel);
        first.QualityLevel = 0;
        // Two changes in a row: the file must end up with the later one.
        first.QualityLevel = 2;

        var next = new ApplicationServices();
        EngineSettings.Keep(next, _folder);
        Assert.Equal(2, next.QualityLevel);
        Assert.Equal(2, EngineSettings.ReadQuality(_folder));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[2]")]
    [InlineData("{\"qualityLevel\":7}")]
    [InlineData("{\"qualityLevel\":\"high\"}")]
    [InlineData("{\"qualityLevel\":1.5}")]
    public void A_damaged_settings_file_is_logged_and_the_default_kept(string text)
    {
        // Written before Keep, because Keep is what reads the file and logs the damage.
        File.WriteAllText(Path.Combine(_folder, EngineSettings.FileName), text);
        using var log = new LogCapture();
        var app = new ApplicationServices();
        EngineSettings.Keep(app, _folder);
        Assert.Equal(1, app.QualityLevel);
        Assert.Contains(log.Errors, e => e.Contains(EngineSettings.FileName, StringComparison.Ordinal));
        // The next choice writes a sound file again.
        app.QualityLevel = 0;
        Assert.Equal(0, EngineSettings.ReadQuality(_folder));
    }
}
