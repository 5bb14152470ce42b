using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Engine.Storage;
using Sideways.Vehicles.Saving;
using Sideways.Game.Garage.Components;

namespace Sideways.Game.Common.Components;

public delegate void onPlayerCoinsChanged();

/// <summary>The wallet and the owned-item lists, kept in the saved store.</summary>
public class KX_API
{
    /// <summary>Raised after every change of the stored balance.</summary>
    public static event onPlayerCoinsChanged? OnPlayerCoinsChanged
    {
        add => HostSignals.PlayerCoinsChanged.Add(value);
        remove => HostSignals.PlayerCoinsChanged.Remove(value);
    }

    /// <summary>The wallet's notice of one host.</summary>
    public sealed class Signals
    {
        public Signal<onPlayerCoinsChanged> PlayerCoinsChanged { get; } = new();
    }

    public static Signals HostSignals => Host.Current.Services.Get<Signals>();

    private static IKeyValueStore Store => Host.Current.Store;

    public static int GetCurrency() => KeyValueHelper.GetInt(Store, "Currency", KX_Settings.Instance!.startCurrency);

    /// <summary>Banks coins; a verified copy of the save is kept after each bank, so a damaged file loses nothing banked.</summary>
    public static void AddCurrency(int add)
    {
        Store.SetInt("Currency", GetCurrency() + add);
        Store.Backup();
        HostSignals.PlayerCoinsChanged.Handlers?.Invoke();
    }

    /// <summary>Takes coins without checking the balance: the buyer checks it first.</summary>
    public static void ConsumeCurrency(int consume)
    {
        Store.SetInt("Currency", GetCurrency() - consume);
        HostSignals.PlayerCoinsChanged.Handlers?.Invoke();
    }

    /// <summary>The ownership keys (car name + "Owned") that the store has, in showroom order.</summary>
    public static string[] GetUnlockedVehicles()
    {
        var found = new List<string>();
        foreach (var entry in KX_PlayerCars.Instance!.playerCars)
        {
            if (entry.car is null) continue;
            string key = entry.car.Name + "Owned";
            if (Store.HasKey(key)) found.Add(key);
        }
        return [.. found];
    }

    public static string[] GetUnlockedPaints() => Present("OwnedColor", 10);

    public static string[] GetUnlockedWheels() => Present("OwnedWheel", 50);

    private static string[] Present(string prefix, int count)
    {
        var found = new List<string>();
        for (int n = 0; n < count; n++)
        {
            string key = prefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (Store.HasKey(key)) found.Add(key);
        }
        return [.. found];
    }
}
