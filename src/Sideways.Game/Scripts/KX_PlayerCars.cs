using Sideways.Engine.Assets;

namespace Sideways.Game.Scripts;

/// <summary>The cars the player can drive, in showroom order, with their prices.</summary>
public sealed class KX_PlayerCars : DataAsset
{
    private static KX_PlayerCars? instance;

    public static KX_PlayerCars? Instance => AssetLookup.Find(ref instance, "KX_PlayerCars");

    public SelectablePlayerCars[] playerCars = [];
    /// <summary>An authoring aid; nothing reads it at run time.</summary>
    public SelectablePlayerCars? lastAdded;

    public sealed class SelectablePlayerCars
    {
        /// <summary>The car template; its name forms the ownership key and the "Player Cars/" path.</summary>
        public Template? car;
        public int price;
    }
}
