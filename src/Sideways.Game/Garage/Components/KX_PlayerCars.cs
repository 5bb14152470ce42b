using Sideways.Engine.Assets;
using Sideways.Game.Common.Components;

namespace Sideways.Game.Garage.Components;

/// <summary>The cars the player can drive, in showroom order, with their prices.</summary>
public sealed class KX_PlayerCars : DataAsset
{

    public static KX_PlayerCars? Instance => AssetLookup.Find<KX_PlayerCars>("KX_PlayerCars");

    public SelectablePlayerCars[] playerCars = [];
    /// <summary>An authoring aid; nothing reads it at run time.</summary>
    public SelectablePlayerCars? lastAdded;

    /// <summary>The showroom and the levels need at least one car, each a known template listed once, with a price of 0 or more.</summary>
    public override void KeepInRange(DataAsset builtIn, Action<string, string> refuse)
    {
        string? problem = playerCars is not { Length: > 0 } ? "the list must name at least one car" : null;
        string field = nameof(playerCars);
        // A car listed twice would be one ownership key behind two showroom places.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; problem is null && i < playerCars!.Length; i++)
        {
            field = $"{nameof(playerCars)}[{i}]";
            if (playerCars[i] is not { } entry) problem = "is null; expects { \"car\": NAME, \"price\": COINS }";
            else if (entry.car is null) problem = "names no car";
            else if (entry.price < 0) problem = $"({entry.car.Name}) has a negative price; expects 0 or more coins";
            else if (!seen.Add(entry.car.Name)) problem = $"lists {entry.car.Name} a second time; expects each car once";
        }
        if (problem is null) return;
        refuse(field, problem);
        playerCars = ((KX_PlayerCars)builtIn).playerCars;
    }

    public sealed class SelectablePlayerCars
    {
        /// <summary>The car template; its name forms the ownership key and the "Player Cars/" path.</summary>
        public Template? car;
        public int price;
    }
}
