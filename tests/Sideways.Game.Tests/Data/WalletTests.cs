/*
 * Covers the player's wallet, the ownership keys and the asset accessors through the static KX_API
 * and the host's key-value store. Each test starts a new host, often writes keys straight into its
 * store, then compares what the API returns with what the store holds. The balance lives under
 * "Currency" as an integer, while ownership is judged by which keys exist.
 */
using Sideways.Engine.Assets;
using Sideways.Game.Common.Components;
using Sideways.Game.Garage.Components;

namespace Sideways.Game.Tests.Data;

public class WalletTests
{
    [Fact]
    public void A_fresh_store_has_the_start_balance_and_stores_nothing_until_the_first_change()
    {
        using var host = GameFixture.NewHost();
        Assert.Equal(10000, KX_API.GetCurrency());
        Assert.False(host.Store.HasKey("Currency"));

        int raised = 0;
        onPlayerCoinsChanged listener = () => raised++;
        KX_API.OnPlayerCoinsChanged += listener;
        try
        {
            // Adding zero still counts as a change: it raises the event and writes the balance.
            // The fallback of -1 in the next read tells a stored 10000 from an absent key.
            KX_API.AddCurrency(0);
            Assert.Equal(1, raised);
            Assert.Equal(10000, host.Store.GetInt("Currency", -1));

            // 10000 - 10500 gives -500: spending has no floor at zero, so callers must check the
            // balance themselves.
            KX_API.ConsumeCurrency(10500);
            Assert.Equal(-500, KX_API.GetCurrency());
            Assert.Equal(2, raised);
        }
        finally { KX_API.OnPlayerCoinsChanged -= listener; }
    }

    [Theory]
    [InlineData("5000")]
    [InlineData(5000.5f)]
    public void A_balance_stored_as_another_kind_is_logged_and_reads_as_the_start_balance(object stored)
    {
        using var log = new Engine.Logging.LogCapture();
        using var host = GameFixture.NewHost();
        // Puts a string or a float under the key that the wallet reads as an integer.
        if (stored is string text) host.Store.SetString("Currency", text); else host.Store.SetFloat("Currency", (float)stored);
        Assert.Equal(10000, KX_API.GetCurrency());
        Assert.Single(log.Errors, e => e.Contains("Currency", StringComparison.Ordinal));
        // The change starts from the fallback, 10000 + 5, and overwrites the mistyped entry with
        // an integer.
        KX_API.AddCurrency(5);
        Assert.Equal(10005, host.Store.GetInt("Currency", -1));
    }

    [Fact]
    public void The_settings_asset_has_its_defaults_and_is_loaded_once()
    {
        using var host = GameFixture.NewHost();
        var settings = KX_Settings.Instance!;
        Assert.Same(settings, KX_Settings.Instance);
        Assert.Equal((1f, 10000, 200, 10, 1f, 25f, true, 5f),
            (settings.timeScale, settings.startCurrency, settings.driftPointsMP, settings.driftCoinsMP, settings.driftTime, settings.driftSpeed,
             settings.resetDriftPointsAfterCollision, settings.minimumCollision));
    }

    /// <summary>
    /// A valid data asset that is not a KX_Resources, so the accessor's class check has something
    /// to reject.
    /// </summary>
    private sealed class NotSettings : DataAsset;

    [Fact]
    public void A_resource_of_the_right_name_but_another_class_yields_nothing()
    {
        using var host = GameFixture.NewHost();
        host.Resources.RegisterAsset("KX_Resources", () => new NotSettings());
        // An instance that is already loaded would hide the new registration, so it is unloaded
        // first.
        KX_Resources.Instance?.Unload();
        Assert.Null(KX_Resources.Instance);
    }

    [Theory]
    [InlineData("OwnedWheel", 50)]
    [InlineData("OwnedColor", 10)]
    public void Owned_item_lists_test_exactly_their_numbered_keys(string prefix, int count)
    {
        using var host = GameFixture.NewHost();
        // With 50 wheels the valid numbers are 0 to 49: keys 0, 3 and 49 are found, while 50 and
        // 55 are stored but lie past the end.
        foreach (int n in new[] { 0, 3, count - 1, count, count + 5 }) host.Store.SetInt(prefix + n, 1);
        var found = prefix == "OwnedWheel" ? KX_API.GetUnlockedWheels() : KX_API.GetUnlockedPaints();
        Assert.Equal([prefix + 0, prefix + 3, prefix + (count - 1)], found);
    }

    [Fact]
    public void Unlocked_vehicles_are_the_ownership_keys_found_in_showroom_order()
    {
        using var host = GameFixture.NewHost();
        var falcon = host.Resources.RegisterTemplate("Player Cars/Falcon", () => new Engine.Core.SceneObject("Falcon"));
        var brute = host.Resources.RegisterTemplate("Player Cars/Brute", () => new Engine.Core.SceneObject("Brute"));
        var cars = KX_PlayerCars.Instance!;
        cars.playerCars = [new() { car = falcon }, new() { car = brute, price = 5000 }];
        // The key is the template's name plus "Owned", and its presence alone means owned, even
        // with the value 0. Falcon has no key and is left out.
        host.Store.SetInt("BruteOwned", 0);
        Assert.Equal(["BruteOwned"], KX_API.GetUnlockedVehicles());
    }
}
