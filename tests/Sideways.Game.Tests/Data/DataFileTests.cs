/*
 * Checks how JSON files in a data folder replace the built-in assets, and that unusable values
 * fall back to the built-in ones with a logged error. Host writes one file into a temporary folder
 * and points a new headless host at it; the asset accessors then read it on demand. Tests of bad
 * values open the log capture before the host, so that errors raised while the asset loads are
 * caught. Two of them go on to load level 1 and start a race with the faulty file in place.
 */
using Sideways.Engine.Hosting;
using Sideways.Engine.Logging;
using Sideways.Game.Common.Components;
using Sideways.Game.Garage.Components;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Tests.Data;

/// <summary>The data files under data/ that override the built-in assets, with values that would break a race.</summary>
public sealed class DataFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so no case sees a file written by another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("sideways-data-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    private HeadlessHost Host(string asset, string json)
    {
        // The file takes the asset's name and has to be on disk before the asset is first read.
        File.WriteAllText(Path.Combine(_folder, asset + ".json"), json);
        var host = GameFixture.NewHost();
        host.Resources.DataFolder = _folder;
        return host;
    }

    public static TheoryData<string, string, float> SettingsValues => new()
    {
        // field, value in the file, value used
        { "timeScale", "0", 1f }, { "timeScale", "-1", 1f }, { "timeScale", "0.5", 0.5f },
        { "driftTime", "-2", 1f }, { "driftTime", "0", 1f }, { "driftTime", "2.5", 2.5f },
        { "driftSpeed", "-10", 25f }, { "minimumCollision", "-1", 5f },
        { "startCurrency", "-500", 10000f }, { "driftPointsMP", "-1", 200f }, { "driftCoinsMP", "-3", 10f },
    };

    [Theory, MemberData(nameof(SettingsValues))]
    public void A_settings_value_outside_its_range_is_logged_naming_file_and_field_and_the_built_in_value_used(string field, string value, float used)
    {
        using var log = new LogCapture();
        // A second, valid field shows that refusing one value does not discard the rest. It is
        // left out when driftSpeed itself is under test, as the key would appear twice.
        string other = field == "driftSpeed" ? "" : ", \"driftSpeed\": 30";
        using var host = Host("KX_Settings", "{ \"" + field + "\": " + value + other + " }");
        var settings = KX_Settings.Instance!;
        float read = field switch
        {
            "timeScale" => settings.timeScale, "driftTime" => settings.driftTime, "driftSpeed" => settings.driftSpeed,
            "minimumCollision" => settings.minimumCollision, "startCurrency" => settings.startCurrency,
            "driftPointsMP" => settings.driftPointsMP, _ => settings.driftCoinsMP,
        };
        Assert.Equal(used, read);
        // An error is expected just when the used value differs from the file's text: "-1" against
        // "1" is refused, "0.5" against "0.5" is not. The invariant culture keeps the decimal
        // point.
        bool refused = used.ToString(System.Globalization.CultureInfo.InvariantCulture) != value;
        Assert.Equal(refused, log.Errors.Any(e => e.Contains("KX_Settings.json", StringComparison.Ordinal) && e.Contains($"'{field}'", StringComparison.Ordinal)));
        // The other fields of the file still apply.
        if (field != "driftSpeed") Assert.Equal(30f, settings.driftSpeed);
    }

    [Fact]
    public void A_race_with_a_frozen_time_scale_and_a_negative_drift_time_in_the_file_runs_normally()
    {
        using var log = new LogCapture();
        using var host = Host("KX_Settings", """{ "timeScale": 0, "driftTime": -2 }""");
        host.Scenes.LoadScene(1);
        Assert.True(host.RunUntil(() => KX_GameplayManager.Instance is { raceStarted: true }, 2));
        double start = host.Time.Time;
        host.Input.Scripted.Press("<Keyboard>/w");
        host.RunSeconds(3);
        // Three seconds were run, with 0.1 s of slack; a time scale of 0 would have left the clock
        // at start.
        Assert.True(host.Time.Time > start + 2.9);
        // One error for each of the two refused fields.
        Assert.Equal(2, log.Errors.Count(e => e.Contains("KX_Settings.json", StringComparison.Ordinal)));
        Assert.DoesNotContain(log.Errors, e => e.Contains("Exception", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{ "playerCars": [] }""")]
    [InlineData("""{ "playerCars": [null] }""")]
    [InlineData("""{ "playerCars": [{ "car": null, "price": 0 }] }""")]
    [InlineData("""{ "playerCars": [{ "car": "Sparrow", "price": -5 }] }""")]
    public void A_car_list_without_usable_cars_is_refused_and_the_level_drives_the_built_in_first_car(string json)
    {
        using var log = new LogCapture();
        using var host = Host("KX_PlayerCars", json);
        // The built-in list has four cars, so this length shows the file's list was dropped whole.
        Assert.Equal(4, KX_PlayerCars.Instance!.playerCars.Length);
        // The quote is left open after the name, so a longer path that begins with playerCars
        // matches too.
        Assert.Contains(log.Errors, e => e.Contains("KX_PlayerCars.json", StringComparison.Ordinal) && e.Contains("'playerCars", StringComparison.Ordinal));
        host.Scenes.LoadScene(1);
        Assert.True(host.RunUntil(() => KX_GameplayManager.Instance is { raceStarted: true }, 2));
        Assert.Equal("Sparrow", KX_GameplayManager.Instance!.currentPlayerCar!.Name);
        Assert.DoesNotContain(log.Errors, e => e.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void An_asset_accessor_gives_nothing_once_its_name_loads_another_class()
    {
        using var host = GameFixture.NewHost();
        Assert.NotNull(KX_Settings.Instance);
        // Drops the settings already loaded, so the next access has to go through the new
        // registration.
        host.Resources.UnloadAll();
        host.Resources.RegisterAsset("KX_Settings", () => new KX_Resources());
        Assert.Null(KX_Settings.Instance);
    }
}
