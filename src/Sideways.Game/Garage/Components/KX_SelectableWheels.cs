/*
 * Holds the purchasable wheel templates with their prices as one data asset, which Instance finds
 * by the name "KX_SelectableWheels".
 */
using Sideways.Engine.Assets;
using Sideways.Game.Common.Components;

namespace Sideways.Game.Garage.Components;

/// <summary>Wheel sets and their prices.</summary>
public sealed class KX_SelectableWheels : DataAsset
{

    public static KX_SelectableWheels? Instance => AssetLookup.Find<KX_SelectableWheels>("KX_SelectableWheels");

    public Wheels[] wheels = [];

    public sealed class Wheels
    {
        public Template? wheel;
        public int price;
    }
}
