using Sideways.Engine.Assets;

namespace Sideways.Game.Scripts;

/// <summary>The cars the player can drive, in showroom order, with their prices.</summary>
public sealed class KX_PlayerCars : DataAsset
{

    public static KX_PlayerCars? Instance => AssetLookup.Find<KX_PlayerCars>("KX_PlayerCars");

    public SelectablePlayerCars[] playerCars = [];
    /// <summary>An authoring aid; nothing reads it at run time.</summary>
    public SelectablePlayerCars? lastAdded;

    /// <summary>The showroom and the levels need at least one car, each a known template with a price of 0 or more.</summary>
    public override void KeepInRange(DataAsset builtIn, Action<string, string> refuse)
    {
        string? problem = playerCars is not { Length: > 0 } ? "the list must name at least one car" : null;
        for (int i = 0; problem is null && i < playerCars!.Length; i++)
        {
            if (playerCars[i] is not { } entry) problem = $"entry {i} is null";
            else if (entry.car is null) problem = $"entry {i} names no car";
            else if (entry.price < 0) problem = $"entry {i} ({entry.car.Name}) has a negative price";
        }
        if (problem is null) return;
        refuse(nameof(playerCars), problem);
        playerCars = ((KX_PlayerCars)builtIn).playerCars;
    }

    public sealed class SelectablePlayerCars
    {
        /// <summary>The car template; its name forms the ownership key and the "Player Cars/" path.</summary>
        public Template? car;
        public int price;
    }
}
